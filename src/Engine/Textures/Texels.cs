using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Openfield.Engine;

/// <summary>
/// The one set of texel conversions every CPU image path uses, so that a copy, a kernel pass and
/// a read agree to the bit: 16-bit values read as v / 65535 and are written as the nearest step
/// (ties to even) after clamping to [0, 1]; 8-bit channels likewise with 255; NaN writes as 0.
/// The wide loops give exactly what the one-at-a-time ones give.
/// </summary>
public static class Texels
{
    public static float FromR16(ushort v) => v / 65535f;

    public static float FromByte(byte v) => v / 255f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort ToR16(float v)
    {
        var s = MathF.Round(v * 65535f);
        return s > 0f ? (s < 65535f ? (ushort)s : (ushort)65535) : (ushort)0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float v)
    {
        var s = MathF.Round(v * 255f);
        return s > 0f ? (s < 255f ? (byte)s : (byte)255) : (byte)0;
    }

    /// <summary>Writes floats as 16-bit texels.</summary>
    public static void WriteR16(ReadOnlySpan<float> values, Span<ushort> into)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated && values.Length >= Vector256<float>.Count)
        {
            var scale = Vector256.Create(65535f);
            var top = Vector256.Create(65535f);
            var zero = Vector256<float>.Zero;
            ref var src = ref MemoryMarshal.GetReference(values);
            ref var dst = ref MemoryMarshal.GetReference(into);
            for (; i <= values.Length - Vector256<float>.Count; i += Vector256<float>.Count)
            {
                var s = Vector256.Round(Vector256.LoadUnsafe(ref src, (nuint)i) * scale);
                s = Vector256.ConditionalSelect(Vector256.GreaterThan(s, zero), s, zero);
                s = Vector256.ConditionalSelect(Vector256.LessThan(s, top), s, top);
                var n = Vector256.ConvertToInt32(s).AsUInt32();
                Vector128.Narrow(n.GetLower(), n.GetUpper()).StoreUnsafe(ref dst, (nuint)i);
            }
        }

        for (; i < values.Length; i++)
        {
            into[i] = ToR16(values[i]);
        }
    }

    /// <summary>Reads 16-bit texels as floats.</summary>
    public static void ReadR16(ReadOnlySpan<ushort> texels, Span<float> into)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated && texels.Length >= Vector256<ushort>.Count)
        {
            var scale = Vector256.Create(65535f);
            ref var src = ref MemoryMarshal.GetReference(texels);
            ref var dst = ref MemoryMarshal.GetReference(into);
            for (; i <= texels.Length - Vector256<ushort>.Count; i += Vector256<ushort>.Count)
            {
                var (low, high) = Vector256.Widen(Vector256.LoadUnsafe(ref src, (nuint)i));
                (Vector256.ConvertToSingle(low.AsInt32()) / scale).StoreUnsafe(ref dst, (nuint)i);
                (Vector256.ConvertToSingle(high.AsInt32()) / scale).StoreUnsafe(ref dst, (nuint)(i + Vector256<float>.Count));
            }
        }

        for (; i < texels.Length; i++)
        {
            into[i] = texels[i] / 65535f;
        }
    }

    /// <summary>Reads a row of <paramref name="count"/> texels of a format as channels (one float a texel, or four for 8-bit colour).</summary>
    public static void ReadRow(RenderTextureFormat format, ReadOnlySpan<byte> row, int count, Span<float> into)
    {
        switch (format)
        {
            case RenderTextureFormat.R16:
                ReadR16(MemoryMarshal.Cast<byte, ushort>(row)[..count], into);
                break;
            case RenderTextureFormat.RFloat:
                MemoryMarshal.Cast<byte, float>(row)[..count].CopyTo(into);
                break;
            default:
                for (var i = 0; i < count * 4; i++)
                {
                    into[i] = row[i] / 255f;
                }

                break;
        }
    }

    /// <summary>Writes channels (as <see cref="ReadRow"/> gives them) into a row of texels of a format.</summary>
    public static void WriteRow(RenderTextureFormat format, ReadOnlySpan<float> values, int count, Span<byte> row)
    {
        switch (format)
        {
            case RenderTextureFormat.R16:
                WriteR16(values[..count], MemoryMarshal.Cast<byte, ushort>(row));
                break;
            case RenderTextureFormat.RFloat:
                values[..count].CopyTo(MemoryMarshal.Cast<byte, float>(row));
                break;
            default:
                for (var i = 0; i < count * 4; i++)
                {
                    row[i] = ToByte(values[i]);
                }

                break;
        }
    }

    /// <summary>A texel as a colour: single channels read as grey (v, v, v, 1).</summary>
    public static Color Read(RenderTextureFormat format, ReadOnlySpan<byte> data, int index)
    {
        switch (format)
        {
            case RenderTextureFormat.R16:
                var s = MemoryMarshal.Cast<byte, ushort>(data)[index] / 65535f;
                return new Color(s, s, s, 1f);
            case RenderTextureFormat.RFloat:
                var f = MemoryMarshal.Cast<byte, float>(data)[index];
                return new Color(f, f, f, 1f);
            default:
                var i = index * 4;
                return new Color(data[i] / 255f, data[i + 1] / 255f, data[i + 2] / 255f, data[i + 3] / 255f);
        }
    }

    /// <summary>Fills every texel with one colour (single channels take its red).</summary>
    public static void Fill(RenderTextureFormat format, Span<byte> data, Color color)
    {
        switch (format)
        {
            case RenderTextureFormat.R16:
                MemoryMarshal.Cast<byte, ushort>(data).Fill(ToR16(color.r));
                break;
            case RenderTextureFormat.RFloat:
                MemoryMarshal.Cast<byte, float>(data).Fill(color.r);
                break;
            default:
                ReadOnlySpan<byte> texel = [ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a)];
                MemoryMarshal.Cast<byte, uint>(data).Fill(MemoryMarshal.Read<uint>(texel));
                break;
        }
    }

    /// <summary>The texture format a render texture format reads back as.</summary>
    public static TextureFormat ToTextureFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.R16 => TextureFormat.R16,
        RenderTextureFormat.RFloat => TextureFormat.RFloat,
        _ => TextureFormat.RGBA8,
    };

    /// <summary>A 2D texture format as the render texture format with the same bytes.</summary>
    public static RenderTextureFormat FromTextureFormat(TextureFormat format) => format switch
    {
        TextureFormat.R16 => RenderTextureFormat.R16,
        TextureFormat.RFloat => RenderTextureFormat.RFloat,
        _ => RenderTextureFormat.ARGB32,
    };

    /// <summary>Whether the wide loops are in use (tests compare both ways on the same values).</summary>
    public static bool Wide => Vector256.IsHardwareAccelerated;
}
