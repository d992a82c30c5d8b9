namespace Openfield.Engine;

/// <summary>
/// Everything that makes two render textures interchangeable: size, format, depth bits, samples,
/// volume depth and the flags. Temporary textures are handed out by equal descriptors. The default
/// value (all zeros) describes nothing a texture can be made of.
/// </summary>
public record struct RenderTextureDescriptor
{
    /// <summary>A 2D target: one sample, volume depth 1, no mip levels (automatic mip generation flagged), linear.</summary>
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.ARGB32, int depthBufferBits = 0)
    {
        this.width = width;
        this.height = height;
        this.colorFormat = colorFormat;
        this.depthBufferBits = depthBufferBits;
        msaaSamples = 1;
        volumeDepth = 1;
        autoGenerateMips = true;
    }

    public int width { get; set; }

    public int height { get; set; }

    public RenderTextureFormat colorFormat { get; set; }

    /// <summary>0 (none), 16, 24 or 32. The CPU keeps no depth plane; the bits are part of the identity.</summary>
    public int depthBufferBits { get; set; }

    /// <summary>Samples per texel: 1, 2, 4 or 8.</summary>
    public int msaaSamples { get; set; }

    /// <summary>Slices of a volume texture; 1 for a 2D one.</summary>
    public int volumeDepth { get; set; }

    public bool useMipMap { get; set; }

    public bool autoGenerateMips { get; set; }

    public bool sRGB { get; set; }

    public bool enableRandomWrite { get; set; }

    public bool useDynamicScale { get; set; }

    /// <summary>Null when a texture can be made with this descriptor, otherwise what is wrong with which value.</summary>
    public readonly string? Problem()
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
        {
            return $"a render texture is 1 to 16384 texels on a side, not {width}x{height}";
        }

        if (!Enum.IsDefined(colorFormat))
        {
            return $"colorFormat {(int)colorFormat} is not a render texture format";
        }

        if (depthBufferBits is not (0 or 16 or 24 or 32))
        {
            return $"depthBufferBits is 0, 16, 24 or 32, not {depthBufferBits}";
        }

        if (msaaSamples is not (1 or 2 or 4 or 8))
        {
            return $"msaaSamples is 1, 2, 4 or 8, not {msaaSamples}";
        }

        if (volumeDepth < 1 || (long)width * height * volumeDepth * BytesPerTexel(colorFormat) > int.MaxValue)
        {
            return $"volumeDepth {volumeDepth} is below 1 or makes {width}x{height} texels too many to hold";
        }

        return null;
    }

    /// <summary>Bytes one texel takes in a format.</summary>
    public static int BytesPerTexel(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGB32 => 4,
        RenderTextureFormat.RFloat => 4,
        RenderTextureFormat.R16 => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown render texture format"),
    };

    /// <summary>Colour channels a texel of the format holds (what kernels read and write per texel).</summary>
    public static int Channels(RenderTextureFormat format) => format == RenderTextureFormat.ARGB32 ? 4 : 1;
}
