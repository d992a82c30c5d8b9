using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="SkyDome"/> (shaders/sky.*.glsl) on a sphere round the camera, at the far
/// plane's depth: drawn after the opaque world, the depth test leaves the sky's costly pixels to
/// where nothing else was drawn (software GL pays for every pixel it shades). Window thread only.
/// </summary>
internal sealed unsafe class SkyRenderer : IDisposable
{
    private const int NoiseSize = 256;

    private readonly Raylib_cs.Shader _shader;
    private readonly Raylib_cs.Texture2D _noise;
    private readonly GpuMesh _dome;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private Raylib_cs.Material _material;

    public SkyRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.Read("sky.vert.glsl"), ShaderSources.Read("sky.frag.glsl"));
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The sky shader did not compile (GLSL 330 is needed)");
        }

        var (rgba, levels) = TakeNoise();
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = NoiseSize, Height = NoiseSize, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            _noise = Raylib.LoadTextureFromImage(image);
        }

        // mipmaps keep the far clouds by the horizon from shimmering
        Raylib.SetTextureFilter(_noise, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_noise, TextureWrap.Repeat);

        _dome = GpuMesh.Upload(Primitives.Sphere(32, 16)) ?? throw new InvalidOperationException("the sky dome mesh is empty");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _noise;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
    }

    public int TriangleCount => _dome.TriangleCount;

    // the cloud texels and their mipmaps need no window: made on a worker while the window opens
    private static Task<(byte[] Rgba, int Levels)>? _noiseAhead;

    /// <summary>Starts making the cloud texture's texels on a worker; the first sky made takes them.</summary>
    public static void PrepareAhead() => _noiseAhead ??= Task.Run(MakeNoise);

    private static (byte[] Rgba, int Levels) MakeNoise() => CloudNoise.WithMipmaps(CloudNoise.Build(NoiseSize, 17), NoiseSize);

    private static (byte[] Rgba, int Levels) TakeNoise()
    {
        var ahead = Interlocked.Exchange(ref _noiseAhead, null);
        // no frame runs yet: the window being made waits for what is left of the work it started before opening
#pragma warning disable RS0030
        return ahead is null ? MakeNoise() : ahead.Result;
#pragma warning restore RS0030
    }

    /// <summary>Draws the dome for a camera at <paramref name="cameraPosition"/> whose far plane is <paramref name="far"/>; the 3D matrices must be set, depth testing on.</summary>
    public void Draw(SkyDome dome, RenderLook look, Vector3 cameraPosition, float near, float far)
    {
        SetColor("zenithColor", dome.zenithColor);
        SetColor("horizonColor", dome.horizonColor);
        SetColor("fogColor", look.fogColor);
        SetColor("glowColor", dome.glowColor);
        Set("air", new Vector2(dome.glowDirectionality, dome.fogginess));
        Set("sunDir", VectorMath.Normalize(dome.sunDirection));
        SetColor("sunColor", dome.sunColor);
        Set("sunShape", new Vector2(dome.sunSize * 0.5f * MathUtil.Deg2Rad, dome.sunContrast));
        Set("moonDir", VectorMath.Normalize(dome.moonDirection));
        SetColor("moonColor", dome.moonColor);
        SetColor("haloColor", dome.haloColor);
        Set("moonShape", new Vector3(dome.moonSize * 0.5f * MathUtil.Deg2Rad, dome.moonContrast, dome.haloSize * MathUtil.Deg2Rad));
        Set("stars", new Vector2(dome.starBrightness, dome.starSize));
        var x = Vector3.Transform(VectorMath.Right, dome.starRotation);
        var y = Vector3.Transform(VectorMath.Up, dome.starRotation);
        var z = Vector3.Transform(Vector3.UnitZ, dome.starRotation);
        Set("starX", new Vector3(x.X, y.X, z.X));
        Set("starY", new Vector3(x.Y, y.Y, z.Y));
        Set("starZ", new Vector3(x.Z, y.Z, z.Z));
        SetColor("cloudColor", dome.cloudColor);
        Set("cloudShape", new Vector4(dome.cloudOpacity, dome.cloudCoverage, dome.cloudSharpness, dome.cloudSize));
        Set("cloudLight", new Vector3(dome.cloudColoring, dome.cloudAttenuation, dome.cloudScattering));
        Set("cloudOffset", dome.cloudOffset);

        // seen from inside the ball; the shader puts it at the far plane whatever its size
        var radius = MathF.Max(far * 0.5f, MathF.Max(near, 1e-3f) * 4f);
        var model = Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(cameraPosition);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        try
        {
            _dome.Draw(_material, model);
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    private int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location))
        {
            location = Raylib.GetShaderLocation(_shader, name);
            _locations[name] = location;
        }

        return location;
    }

    private void SetColor(string name, Color c) => Set(name, new Vector3(c.r, c.g, c.b));

    private void Set(string name, Vector2 v) => Raylib.SetShaderValue(_shader, Location(name), v, ShaderUniformDataType.Vec2);

    private void Set(string name, Vector3 v) => Raylib.SetShaderValue(_shader, Location(name), v, ShaderUniformDataType.Vec3);

    private void Set(string name, Vector4 v) => Raylib.SetShaderValue(_shader, Location(name), v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        _dome.Dispose();
        Raylib.UnloadTexture(_noise);
        Raylib.UnloadShader(_shader);
    }
}
