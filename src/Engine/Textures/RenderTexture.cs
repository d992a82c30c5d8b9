using System.Runtime.InteropServices;

namespace Openfield.Engine;

/// <summary>
/// A picture that is drawn into: a camera's target (the minimap, whose pixels the window keeps on
/// its GPU) or a target of image work on the CPU (spawn masks), whose texels live here, rows from
/// the bottom as in <see cref="Texture2D"/>. The texels exist from <see cref="Create"/> (or the
/// first use) until <see cref="Release"/> or <see cref="Texture.DestroyImmediate"/>; nothing drops
/// them behind the owner's back. The active target, clearing and copies are in
/// <see cref="RenderTargets"/>, <see cref="GL"/> and <see cref="Graphics"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly RenderTextureDescriptor _descriptor;
    private byte[]? _data;

    public RenderTexture(int width, int height)
        : this(new RenderTextureDescriptor(width, height))
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : this(new RenderTextureDescriptor(width, height, format, depth))
    {
    }

    /// <summary>A texture of the descriptor; throws, naming the value, when no texture can be made of it.</summary>
    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        if (descriptor.Problem() is { } problem)
        {
            throw new ArgumentException($"RenderTexture: {problem}", nameof(descriptor));
        }

        _descriptor = descriptor;
        width = descriptor.width;
        height = descriptor.height;
    }

    public RenderTextureDescriptor descriptor => _descriptor;

    public RenderTextureFormat format => _descriptor.colorFormat;

    public int depth => _descriptor.depthBufferBits;

    public int antiAliasing => _descriptor.msaaSamples;

    public int volumeDepth => _descriptor.volumeDepth;

    public bool useMipMap => _descriptor.useMipMap;

    public bool autoGenerateMips => _descriptor.autoGenerateMips;

    public bool sRGB => _descriptor.sRGB;

    public bool enableRandomWrite => _descriptor.enableRandomWrite;

    public bool useDynamicScale => _descriptor.useDynamicScale;

    /// <summary>What sampling outside [0, 1] reads; targets clamp to their edges unless told otherwise.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped each time a camera draws into the texture (by the window, or on the CPU headless).</summary>
    [ContentIgnore]
    public int drawnFrames { get; set; }

    /// <summary>Whether the texture came from <see cref="GetTemporary(RenderTextureDescriptor)"/> (it goes back with <see cref="ReleaseTemporary"/>).</summary>
    public bool isTemporary { get; internal set; }

    /// <summary>The active target of the current runtime (none: the screen). Clearing and drawing without a target name act on it.</summary>
    public static RenderTexture? active
    {
        get => RenderTargets.Of(Runtime.Current).active;
        set => RenderTargets.Of(Runtime.Current).active = value;
    }

    /// <summary>A texture of the descriptor from the current runtime's pool; its texels are whatever the last user left.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor) => RenderTargets.Of(Runtime.Current).GetTemporary(descriptor);

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        GetTemporary(new RenderTextureDescriptor(width, height, format, depthBuffer));

    /// <summary>Gives a temporary texture back to the pool; none does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? temporary)
    {
        if (temporary is not null)
        {
            RenderTargets.Of(Runtime.Current).ReleaseTemporary(temporary);
        }
    }

    /// <summary>Makes the texels (all zero) if they are not there; false for a destroyed texture.</summary>
    public bool Create()
    {
        if (destroyed)
        {
            return false;
        }

        _data ??= new byte[width * height * volumeDepth * RenderTextureDescriptor.BytesPerTexel(format)];
        return true;
    }

    public bool IsCreated() => _data is not null;

    /// <summary>Frees the texels; the texture stays usable and is made again, cleared, on its next use.</summary>
    public void Release() => _data = null;

    /// <summary>The texels as bytes (slice 0 first, rows from the bottom), made on first use; throws for a destroyed texture.</summary>
    public Span<byte> GetRawData() => Data();

    /// <summary>The texels as memory, for loops that hand rows to several threads (a span cannot go into a lambda).</summary>
    public Memory<byte> GetRawMemory() => Data().AsMemory();

    /// <summary>The texels as values of <typeparamref name="T"/>: ushort for R16, float for RFloat, uint or 4 bytes for ARGB32.</summary>
    public Span<T> GetRawData<T>() where T : unmanaged => MemoryMarshal.Cast<byte, T>(Data().AsSpan());

    /// <summary>The texel at (x, y) of slice 0 as a colour; single channels read as grey (v, v, v, 1).</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(
                (uint)x >= (uint)width ? nameof(x) : nameof(y),
                $"GetPixel({x}, {y}) on render texture '{name}': the texel is outside its {width}x{height} texels");
        }

        return Texels.Read(format, Data(), (y * width) + x);
    }

    /// <summary>A 2D texture with a copy of slice 0 in the matching format (R16, RFloat or RGBA8): for PNG files and checks.</summary>
    public Texture2D ToTexture2D()
    {
        var texture = new Texture2D(width, height, Texels.ToTextureFormat(format)) { name = name };
        Data().AsSpan(0, width * height * RenderTextureDescriptor.BytesPerTexel(format)).CopyTo(texture.GetRawData());
        texture.Apply();
        return texture;
    }

    public override string ToString() => $"RenderTexture '{name}' {width}x{height} {format}{(destroyed ? " (destroyed)" : "")}";

    private protected override void OnDestroyed() => _data = null;

    /// <summary>The texel array itself, for the engine's image loops (made on first use).</summary>
    internal byte[] TexelArray => Data();

    private byte[] Data()
    {
        if (!Create())
        {
            throw new InvalidOperationException($"Render texture '{name}' ({width}x{height} {format}) has been destroyed; its texels are gone");
        }

        return _data!;
    }
}
