using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// One compiled GLSL program of the shader library and the material properties it declares:
/// every uniform whose name starts with an underscore is a property, set from the material
/// each draw or back to the default its declaration gives (a uniform keeps its last value
/// otherwise, and the next material would inherit it). A sampler property X may come with an
/// int uniform X_Bound, set to 1 when the material gives the texture.
/// </summary>
internal sealed unsafe partial class ShaderProgram : IDisposable
{
    private readonly List<Property> _properties = [];
    private readonly List<Property> _samplers = [];
    private readonly Raylib_cs.Texture2D _white;

    public ShaderProgram(string name, string vertexFile, string fragmentFile, Raylib_cs.Texture2D white)
    {
        Name = name;
        _white = white;
        var fragment = ShaderSources.Read(fragmentFile);
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.Read(vertexFile), fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The {name} shader ({vertexFile}, {fragmentFile}) did not compile (GLSL 330 is needed)");
        }

        foreach (Match m in UniformPattern().Matches(fragment))
        {
            var property = new Property(m.Groups[2].Value, m.Groups[1].Value, Raylib.GetShaderLocation(Shader, m.Groups[2].Value), Parse(m.Groups[1].Value, m.Groups[3].Value));
            if (property.Location < 0)
            {
                // declared but unused: the compiler dropped it
                continue;
            }

            (property.Kind == "sampler2D" ? _samplers : _properties).Add(property);
        }

        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;

        // mesh draws bind extra textures through the material maps after the main one (up to the cube map slot)
        for (var i = 0; i < _samplers.Count && i + 1 < 7; i++)
        {
            Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i + 1] = _samplers[i].Location;
        }
    }

    public string Name { get; }

    public Raylib_cs.Shader Shader { get; }

    public Raylib_cs.Material Material;

    /// <summary>Sets every property uniform from the material; textures through the 2D batch's samplers.</summary>
    public void ApplyFor2D(Openfield.Engine.Material? material, TextureCache textures)
    {
        SetValues(material);
        foreach (var sampler in _samplers)
        {
            var texture = material?.GetTexture(sampler.Name);
            Raylib.SetShaderValueTexture(Shader, sampler.Location, texture is null ? _white : textures.Get(texture));
            SetBound(sampler.Name, texture is not null);
        }
    }

    /// <summary>Sets every property uniform and the material maps for a mesh draw.</summary>
    public void ApplyForMesh(Openfield.Engine.Material material, TextureCache textures, Raylib_cs.Texture2D main, Color tint)
    {
        SetValues(material);
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = main;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = LitShader.ToRaylib(tint);
        for (var i = 0; i < _samplers.Count && i + 1 < 7; i++)
        {
            var texture = material.GetTexture(_samplers[i].Name);
            Material.Maps[i + 1].Texture = texture is null ? _white : textures.Get(texture);
            SetBound(_samplers[i].Name, texture is not null);
        }
    }

    private void SetValues(Openfield.Engine.Material? material)
    {
        foreach (var p in _properties)
        {
            if (p.Name.EndsWith("_Bound", StringComparison.Ordinal))
            {
                continue;
            }

            switch (p.Kind)
            {
                case "float":
                    var f = material is not null && material.floats.TryGetValue(p.Name, out var fv) ? fv
                        : material is not null && material.ints.TryGetValue(p.Name, out var iv) ? iv
                        : p.Default.X;
                    Raylib.SetShaderValue(Shader, p.Location, f, ShaderUniformDataType.Float);
                    break;
                case "int":
                    var i = material is not null && material.ints.TryGetValue(p.Name, out var n) ? n : (int)p.Default.X;
                    Raylib.SetShaderValue(Shader, p.Location, i, ShaderUniformDataType.Int);
                    break;
                default:
                    var v = p.Default;
                    if (material is not null)
                    {
                        if (material.vectors.ContainsKey(p.Name) || material.colors.ContainsKey(p.Name))
                        {
                            v = material.GetVector(p.Name);
                        }
                        else if (p.Name == "_Color")
                        {
                            v = new Vector4(material.color.r, material.color.g, material.color.b, material.color.a);
                        }
                    }

                    Raylib.SetShaderValue(Shader, p.Location, v, ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }

    private void SetBound(string sampler, bool bound)
    {
        var location = Raylib.GetShaderLocation(Shader, sampler + "_Bound");
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, bound ? 1 : 0, ShaderUniformDataType.Int);
        }
    }

    private static Vector4 Parse(string kind, string initialiser)
    {
        if (initialiser.Length == 0)
        {
            return Vector4.Zero;
        }

        var inner = initialiser.Trim();
        var open = inner.IndexOf('(', StringComparison.Ordinal);
        if (open >= 0)
        {
            inner = inner[(open + 1)..inner.LastIndexOf(')')];
        }

        var parts = inner.Split(',', StringSplitOptions.TrimEntries).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        return kind == "vec4" && parts.Length == 4 ? new Vector4(parts[0], parts[1], parts[2], parts[3]) : new Vector4(parts[0]);
    }

    [GeneratedRegex(@"uniform\s+(float|int|vec4|sampler2D)\s+(_\w+)\s*(?:=\s*([^;]+))?;")]
    private static partial Regex UniformPattern();

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }

    private sealed record Property(string Name, string Kind, int Location, Vector4 Default);
}
