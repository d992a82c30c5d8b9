/*
 * Software rasteriser behind a single call: Render builds one Pass per camera, clears the target,
 * then draws terrains and meshes into it. Both kinds of geometry are lit per vertex, turned into
 * Vertex values by Project and handed to Triangle, which writes the texels. The Pass holds what
 * these steps share: the view matrix, the clip range and a depth buffer that lives for one call.
 * Clear has to run before the first draw, since it overwrites colour without touching depth.
 */
using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Draws one camera into its target's texels on the CPU, for runs without a window (bakes in
/// tests and on build machines): the camera's clear, then the terrains of its culling mask (their
/// height maps in the ground colours) and the generated meshes of its mesh renderers, lit per
/// vertex by the first directional light and the ambient colour, with a depth buffer. Simple
/// shapes, trees, particles and fog are the window's. Orthographic cameras keep their near plane
/// as given, also a negative one.
/// </summary>
public static class CpuCameraRenderer
{
    /// <summary>False, drawing nothing, when the camera has no live colour target.</summary>
    public static bool Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var target = camera.targetTexture;
        // Triangle writes four bytes per texel straight into the raw data, so a target of another
        // format is refused here.
        if (!Texture.IsLive(target) || target.format != RenderTextureFormat.ARGB32)
        {
            return false;
        }

        var pass = new Pass(camera, target);
        pass.Clear();
        var light = MainLight(camera.runtime);
        var ambient = camera.runtime.Services.Get<RenderSettings>().Look.ambientLight;
        foreach (var terrain in camera.runtime.Services.Get<TerrainRegistry>().Active)
        {
            if (terrain.isActiveAndEnabled && terrain.drawHeightmap && terrain.terrainData is { } data && pass.SeesLayer(terrain.sceneObject.layer))
            {
                // Only the position is handed over, so a terrain's rotation and scale have no
                // effect on the picture.
                pass.DrawTerrain(terrain.transform.position, data, light, ambient);
            }
        }

        foreach (var renderer in camera.runtime.FindObjectsOfType<MeshRenderer>(false))
        {
            if (renderer.mesh is { } mesh && pass.SeesLayer(renderer.sceneObject.layer))
            {
                var tint = renderer.color * (renderer.material?.color ?? Color.white);
                // An unlit renderer passes a null light, which makes DrawMesh skip the ambient
                // colour as well.
                pass.DrawMesh(mesh, renderer.transform.localToWorldMatrix, tint, renderer.unlit ? null : light, ambient);
            }
        }

        target.drawnFrames++;
        return true;
    }

    private static (Vector3 Direction, Vector3 Color)? MainLight(Runtime runtime)
    {
        foreach (var light in runtime.FindObjectsOfType<Light>(false))
        {
            if (light.type == LightType.Directional && light.isActiveAndEnabled)
            {
                var c = light.color * light.intensity;
                return (VectorMath.Normalize(light.transform.forward), new Vector3(c.r, c.g, c.b));
            }
        }

        return null;
    }

    private sealed class Pass
    {
        private readonly Camera _camera;
        private readonly RenderTexture _target;
        private readonly int _width;
        private readonly int _height;
        /// <summary>
        /// View distance of the nearest surface drawn so far, one entry per texel at y * width + x.
        /// It starts at infinity, so the first surface within the clip range wins.
        /// </summary>
        private readonly float[] _depth;
        private readonly Matrix4x4 _view;
        private readonly float _near;
        private readonly float _far;
        private readonly float _halfWidth;
        private readonly float _halfHeight;
        private readonly float _tan;

        public Pass(Camera camera, RenderTexture target)
        {
            _camera = camera;
            _target = target;
            _width = target.width;
            _height = target.height;
            _depth = new float[_width * _height];
            Array.Fill(_depth, float.PositiveInfinity);
            _view = camera.worldToCameraMatrix;
            // Perspective divides by depth, so its near plane is kept above zero; an orthographic
            // one may be zero or negative.
            _near = camera.orthographic ? camera.nearClipPlane : MathF.Max(camera.nearClipPlane, 1e-4f);
            _far = camera.farClipPlane;
            var aspect = _width / (float)_height;
            _halfHeight = MathF.Max(camera.orthographicSize, 1e-4f);
            _halfWidth = _halfHeight * aspect;
            // The clamp keeps the half angle between 0 and 90 degrees, where the tangent is
            // positive and finite.
            _tan = MathF.Tan(System.Math.Clamp(camera.fieldOfView, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);
        }

        /// <summary>
        /// Layer 3 tests bit 8 of the mask; a mask of -1 has all bits set and sees every layer.
        /// </summary>
        public bool SeesLayer(int layer) => (_camera.cullingMask & (1 << layer)) != 0;

        public void Clear()
        {
            switch (_camera.clearFlags)
            {
                case CameraClearFlags.Skybox:
                    Texels.Fill(_target.format, _target.GetRawData(), _camera.runtime.Services.Get<RenderSettings>().Look.horizonColor);
                    break;
                case CameraClearFlags.SolidColor:
                    Texels.Fill(_target.format, _target.GetRawData(), _camera.backgroundColor);
                    break;
                // Other flags keep the texels of the earlier picture; new geometry still covers
                // them, because depth starts afresh with each Pass.
                default:
                    break;
            }
        }

        public void DrawTerrain(Vector3 origin, TerrainData data, (Vector3 Direction, Vector3 Color)? light, Color ambient)
        {
            var resolution = data.heightmapResolution;
            // about one cell a texel: finer steps only cost time
            var span = ToScreen(origin + new Vector3(data.size.X, 0f, 0f)).X - ToScreen(origin).X;
            // Holds texels per cell: 128 texels over 512 cells give 0.25, so the next line samples
            // every 4th height. The floor of 1e-3 there limits the step to about 1000, and a NaN
            // span falls back to full detail.
            var cellsAcross = MathF.Abs(span) / MathF.Max(1f, resolution - 1);
            var step = cellsAcross >= 1f || float.IsNaN(cellsAcross) ? 1 : System.Math.Max(1, (int)(1f / MathF.Max(cellsAcross, 1e-3f)));
            var cellX = data.size.X / (resolution - 1);
            var cellZ = data.size.Z / (resolution - 1);
            var samples = new List<int>();
            for (var i = 0; i < resolution - 1; i += step)
            {
                samples.Add(i);
            }

            // The loop stops short of the last height, so adding it here reaches the terrain's far
            // edge for any step without a duplicate. Resolution 10 with step 4 gives 0, 4, 8, 9.
            samples.Add(resolution - 1);
            var n = samples.Count;
            var points = new Vertex[n * n];
            for (var j = 0; j < n; j++)
            {
                for (var i = 0; i < n; i++)
                {
                    var x = samples[i];
                    var z = samples[j];
                    var h = data.GetHeight(x, z);
                    var normal = data.GetInterpolatedNormal(x / (float)(resolution - 1), z / (float)(resolution - 1));
                    var slope = VectorMath.Angle(normal, VectorMath.Up);
                    var h01 = data.size.Y > 0f ? h / data.size.Y : 0f;
                    var colour = Lit(TerrainGround.ColorAt(h01, slope, x, z), normal, light, ambient);
                    points[(j * n) + i] = Project(origin + new Vector3(x * cellX, h, z * cellZ), colour);
                }
            }

            for (var j = 0; j + 1 < n; j++)
            {
                for (var i = 0; i + 1 < n; i++)
                {
                    var a = (j * n) + i;
                    // Two triangles share the diagonal from a to a + n + 1, where n is one row
                    // further along z.
                    Triangle(points[a], points[a + n], points[a + n + 1]);
                    Triangle(points[a], points[a + n + 1], points[a + 1]);
                }
            }
        }

        public void DrawMesh(Mesh mesh, Matrix4x4 model, Color tint, (Vector3 Direction, Vector3 Color)? light, Color ambient)
        {
            var vertices = mesh.vertices;
            var points = new Vertex[vertices.Length];
            for (var i = 0; i < vertices.Length; i++)
            {
                var colour = (i < mesh.colors.Length ? mesh.colors[i] : Color.white) * tint;
                if (light is not null)
                {
                    // Normalised again because the model matrix may scale; a vertex without a
                    // normal is lit as if it faced up.
                    var normal = i < mesh.normals.Length ? VectorMath.Normalize(Vector3.TransformNormal(mesh.normals[i], model)) : VectorMath.Up;
                    colour = Lit(colour, normal, light, ambient);
                }

                points[i] = Project(Vector3.Transform(vertices[i], model), colour);
            }

            var triangles = mesh.triangles;
            // One or two indices left after the last whole triangle are ignored.
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                Triangle(points[triangles[t]], points[triangles[t + 1]], points[triangles[t + 2]]);
            }
        }

        private static Color Lit(Color colour, Vector3 normal, (Vector3 Direction, Vector3 Color)? light, Color ambient)
        {
            var l = new Vector3(ambient.r, ambient.g, ambient.b);
            if (light is { } sun)
            {
                // Direction is the way the light travels, hence the minus; faces turned away get
                // zero. With ambient 0.2 and a white sun of intensity 1 at 60 degrees to the
                // normal, the factor is 0.2 + 0.5 = 0.7.
                l += sun.Color * MathF.Max(Vector3.Dot(normal, -sun.Direction), 0f);
            }

            return new Color(colour.r * l.X, colour.g * l.Y, colour.b * l.Z, colour.a);
        }

        private Vector2 ToScreen(Vector3 world)
        {
            var v = Project(world, Color.white);
            return new Vector2(v.X, v.Y);
        }

        /// <summary>Texel coordinates (y up from the bottom row, as the texels lie) and the distance along the view.</summary>
        private Vertex Project(Vector3 world, Color colour)
        {
            var v = Vector3.Transform(world, _view);
            float nx;
            float ny;
            if (_camera.orthographic)
            {
                nx = v.X / _halfWidth;
                ny = v.Y / _halfHeight;
            }
            else
            {
                // Triangle drops perspective triangles reaching behind the near plane, but
                // ToScreen uses the result unchecked, so the division must hold for points behind
                // the camera too.
                var z = MathF.Max(v.Z, 1e-6f);
                nx = v.X / (z * _tan * (_width / (float)_height));
                ny = v.Y / (z * _tan);
            }

            return new Vertex((nx + 1f) * 0.5f * _width, (ny + 1f) * 0.5f * _height, v.Z, colour);
        }

        private void Triangle(in Vertex a, in Vertex b, in Vertex c)
        {
            // whole triangles outside the clip planes go; the depth test trims the rest
            if ((a.Z < _near && b.Z < _near && c.Z < _near) || (a.Z > _far && b.Z > _far && c.Z > _far))
            {
                return;
            }

            // A perspective triangle that crosses the near plane is dropped whole, as its vertices
            // behind the camera have no usable screen position. Orthographic ones stay and are
            // trimmed per texel.
            if (!_camera.orthographic && (a.Z < _near || b.Z < _near || c.Z < _near))
            {
                return;
            }

            // Twice the signed area. Slivers go because the weights divide by it; its sign cancels
            // in that division, so both windings are drawn.
            var area = Edge(a.X, a.Y, b.X, b.Y, c.X, c.Y);
            if (MathF.Abs(area) < 1e-8f)
            {
                return;
            }

            // The box is cut to the target, which keeps the index in range; a triangle wholly off
            // screen leaves the loops empty or without a covered texel.
            var minX = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            var maxX = System.Math.Min(_width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            var minY = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            var maxY = System.Math.Min(_height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            var texels = _target.GetRawData();
            for (var y = minY; y <= maxY; y++)
            {
                var py = y + 0.5f;
                for (var x = minX; x <= maxX; x++)
                {
                    var px = x + 0.5f;
                    // Weights of a, b and c at the texel's centre, adding up to 1; a negative one
                    // means the centre lies outside. At corner a, w0 is 1 and the others are 0.
                    var w0 = Edge(b.X, b.Y, c.X, c.Y, px, py) / area;
                    var w1 = Edge(c.X, c.Y, a.X, a.Y, px, py) / area;
                    var w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f)
                    {
                        continue;
                    }

                    var z = (w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z);
                    var index = (y * _width) + x;
                    // On equal depth the surface drawn first stays, so a terrain wins over a mesh
                    // lying exactly on it.
                    if (z < _near || z > _far || z >= _depth[index])
                    {
                        continue;
                    }

                    _depth[index] = z;
                    var t = index * 4;
                    texels[t] = Texels.ToByte((w0 * a.Colour.r) + (w1 * b.Colour.r) + (w2 * c.Colour.r));
                    texels[t + 1] = Texels.ToByte((w0 * a.Colour.g) + (w1 * b.Colour.g) + (w2 * c.Colour.g));
                    texels[t + 2] = Texels.ToByte((w0 * a.Colour.b) + (w1 * b.Colour.b) + (w2 * c.Colour.b));
                    // Geometry is written opaque: the alpha of tints and vertex colours is not
                    // used.
                    texels[t + 3] = 255;
                }
            }
        }

        /// <summary>
        /// Positive when p lies left of the line from a to b with y up: a (0,0), b (4,0), p (0,3)
        /// gives 12, twice the triangle's area.
        /// </summary>
        private static float Edge(float ax, float ay, float bx, float by, float px, float py) => ((bx - ax) * (py - ay)) - ((by - ay) * (px - ax));
    }

    /// <summary>
    /// X and Y are in texels, Z is the unscaled distance along the view, compared directly with the
    /// clip planes.
    /// </summary>
    private readonly record struct Vertex(float X, float Y, float Z, Color Colour);
}
