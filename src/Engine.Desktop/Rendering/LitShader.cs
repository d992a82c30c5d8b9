/*
 * Loads the lit shader, looks up its uniforms and keeps one raylib material that draws share.
 * SetScene sends the lights, ambient colour and fog for a camera pass; SetObject then sets the
 * colour, texture and unlit flag before each draw that needs different ones. The unlit flag is
 * cached between draws, and SetScene clears that cache. Construction and disposal both need the
 * window's GL context to be alive.
 */
using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// The one lit shader (shaders/lit.*.glsl): up to two directional lights, the ambient colour and fog,
/// worked out per vertex, times the vertex colour, the renderer's colour and the main texture.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _cameraPos;
    private readonly int _fogMode;
    private readonly int _fogParams;
    private readonly int _fogColor;
    private readonly int _unlit;
    /// <summary>
    /// The default material's own albedo texture, kept because SetObject overwrites that map slot.
    /// </summary>
    private readonly Raylib_cs.Texture2D _white;
    /// <summary>
    /// Last unlit flag sent, 0 or 1; -1 means unknown and forces the next SetObject to send it.
    /// </summary>
    private int _unlitValue = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.Read("lit.vert.glsl"), ShaderSources.Read("lit.frag.glsl"));
        // raylib falls back to its default shader when compiling fails, and that one passes the
        // validity check, so the id is compared as well.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit shader did not compile (GLSL 330 is needed)");
        }

        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        // A location is -1 when the linked shader has no such active uniform. The light uniforms
        // are required; the lookups below are left unchecked.
        if (_lightDir < 0 || _lightColor < 0)
        {
            throw new InvalidOperationException("The lit shader has lost its light uniforms");
        }

        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _cameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
        _fogMode = Raylib.GetShaderLocation(Shader, "fogMode");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");

        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        _white = Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>
    /// A field rather than a property, so that members of this struct can be assigned in place.
    /// </summary>
    public Raylib_cs.Material Material;

    /// <summary>Lights, ambient and fog for one camera pass; slots past the lights given get no light.</summary>
    public void SetScene(ReadOnlySpan<DirectionalLightInfo> lights, RenderLook settings, Vector3 cameraPosition)
    {
        Span<Vector3> directions = stackalloc Vector3[SceneLights.MaxDirectional];
        Span<Vector3> colors = stackalloc Vector3[SceneLights.MaxDirectional];
        // All slots are filled and sent each time, so a pass with fewer lights does not keep an
        // earlier pass's. With one light given, slot 1 gets a black colour; lights past
        // MaxDirectional are ignored.
        for (var i = 0; i < SceneLights.MaxDirectional; i++)
        {
            directions[i] = i < lights.Length ? lights[i].Direction : -VectorMath.Up;
            colors[i] = i < lights.Length ? lights[i].Color : Vector3.Zero;
        }

        fixed (Vector3* d = directions)
        {
            Raylib.SetShaderValueV(Shader, _lightDir, d, ShaderUniformDataType.Vec3, SceneLights.MaxDirectional);
        }

        fixed (Vector3* c = colors)
        {
            Raylib.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec3, SceneLights.MaxDirectional);
        }

        Raylib.SetShaderValue(Shader, _ambient, new Vector3(settings.ambientLight.r, settings.ambientLight.g, settings.ambientLight.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPosition, ShaderUniformDataType.Vec3);
        // Mode 0 stands for no fog, whatever fogMode says.
        var mode = settings.fog ? (int)settings.fogMode : 0;
        Raylib.SetShaderValue(Shader, _fogMode, mode, ShaderUniformDataType.Int);
        // Packed as x start, y end, z density.
        Raylib.SetShaderValue(Shader, _fogParams, new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b), ShaderUniformDataType.Vec3);
        _unlitValue = -1;
    }

    /// <summary>Colour, lit flag and main texture of the next draws; no texture draws one white texel.</summary>
    public void SetObject(Color color, bool unlit, Raylib_cs.Texture2D? texture = null)
    {
        // Maps is a pointer, so this changes the shared material and lasts until the next call;
        // set it before drawing.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? _white;
        var value = unlit ? 1 : 0;
        // Skips the uniform upload while consecutive draws agree on the flag.
        if (value != _unlitValue)
        {
            Raylib.SetShaderValue(Shader, _unlit, value, ShaderUniformDataType.Int);
            _unlitValue = value;
        }
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306, stored as 255 rather than
    /// 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
