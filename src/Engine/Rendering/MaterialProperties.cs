using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// A material's named shader properties: floats, ints, vectors, colours and textures, set and
/// read by name or by the id of <see cref="Shader.PropertyToID"/>. A property missing from the
/// material reads as zero (or no texture). Colours and vectors are both four floats to a
/// shader, so each reads the other when only one was set. In a content file the maps are
/// written as they stand: <c>"floats": { "_Progress": 0.5 }</c>,
/// <c>"textures": { "_NoiseTex": { "$asset": "textures/noise.png" } }</c>.
/// </summary>
public sealed partial class Material : IContentCheck
{
    /// <summary>The property the renderer draws as the main picture; <see cref="texturePath"/> stands in when it is not set.</summary>
    public const string MainTextureProperty = "_MainTex";

    public string name = "";

    public Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Dictionary<string, int> ints = new(StringComparer.Ordinal);

    public Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <summary>A copy with the same shader and its own copies of the property maps (textures shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        color = source.color;
        texturePath = source.texturePath;
        floats = new(source.floats, StringComparer.Ordinal);
        ints = new(source.ints, StringComparer.Ordinal);
        vectors = new(source.vectors, StringComparer.Ordinal);
        colors = new(source.colors, StringComparer.Ordinal);
        textures = new(source.textures, StringComparer.Ordinal);
        _renderTextures = new(source._renderTextures, StringComparer.Ordinal);
    }

    /// <summary>The "_MainTex" texture property.</summary>
    public Texture2D? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));

    public void SetFloat(string name, float value) => floats[name] = value;

    public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);

    public int GetInt(string name) => ints.GetValueOrDefault(name);

    public int GetInt(int id) => GetInt(Shader.PropertyName(id));

    public void SetInt(string name, int value) => ints[name] = value;

    public void SetInt(int id, int value) => SetInt(Shader.PropertyName(id), value);

    public Vector4 GetVector(string name) =>
        vectors.TryGetValue(name, out var v) ? v : colors.TryGetValue(name, out var c) ? new Vector4(c.r, c.g, c.b, c.a) : Vector4.Zero;

    public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);

    public Color GetColor(string name) =>
        colors.TryGetValue(name, out var c) ? c : vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : default;

    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));

    public void SetColor(string name, Color value) => colors[name] = value;

    public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);

    public Texture2D? GetTexture(string name) => textures.GetValueOrDefault(name);

    public Texture2D? GetTexture(int id) => GetTexture(Shader.PropertyName(id));

    /// <summary>Sets a texture property; null removes it.</summary>
    public void SetTexture(string name, Texture2D? value)
    {
        _renderTextures.Remove(name);
        if (value is null)
        {
            textures.Remove(name);
        }
        else
        {
            textures[name] = value;
        }
    }

    public void SetTexture(int id, Texture2D? value) => SetTexture(Shader.PropertyName(id), value);

    /// <summary>Whether a property of any kind has that name.</summary>
    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || ints.ContainsKey(name) || vectors.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name) || _renderTextures.ContainsKey(name);

    public bool HasProperty(int id) => HasProperty(Shader.PropertyName(id));

    /// <summary>The shader this material names; throws, naming the material and the shader, when no shader has that name.</summary>
    public Shader GetShader() => Shader.Find(shader) ?? throw new InvalidOperationException(UnknownShaderProblem());

    /// <summary>Null when the shader name is known, otherwise what is wrong, naming the material.</summary>
    public string? ShaderProblem() => Shader.Find(shader) is null ? UnknownShaderProblem() : null;

    string? IContentCheck.CheckContent() => ShaderProblem();

    public override string ToString() => $"Material '{name}' ({shader})";

    private string UnknownShaderProblem() =>
        $"{(name.Length > 0 ? $"Material '{name}'" : "A material without a name")} uses the unknown shader '{shader}' (known shaders: {string.Join(", ", Shader.KnownNames)})";
}
