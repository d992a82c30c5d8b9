using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// The one lit shader: a directional light, the ambient colour and fog, worked out per vertex
/// (software GL pays per pixel, and the meshes are dense enough), times the vertex colour and
/// the renderer's colour.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform int fogMode;
        uniform vec3 fogParams;
        uniform int unlit;
        out vec4 vColor;
        out float vFog;
        // bright light rolls off towards white instead of clipping, so snow keeps its shape
        vec3 knee(vec3 c)
        {
            vec3 over = max(c - 0.8, 0.0);
            return min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
        }
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec3 lit = vertexColor.rgb * (ambient + lightColor * max(dot(n, -lightDir), 0.0));
            vColor = vec4(unlit == 1 ? vertexColor.rgb : knee(lit), vertexColor.a);
            float d = distance(world.xyz, cameraPos);
            float f = 1.0;
            if (fogMode == 1) { f = clamp((fogParams.y - d) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0); }
            else if (fogMode == 2) { f = exp(-fogParams.z * d); }
            else if (fogMode == 3) { float k = fogParams.z * d; f = exp(-k * k); }
            vFog = f;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 vColor;
        in float vFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = vColor * colDiffuse;
            finalColor = vec4(mix(fogColor, c.rgb, vFog), c.a);
        }
        """;

    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _cameraPos;
    private readonly int _fogMode;
    private readonly int _fogParams;
    private readonly int _fogColor;
    private readonly int _unlit;
    private int _unlitValue = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit shader did not compile (GLSL 330 is needed)");
        }

        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _cameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
        _fogMode = Raylib.GetShaderLocation(Shader, "fogMode");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");

        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Raylib_cs.Shader Shader { get; }

    public Raylib_cs.Material Material;

    /// <summary>Light, ambient and fog for one camera pass.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, RenderSettings settings, Vector3 cameraPosition)
    {
        Raylib.SetShaderValue(Shader, _lightDir, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, new Vector3(settings.ambientLight.r, settings.ambientLight.g, settings.ambientLight.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPosition, ShaderUniformDataType.Vec3);
        var mode = settings.fog ? (int)settings.fogMode : 0;
        Raylib.SetShaderValue(Shader, _fogMode, mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _fogParams, new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b), ShaderUniformDataType.Vec3);
        _unlitValue = -1;
    }

    /// <summary>Colour and lit flag of the next draws.</summary>
    public void SetObject(Color color, bool unlit)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        var value = unlit ? 1 : 0;
        if (value != _unlitValue)
        {
            Raylib.SetShaderValue(Shader, _unlit, value, ShaderUniformDataType.Int);
            _unlitValue = value;
        }
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
