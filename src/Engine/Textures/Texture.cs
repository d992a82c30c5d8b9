using System.Diagnostics.CodeAnalysis;

namespace Openfield.Engine;

/// <summary>
/// What every picture has: a size in texels and a life that can be ended at once. A destroyed
/// texture keeps its size but holds no texels any more; <see cref="IsLive"/> tells the two apart.
/// </summary>
public abstract class Texture : Asset
{
    public int width { get; protected set; }

    public int height { get; protected set; }

    /// <summary>Set by <see cref="DestroyImmediate"/>; nothing brings a destroyed texture back.</summary>
    public bool destroyed { get; private set; }

    /// <summary>Whether the reference names a texture that exists and has not been destroyed.</summary>
    public static bool IsLive([NotNullWhen(true)] Texture? texture) => texture is { destroyed: false };

    /// <summary>Ends the texture now and frees its texels; a second call, or none, does nothing.</summary>
    public static void DestroyImmediate(Texture? texture)
    {
        if (texture is null || texture.destroyed)
        {
            return;
        }

        texture.destroyed = true;
        texture.OnDestroyed();
    }

    /// <summary>Frees what the kind of texture holds; called once, by <see cref="DestroyImmediate"/>.</summary>
    private protected virtual void OnDestroyed()
    {
    }
}
