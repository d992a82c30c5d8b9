using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// Draws a runtime's cameras in order of depth, each into the screen or its render texture,
/// with its clear mode, culling mask, clip planes and per-layer cull distances: mesh renderers
/// (simple shapes and generated meshes), terrains with their trees, particles, and debug lines.
/// The mesh renderers are gathered once a frame, with their meshes, matrices and bounding
/// spheres, and each camera culls that list: a second camera (the minimap) costs its own
/// drawing, not a second walk over the scene. Call between BeginDrawing and EndDrawing on the
/// window's thread; <see cref="RenderCamera"/> also draws one camera outside a frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _shader;
    private readonly TextureCache _textures;
    private readonly ShaderLibrary _shaders;
    private readonly TerrainRenderer _terrain;
    private readonly SkyRenderer _sky;
    private readonly Dictionary<PrimitiveShape, GpuMesh?> _primitives = [];
    private readonly Dictionary<Openfield.Engine.Mesh, UploadedMesh> _meshes = [];
    private readonly Dictionary<RenderTexture, TargetTexture> _targets = [];
    private readonly HashSet<string> _reported = [];
    private readonly List<Gathered> _gathered = [];
    private IReadOnlyList<GizmoShape> _gizmos = [];
    private Camera? _gizmoCamera;
    private int _frame;
    private int _drawCalls;
    private int _triangles;

    public SceneRenderer(TerrainDrawSettings? terrainSettings = null)
    {
        TerrainSettings = terrainSettings ?? new TerrainDrawSettings();
        _textures = new TextureCache();
        _shaders = new ShaderLibrary(_textures);
        _shader = _shaders.Lit;
        _terrain = new TerrainRenderer(TerrainSettings);
        _sky = new SkyRenderer();
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            if (shape != PrimitiveShape.None)
            {
                _primitives[shape] = GpuMesh.Upload(Primitives.Build(shape));
            }
        }
    }

    public TerrainDrawSettings TerrainSettings { get; }

    public RenderStats LastFrame { get; private set; }

    /// <summary>GPU copies of the CPU textures drawn (the UI draws through these too).</summary>
    public TextureCache Textures => _textures;

    /// <summary>The shader programs by name, and drawing images with a material.</summary>
    public ShaderLibrary Shaders => _shaders;

    /// <summary>How many times the scene's mesh renderers were gathered since this renderer was made: once a drawn frame.</summary>
    public int MeshGathers { get; private set; }

    /// <summary>Draws every enabled camera of the runtime; the screen is the window's (or the current target's) size.</summary>
    public void RenderFrame(Runtime runtime, int screenWidth, int screenHeight)
    {
        _frame++;
        _drawCalls = 0;
        _triangles = 0;
        _terrain.BeginFrame(_frame);
        _textures.BeginFrame();
        EvictUnused();

        using var current = runtime.MakeCurrent();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var cameras = Camera.allCameras;
        var debugCamera = runtime.Services.Get<DebugDraw>().enabled ? DebugLineCamera(cameras) : null;

        // authoring markers show while the world is edited, in the picture the debug lines use
        _gizmoCamera = runtime.IsPlaying ? null : DebugLineCamera(cameras);
        _gizmos = _gizmoCamera is null ? [] : Gizmos.Of(runtime).Collect(runtime);
        var terrainTriangles = 0;
        var terrainDraws = 0;
        GatherMeshRenderers();
        foreach (var camera in cameras)
        {
            try
            {
                if (camera.targetTexture is { } target)
                {
                    DrawIntoTarget(runtime, camera, target, debugCamera == camera);
                }
                else
                {
                    DrawCamera(runtime, camera, screenWidth, screenHeight, debugCamera == camera);
                }
            }
            catch (Exception ex) when (!runtime.StrictMode && ex is not OutOfMemoryException)
            {
                // one broken camera or mesh must not end the game; say it once, not every frame
                if (_reported.Add($"{camera}: {ex.Message}"))
                {
                    runtime.Log.Error($"Drawing {camera} failed: {ex}");
                }
            }
        }

        _gizmoCamera = null;
        terrainTriangles += _terrain.TrianglesDrawn;
        terrainDraws += _terrain.DrawCalls;
        LastFrame = new RenderStats(cameras.Length, _drawCalls + terrainDraws, _triangles + terrainTriangles, terrainTriangles);
    }

    /// <summary>
    /// Draws one camera into its target texture now, outside the frame (a bake asks for this);
    /// false, drawing nothing, without a live target. Needs the window's thread and context.
    /// </summary>
    public bool RenderCamera(Runtime runtime, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!Openfield.Engine.Texture.IsLive(camera.targetTexture))
        {
            return false;
        }

        using var current = runtime.MakeCurrent();
        GatherMeshRenderers();
        var budget = _terrain.BuildBudget;
        _terrain.AllowAllBuilds();
        try
        {
            DrawIntoTarget(runtime, camera, camera.targetTexture, debugLines: false);
        }
        finally
        {
            _terrain.BuildBudget = budget;
        }

        return true;
    }

    /// <summary>Copies what was drawn into a render texture into its texels, rows from the bottom; false when nothing drew into it here.</summary>
    public bool ReadBack(RenderTexture texture)
    {
        // camera targets are colour pictures; single-channel targets are the CPU's own
        if (!Openfield.Engine.Texture.IsLive(texture) || texture.format != RenderTextureFormat.ARGB32 || ReadPixels(texture) is not { } fromTop)
        {
            return false;
        }

        var texels = texture.GetRawData();
        var row = texture.width * 4;
        for (var y = 0; y < texture.height; y++)
        {
            fromTop.AsSpan((texture.height - 1 - y) * row, row).CopyTo(texels[(y * row)..]);
        }

        return true;
    }

    /// <summary>The GPU texture behind a render texture, for UI that shows it (the minimap); false until a camera drew into it.</summary>
    public bool TryGetTexture(RenderTexture texture, out Raylib_cs.Texture2D gpuTexture)
    {
        if (_targets.TryGetValue(texture, out var target))
        {
            target.LastUsedFrame = _frame;
            gpuTexture = target.Texture.Texture;
            return true;
        }

        gpuTexture = default;
        return false;
    }

    /// <summary>Reads a render texture back as RGBA rows from the top; null when nothing drew into it.</summary>
    public byte[]? ReadPixels(RenderTexture texture) =>
        _targets.TryGetValue(texture, out var target) ? OffscreenTarget.ReadTexture(target.Texture.Texture) : null;

    private void DrawIntoTarget(Runtime runtime, Camera camera, RenderTexture target, bool debugLines)
    {
        var texture = Target(target);
        Raylib.BeginTextureMode(texture);
        try
        {
            DrawCamera(runtime, camera, target.width, target.height, debugLines);
        }
        finally
        {
            Raylib.EndTextureMode();
        }

        target.drawnFrames++;
    }

    /// <summary>Debug lines show in the main camera's picture, or the last one drawn on the screen.</summary>
    private static Camera? DebugLineCamera(Camera[] cameras) =>
        cameras.FirstOrDefault(c => c.CompareTag("MainCamera")) ?? cameras.LastOrDefault(c => c.targetTexture is null);

    private void DrawCamera(Runtime runtime, Camera camera, int width, int height, bool debugLines)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // a map or a bake looks straight down from far up: fog by distance would wash it out
        var look = camera.orthographic ? runtime.Services.Get<RenderSettings>().Look with { fog = false } : runtime.Services.Get<RenderSettings>().Look;
        Clear(camera, look, width, height);
        Rlgl.DrawRenderBatchActive();

        var aspect = width / (float)height;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(GlSpace.Projection(camera, aspect)));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(GlSpace.View(camera)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see GlSpace: engine front faces arrive clockwise

        try
        {
            var pass = new CameraPass(camera, aspect);
            Span<DirectionalLightInfo> lights = stackalloc DirectionalLightInfo[SceneLights.MaxDirectional];
            var lightCount = SceneLights.GatherDirectional(runtime, lights);
            _shader.SetScene(lights[..lightCount], look, pass.Position);
            // the ground first: it covers most of the picture, so what lies under or behind it
            // (the water plane below the hills) fails the depth test instead of being lit and then overdrawn
            foreach (var terrain in runtime.Services.Get<TerrainRegistry>().Active.ToArray())
            {
                if (terrain.isActiveAndEnabled && pass.SeesLayer(terrain.sceneObject.layer))
                {
                    _terrain.Draw(terrain, pass, _shader, _frame);
                }
            }

            DrawMeshRenderers(pass);

            // behind the opaque world, in the pixels it left
            if (camera.clearFlags == CameraClearFlags.Skybox && look.skyDome is { } dome)
            {
                _sky.Draw(dome, look, pass.Position, camera.nearClipPlane, camera.farClipPlane);
                _drawCalls++;
                _triangles += _sky.TriangleCount;
            }

            // after the opaque world, so particles blend over it
            var quads = ParticleRenderer.Draw(pass);
            if (quads > 0)
            {
                _drawCalls++;
                _triangles += quads * 2;
            }

            if (debugLines)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                foreach (var (from, to, color) in runtime.Services.Get<DebugDraw>().Lines)
                {
                    Raylib.DrawLine3D(from, to, LitShader.ToRaylib(color));
                }
            }

            if (camera == _gizmoCamera && _gizmos.Count > 0)
            {
                DrawGizmos(_gizmos);
            }
        }
        finally
        {
            // back to raylib's 2D state for the overlay and the next camera
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    /// <summary>Solid markers; a box may have negative sizes (a corner dragged past the other), so no face is culled.</summary>
    private static void DrawGizmos(IReadOnlyList<GizmoShape> shapes)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var shape in shapes)
        {
            var colour = LitShader.ToRaylib(shape.Color);
            if (shape.Sphere)
            {
                Raylib.DrawSphere(shape.Center, shape.Size.X, colour);
            }
            else
            {
                Raylib.DrawCube(shape.Center, shape.Size.X, shape.Size.Y, shape.Size.Z, colour);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Clear(Camera camera, RenderLook settings, int width, int height)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox when settings.skyDome is not null:
                // the dome fills what the world leaves, once the world is drawn
                Raylib.ClearBackground(LitShader.ToRaylib(settings.horizonColor));
                break;
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(LitShader.ToRaylib(settings.horizonColor));
                Raylib.DrawRectangleGradientV(0, 0, width, height, LitShader.ToRaylib(settings.skyColor), LitShader.ToRaylib(settings.horizonColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(LitShader.ToRaylib(camera.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: this clears depth only
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClearFlags.Nothing:
            default:
                break;
        }
    }

    /// <summary>The frame's mesh renderers with what every camera's culling needs, worked out once.</summary>
    private void GatherMeshRenderers()
    {
        MeshGathers++;
        _gathered.Clear();
        foreach (var renderer in SceneObject.FindObjectsOfType<MeshRenderer>())
        {
            var mesh = MeshFor(renderer);
            if (mesh is null)
            {
                continue;
            }

            var transform = renderer.transform;
            var model = transform.localToWorldMatrix;
            var scale = transform.lossyScale;
            var centre = Vector3.Transform(mesh.Bounds.center, model);
            var radius = mesh.Bounds.extents.Length() * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            _gathered.Add(new Gathered(renderer, mesh, model, centre, radius, renderer.sceneObject.layer));
        }
    }

    private void DrawMeshRenderers(in CameraPass pass)
    {
        foreach (var (renderer, mesh, model, centre, radius, layer) in _gathered)
        {
            if (!pass.SeesLayer(layer))
            {
                continue;
            }

            var distance = pass.ReachDistance(centre, radius);
            var cull = pass.LayerCullDistance(layer);
            if ((cull > 0f && distance > cull) || !pass.Frustum.IntersectsSphere(centre, radius))
            {
                continue;
            }

            var material = renderer.material;
            var color = renderer.color * (material?.color ?? Color.white);
            var picture = MainTexture(renderer, material);
            if (material is not null && material.shader != Shader.Lit)
            {
                if (!_shaders.DrawMesh(mesh, model, material, picture, color, renderer.ToString(), renderer.runtime.Log))
                {
                    continue;
                }
            }
            else
            {
                _shader.SetObject(color, renderer.unlit, picture);
                mesh.Draw(_shader.Material, model);
            }

            _drawCalls++;
            _triangles += mesh.TriangleCount;
        }
    }

    /// <summary>The material's main texture, else the picture its texturePath names, else white.</summary>
    private Raylib_cs.Texture2D MainTexture(MeshRenderer renderer, Openfield.Engine.Material? material)
    {
        var texture = material?.mainTexture;
        if (texture is null && material?.texturePath is { Length: > 0 } path)
        {
            texture = TextureAssets.Of(renderer.runtime).Load(path);
        }

        return texture is null ? _textures.White : _textures.Get(texture);
    }

    private GpuMesh? MeshFor(MeshRenderer renderer)
    {
        if (renderer.mesh is { } mesh)
        {
            if (!_meshes.TryGetValue(mesh, out var uploaded) || uploaded.Version != mesh.version)
            {
                // a body the bones moved keeps its triangles: written into the buffers it has
                if (uploaded?.Gpu is { } held && held.TryUpdate(mesh))
                {
                    uploaded = new UploadedMesh(held, mesh.version);
                    _meshes[mesh] = uploaded;
                    uploaded.LastUsedFrame = _frame;
                    return held;
                }

                uploaded?.Gpu?.Dispose();
                GpuMesh? gpu;
                try
                {
                    gpu = GpuMesh.Upload(mesh);
                }
                catch (InvalidDataException ex)
                {
                    renderer.runtime.Log.Error($"{renderer}: {ex.Message}");
                    gpu = null;
                }

                uploaded = new UploadedMesh(gpu, mesh.version);
                _meshes[mesh] = uploaded;
            }

            uploaded.LastUsedFrame = _frame;
            return uploaded.Gpu;
        }

        return _primitives.GetValueOrDefault(renderer.shape);
    }

    private RenderTexture2D Target(RenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out var target))
        {
            target = new TargetTexture(Raylib.LoadRenderTexture(System.Math.Max(texture.width, 1), System.Math.Max(texture.height, 1)));
            _targets[texture] = target;
        }

        target.LastUsedFrame = _frame;
        return target.Texture;
    }

    private void EvictUnused()
    {
        foreach (var (mesh, uploaded) in _meshes.ToArray())
        {
            if (_frame - uploaded.LastUsedFrame > 300)
            {
                uploaded.Gpu?.Dispose();
                _meshes.Remove(mesh);
            }
        }

        foreach (var (texture, target) in _targets.ToArray())
        {
            if (_frame - target.LastUsedFrame > 300)
            {
                Raylib.UnloadRenderTexture(target.Texture);
                _targets.Remove(texture);
            }
        }
    }

    public void Dispose()
    {
        foreach (var mesh in _primitives.Values)
        {
            mesh?.Dispose();
        }

        foreach (var uploaded in _meshes.Values)
        {
            uploaded.Gpu?.Dispose();
        }

        foreach (var target in _targets.Values)
        {
            Raylib.UnloadRenderTexture(target.Texture);
        }

        _terrain.Dispose();
        _sky.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
    }

    private readonly record struct Gathered(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 Model, Vector3 Centre, float Radius, int Layer);

    private sealed class UploadedMesh(GpuMesh? gpu, int version)
    {
        public GpuMesh? Gpu { get; } = gpu;

        public int Version { get; } = version;

        public int LastUsedFrame { get; set; }
    }

    private sealed class TargetTexture(RenderTexture2D texture)
    {
        public RenderTexture2D Texture { get; } = texture;

        public int LastUsedFrame { get; set; }
    }
}
