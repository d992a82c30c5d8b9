using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// The GLSL programs behind the engine's shader names (shaders/*.glsl), compiled on first use,
/// and drawing with a material: its named properties become the program's uniforms. A material
/// whose shader name is unknown, or names a shader with no GPU program (a CPU kernel's), is
/// logged once, naming the material, and not drawn. Window thread only.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    private static readonly Dictionary<string, (string Vertex, string Fragment)> Files = new(StringComparer.Ordinal)
    {
        [Engine.Shader.UIDefault] = ("ui.vert.glsl", "ui_default.frag.glsl"),
        [Engine.Shader.UIDissolve] = ("ui.vert.glsl", "ui_dissolve.frag.glsl"),
        [Engine.Shader.UIBlur] = ("ui.vert.glsl", "ui_blur.frag.glsl"),
    };

    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Openfield.Engine.Material, string> _reported = [];

    public ShaderLibrary(TextureCache textures)
    {
        Textures = textures;
        Lit = new LitShader();
    }

    public TextureCache Textures { get; }

    /// <summary>The names this library has a GPU program for.</summary>
    public static IReadOnlyCollection<string> ProgramNames => [Engine.Shader.Lit, .. Files.Keys];

    internal LitShader Lit { get; }

    /// <summary>
    /// Draws a picture on a quad in screen pixels with a material's shader (UI/Default when null).
    /// <paramref name="corners"/> are bottom-left, top-left, top-right, bottom-right, with y up from
    /// the bottom of the target of <paramref name="targetHeight"/> pixels; <paramref name="uv"/>
    /// is the part of the texture shown (v = 0 its bottom row). The texture is the one given, or
    /// the material's main texture, or white. Call inside BeginDrawing (or a texture mode).
    /// </summary>
    public void DrawImage(Openfield.Engine.Material? material, Openfield.Engine.Texture2D? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color tint, int targetHeight, Logger? log = null)
    {
        var picture = texture ?? material?.mainTexture;
        DrawImage(material, picture is null ? Textures.White : Textures.Get(picture), corners, uv, tint, targetHeight, log);
    }

    /// <summary>The same with a texture already on the GPU (a camera's render target, whose rows are bottom-up too).</summary>
    public void DrawImage(Openfield.Engine.Material? material, Raylib_cs.Texture2D gpuTexture, ReadOnlySpan<Vector2> corners, Rect uv, Color tint, int targetHeight, Logger? log = null)
    {
        if (corners.Length != 4)
        {
            throw new ArgumentException($"A quad has 4 corners, not {corners.Length}", nameof(corners));
        }

        var program = ProgramFor(material, Engine.Shader.UIDefault, null, log);
        if (program is null)
        {
            return;
        }

        // uniforms change between materials of one program, so each quad is a batch of its own
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(program.Shader);
        try
        {
            program.ApplyFor2D(material, Textures);
            var c = LitShader.ToRaylib(tint);
            Rlgl.SetTexture(gpuTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);

            // raylib's 2D winding, y down: top-left, bottom-left, bottom-right, top-right
            Corner(corners[1], uv.x, uv.yMax, targetHeight);
            Corner(corners[0], uv.x, uv.y, targetHeight);
            Corner(corners[3], uv.xMax, uv.y, targetHeight);
            Corner(corners[2], uv.xMax, uv.yMax, targetHeight);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
        finally
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>Screen corners of an axis-aligned rectangle (y up), in the order <see cref="DrawImage(Openfield.Engine.Material?, Openfield.Engine.Texture2D?, ReadOnlySpan{Vector2}, Rect, Color, int, Logger?)"/> takes.</summary>
    public static Vector2[] Corners(Rect rect) =>
        [new(rect.x, rect.y), new(rect.x, rect.yMax), new(rect.xMax, rect.yMax), new(rect.xMax, rect.y)];

    /// <summary>Draws a mesh with a material whose shader is not the lit one; false when the material cannot be drawn (logged).</summary>
    internal bool DrawMesh(GpuMesh mesh, Matrix4x4 model, Openfield.Engine.Material material, Raylib_cs.Texture2D main, Color tint, string owner, Logger? log)
    {
        var program = ProgramFor(material, Engine.Shader.UIDefault, owner, log);
        if (program is null)
        {
            return false;
        }

        program.ApplyForMesh(material, Textures, main, tint);
        mesh.Draw(program.Material, model);
        return true;
    }

    private ShaderProgram? ProgramFor(Openfield.Engine.Material? material, string fallbackName, string? owner, Logger? log)
    {
        var name = material?.shader ?? fallbackName;
        if (_programs.TryGetValue(name, out var ready))
        {
            return ready;
        }

        string? problem = null;
        if (material?.ShaderProblem() is { } unknown)
        {
            problem = unknown;
        }
        else if (!Files.TryGetValue(name, out var files))
        {
            problem = name == Engine.Shader.Lit
                ? $"{material} uses the lit shader, which draws meshes, not images"
                : $"{material} uses the shader '{name}', which runs on the CPU and has no GPU program";
        }
        else
        {
            var program = new ShaderProgram(name, files.Vertex, files.Fragment, Textures.White);
            _programs[name] = program;
            return program;
        }

        if (material is not null && !_reported.TryGetValue(material, out _))
        {
            _reported.Add(material, problem);
            (log ?? Runtime.CurrentOrNull?.Log)?.Error(owner is null ? problem : $"{owner}: {problem}");
        }

        return null;
    }

    private static void Corner(Vector2 p, float u, float v, int targetHeight)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, targetHeight - p.Y);
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            program.Dispose();
        }

        _programs.Clear();
        Lit.Dispose();
    }
}
