namespace Openfield.Engine;

/// <summary>
/// Render textures as texture properties: what CPU kernels read ("_InputTex" of a mask pass).
/// A name holds one texture, a 2D texture or a render texture; setting either replaces the other.
/// Render textures are made at run time, so content files never hold them.
/// </summary>
public sealed partial class Material
{
    private readonly Dictionary<string, RenderTexture> _renderTextures = new(StringComparer.Ordinal);

    /// <summary>Sets a texture property to a 2D texture or a render texture; null removes it.</summary>
    public void SetTexture(string name, Texture? value)
    {
        switch (value)
        {
            case null:
                SetTexture(name, (Texture2D?)null);
                break;
            case Texture2D texture:
                SetTexture(name, texture);
                break;
            case RenderTexture target:
                textures.Remove(name);
                _renderTextures[name] = target;
                break;
            default:
                throw new ArgumentException($"Material '{this.name}': {value.GetType().Name} cannot be a texture property", nameof(value));
        }
    }

    public void SetTexture(int id, Texture? value) => SetTexture(Shader.PropertyName(id), value);

    /// <summary>The render texture set under the name; none when the name holds a 2D texture or nothing.</summary>
    public RenderTexture? GetRenderTexture(string name) => _renderTextures.GetValueOrDefault(name);

    /// <summary>Whatever texture the name holds, 2D or render texture: what a kernel reads.</summary>
    public Texture? GetTextureInput(string name) => textures.TryGetValue(name, out var texture) ? texture : _renderTextures.GetValueOrDefault(name);

    public Texture? GetTextureInput(int id) => GetTextureInput(Shader.PropertyName(id));
}
