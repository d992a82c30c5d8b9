using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The world package's image work: evaluating a stack of image masks over an operation's area,
/// and the curve textures that masks and bakes shape their falloffs with.
/// </summary>
public static partial class ImageProcessing
{
    /// <summary>Texels of a curve texture's row.</summary>
    public const int CurveTextureWidth = 256;

    /// <summary>A curve texture: the one handed in, or, when none is, a new 256 × 1 texture in the engine's default format.</summary>
    public static Texture2D CreateMaskCurveTexture(Texture2D? texture) =>
        texture ?? new Texture2D(CurveTextureWidth, 1) { name = "Mask curve", wrapMode = TextureWrapMode.Clamp };

    /// <summary>Writes the curve into the texture's first row: texel i gets the grey of the curve at t = i / 255, alpha 1; then uploads it.</summary>
    public static void BakeCurveTexture(Curve curve, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(texture);
        var count = System.Math.Min(texture.width, CurveTextureWidth);
        for (var i = 0; i < count; i++)
        {
            var v = curve.Evaluate(i / 255f);
            texture.SetPixel(i, 0, new Color(v, v, v, 1f));
        }

        texture.Apply();
    }

    /// <summary>
    /// Evaluates the stack over the input: the result starts as the input and each active mask,
    /// in order, joins it by its blend mode (its value inverted first when it says so). The masks
    /// read the operation they were handed (height, normal and baked-mask textures of the area);
    /// input, output and those textures share one size. Writes the output and returns it; an
    /// empty or absent stack copies the input. Rows are worked in parallel, eight texels at a
    /// time (sixteen, every mask in registers, for stacks of height, slope and noise masks where
    /// the machine has 512-bit registers), each row on its own, so the texels never depend on the
    /// machine or the threads.
    /// </summary>
    public static RenderTexture ApplyMaskStack(RenderTexture input, RenderTexture output, ImageMask[]? stack, ImageMaskInfluence influence)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var masks = stack?.Where(m => m is { m_active: true }).ToArray() ?? [];
        if (masks.Length == 0)
        {
            Graphics.Blit(input, output);
            return output;
        }

        if (input.width != output.width || input.height != output.height)
        {
            throw new InvalidOperationException($"ApplyMaskStack: the input is {input.width}x{input.height} and the output {output.width}x{output.height}; they must match");
        }

        var operation = masks.Select(m => m.m_multiTerrainOperation).FirstOrDefault(o => o is not null);
        var plan = masks.Select(m => MaskPlan.Make(m, operation, influence, output)).ToArray();
        var w = output.width;
        var h = output.height;
        var padded = (w + 7) & ~7;
        var inputMemory = input.GetRawMemory();
        var outputMemory = output.GetRawMemory();
        var inBytes = w * RenderTextureDescriptor.BytesPerTexel(input.format);
        var outBytes = w * RenderTextureDescriptor.BytesPerTexel(output.format);
        // small bands, so that threads the machine holds back leave less for the others to wait on
        var bands = System.Math.Max(1, System.Math.Min(h, System.Math.Max(Environment.ProcessorCount * 4, h / 16)));

        var heights = plan.Any(p => p.NeedsHeights) ? operation : null;
        if (ChunkStack.Fits(plan, input.format, output.format))
        {
            ChunkStack.Run(plan, heights, input, output, bands);
            return output;
        }

        Parallel.For(0, bands, band =>
        {
            var buffer = ArrayPool<float>.Shared.Rent((padded * 2) + (RenderTextureDescriptor.Channels(input.format) * w));
            try
            {
                var all = buffer.AsSpan(0, padded * 2);
                var wide = buffer.AsSpan(padded * 2, RenderTextureDescriptor.Channels(input.format) * w);
                var result = all[..padded];
                using var heightRows = heights is null ? null : new HeightRowCache(heights, padded);
                var last = (int)((long)h * (band + 1) / bands);
                for (var y = (int)((long)h * band / bands); y < last; y++)
                {
                    var white = false;
                    if (input.format == RenderTextureFormat.ARGB32)
                    {
                        // a colour input joins by its red channel
                        Texels.ReadRow(input.format, inputMemory.Span.Slice(y * inBytes, inBytes), w, wide);
                        for (var x = 0; x < w; x++)
                        {
                            result[x] = wide[x * 4];
                        }
                    }
                    else if (input.format == RenderTextureFormat.R16 && MemoryMarshal.Cast<byte, ushort>(inputMemory.Span.Slice(y * inBytes, inBytes)).IndexOfAnyExcept(ushort.MaxValue) < 0)
                    {
                        // a white row reads as exactly 1 everywhere
                        white = true;
                    }
                    else
                    {
                        Texels.ReadRow(input.format, inputMemory.Span.Slice(y * inBytes, inBytes), w, result);
                    }

                    // mask by mask over the row, each a tight loop over texels that stay in the cache
                    var rows = heightRows is null ? default : heightRows.At(y);
                    var value = all.Slice(padded, padded);
                    var first = 0;
                    if (white && plan[0].Multiplies)
                    {
                        // 1 × v is v: the first mask's values are the row
                        plan[0].Row(y, rows, result);
                        first = 1;
                    }
                    else if (white)
                    {
                        result[..w].Fill(1f);
                    }

                    if (first == 0)
                    {
                        result[w..].Clear();
                    }

                    for (var m = first; m < plan.Length; m++)
                    {
                        plan[m].Row(y, rows, value);
                        plan[m].Blend(result, value);
                    }

                    Texels.WriteRow(output.format, result, w, outputMemory.Span.Slice(y * outBytes, outBytes));
                }
            }
            finally
            {
                ArrayPool<float>.Shared.Return(buffer);
            }
        });

        return output;
    }

    /// <summary>
    /// A row of the height map and the rows above and below (the edge rows repeated), as heights
    /// above the height map's base; eight of them from texel i + offset on, with the edge texels
    /// repeated past the ends.
    /// </summary>
    private readonly ref struct HeightRows(ReadOnlySpan<float> here, ReadOnlySpan<float> up, ReadOnlySpan<float> down)
    {
        /// <summary>Texels each converted row carries beyond either end, holding the edge texel.</summary>
        public const int Pad = 8;

        public ReadOnlySpan<float> Here { get; } = here;

        public ReadOnlySpan<float> Up { get; } = up;

        public ReadOnlySpan<float> Down { get; } = down;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector256<float> Eight(ReadOnlySpan<float> row, int at) =>
            Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(row), (nuint)(at + Pad));
    }

    /// <summary>
    /// The last three height rows a band converted to heights, so that each row of the height map
    /// is turned into floats once per band rather than once for every mask and neighbour that reads it.
    /// </summary>
    private sealed class HeightRowCache : IDisposable
    {
        // the three rows share one pooled array: a band of a large map would otherwise make its own
        private readonly float[] _pooled;
        private readonly int _rowLength;
        private readonly int[] _held = [-1, -1, -1];
        private readonly ReadOnlyMemory<byte> _heights;
        private readonly int _size;
        private readonly int _height;
        private readonly float _step;

        public HeightRowCache(VornaMultiTerrainOperation operation, int padded)
        {
            var map = operation.RTheightmap!;
            _heights = map.GetRawMemory();
            _size = map.width;
            _height = map.height;
            _step = operation.heightStep;
            _rowLength = padded + (2 * HeightRows.Pad);
            _pooled = ArrayPool<float>.Shared.Rent(3 * _rowLength);
        }

        public HeightRows At(int y) => new(Row(y), Row(System.Math.Min(y + 1, _height - 1)), Row(System.Math.Max(y - 1, 0)));

        public void Dispose() => ArrayPool<float>.Shared.Return(_pooled);

        private Span<float> Row(int y)
        {
            var slot = y % 3;
            var row = _pooled.AsSpan(slot * _rowLength, _rowLength);
            if (_held[slot] == y)
            {
                return row;
            }

            // u × step, as a widened texel converted and scaled: the same numbers a read in place gives
            var texels = MemoryMarshal.Cast<byte, ushort>(_heights.Span).Slice(y * _size, _size);
            var step = _step;
            var steps = Vector256.Create(step);
            ref var from = ref MemoryMarshal.GetReference(texels);
            ref var into = ref row[HeightRows.Pad];
            var i = 0;
            for (; i + 16 <= _size; i += 16)
            {
                var (low, high) = Vector256.Widen(Vector256.LoadUnsafe(ref from, (nuint)i));
                (Vector256.ConvertToSingle(low.AsInt32()) * steps).StoreUnsafe(ref into, (nuint)i);
                (Vector256.ConvertToSingle(high.AsInt32()) * steps).StoreUnsafe(ref into, (nuint)(i + 8));
            }

            for (; i < _size; i++)
            {
                row[HeightRows.Pad + i] = texels[i] * step;
            }

            row[..HeightRows.Pad].Fill(row[HeightRows.Pad]);
            row[(HeightRows.Pad + _size)..].Fill(row[HeightRows.Pad + _size - 1]);
            _held[slot] = y;
            return row;
        }
    }

    /// <summary>One mask made ready for the rows: its numbers worked out once, its textures found.</summary>
    private sealed class MaskPlan
    {
        // a falloff of zero is a hard edge: distances past it count as far
        private const float HardEdge = 1e30f;

        private readonly ImageMask _mask;
        private readonly VornaMultiTerrainOperation? _operation;
        private readonly ImageMaskInfluence _influence;
        private readonly RenderTexture? _texture;
        private readonly int _width;
        private readonly int _height;
        private readonly float _a;
        private readonly float _b;
        private readonly float _c;
        private readonly float _d;
        private readonly float _e;
        private readonly float _f;
        private MaskNoise.Columns? _noiseColumns;

        private MaskPlan(ImageMask mask, VornaMultiTerrainOperation? operation, ImageMaskInfluence influence, RenderTexture? texture, int width, int height, float a = 0f, float b = 0f, float c = 0f, float d = 0f, float e = 0f, float f = 0f)
        {
            _mask = mask;
            _operation = operation;
            _influence = influence;
            _texture = texture;
            _width = width;
            _height = height;
            _a = a;
            _b = b;
            _c = c;
            _d = d;
            _e = e;
            _f = f;
        }

        public static MaskPlan Make(ImageMask mask, VornaMultiTerrainOperation? operation, ImageMaskInfluence influence, RenderTexture output)
        {
            var w = output.width;
            var h = output.height;
            if (mask.m_operation is not ImageMaskOperation.Image || influence == ImageMaskInfluence.Local)
            {
                if (operation is null)
                {
                    throw new InvalidOperationException($"ApplyMaskStack: the {mask.m_operation} mask has no multi-terrain operation to read");
                }

                if (operation.m_textureSize != w || w != h)
                {
                    throw new InvalidOperationException($"ApplyMaskStack: the output is {w}x{h} but the operation's textures are {operation.m_textureSize} a side");
                }
            }

            switch (mask.m_operation)
            {
                case ImageMaskOperation.Height:
                {
                    // heights arrive above the height map's base
                    var floor = MathF.Max(mask.m_seaLevel, mask.m_minWorldHeight) - operation!.m_heightBase;
                    var span = mask.m_maxWorldHeight - MathF.Max(mask.m_seaLevel, mask.m_minWorldHeight);
                    return new MaskPlan(
                        mask,
                        operation,
                        influence,
                        Need(operation!.RTheightmap, "height map", nameof(VornaMultiTerrainOperation.GetHeightmap)),
                        w,
                        h,
                        floor,
                        span > 0f ? 1f / span : HardEdge,
                        mask.m_heightMin,
                        mask.m_heightMax,
                        mask.m_heightFalloff > 0f ? 1f / mask.m_heightFalloff : HardEdge);
                }

                case ImageMaskOperation.Slope:
                {
                    // steepness compared as the normal's y, the cosine of the angle from straight up; the
                    // normal comes from the height map's central differences, as the normal map's does
                    var max = System.Math.Clamp(mask.m_slopeMax, 0f, 180f);
                    var min = System.Math.Clamp(mask.m_slopeMin, 0f, max);
                    var falloff = MathF.Max(mask.m_slopeFalloff, 0f);
                    var cMax = (float)MaskMath.CosDegrees(max);
                    var cMaxOuter = (float)MaskMath.CosDegrees(System.Math.Min(max + falloff, 180f));
                    var cMin = (float)MaskMath.CosDegrees(min);
                    var cMinOuter = (float)MaskMath.CosDegrees(System.Math.Max(min - falloff, 0f));
                    return new MaskPlan(
                        mask,
                        operation,
                        influence,
                        Need(operation!.RTheightmap, "height map", nameof(VornaMultiTerrainOperation.GetHeightmap)),
                        w,
                        h,
                        cMax,
                        cMax - cMaxOuter > 0f ? 1f / (cMax - cMaxOuter) : HardEdge,
                        min > 0f ? cMin : 2f,
                        cMinOuter - cMin > 0f ? 1f / (cMinOuter - cMin) : HardEdge,
                        1f / (2f * operation.texelSize));
                }

                case ImageMaskOperation.Noise:
                {
                    var span = mask.m_noiseHigh - mask.m_noiseLow;
                    var inv = mask.m_noiseScale > 0f ? 1f / mask.m_noiseScale : 0f;
                    return new MaskPlan(
                        mask,
                        operation,
                        influence,
                        null,
                        w,
                        h,
                        mask.m_noiseScale > 0f ? 1f / mask.m_noiseScale : 0f,
                        mask.m_noiseLow,
                        span > 0f ? 1f / span : HardEdge,
                        operation!.m_areaMin.X,
                        operation.m_areaMin.Y,
                        operation.texelSize)
                    {
                        // the x side of the noise is the same on every row (for a row rounded up to sixteen texels, as the wide chunks read it)
                        _noiseColumns = new MaskNoise.Columns(operation.m_areaMin.X, operation.texelSize, inv, mask.m_noiseOctaves, (w + 15) & ~15),
                    };
                }

                case ImageMaskOperation.CollisionMask:
                    return new MaskPlan(mask, operation, influence, Need(operation!.RTbakedMask, "baked mask", nameof(VornaMultiTerrainOperation.CollectTerrainBakedMasks)), w, h);
                case ImageMaskOperation.WorldBiomeMask:
                    return new MaskPlan(mask, operation, influence, operation!.GetWorldBiomeMask(mask.m_worldBiomeMaskGUID), w, h);
                default:
                    return new MaskPlan(mask, operation, influence, null, w, h, 0f, 0f, 0f, operation?.m_areaMin.X ?? 0f, operation?.m_areaMin.Y ?? 0f, operation?.texelSize ?? 1f);
            }
        }

        public ImageMask Mask => _mask;

        public float A => _a;

        public float B => _b;

        public float C => _c;

        public float D => _d;

        public float E => _e;

        public float F => _f;

        public MaskNoise.Columns? NoiseColumns => _noiseColumns;

        /// <summary>Whether the mask joins by multiplying.</summary>
        public bool Multiplies => _mask.m_blendMode is not (ImageMaskBlendMode.Add or ImageMaskBlendMode.Subtract or ImageMaskBlendMode.Min or ImageMaskBlendMode.Max);

        /// <summary>Whether the mask reads the height map's rows.</summary>
        public bool NeedsHeights => _mask.m_operation is ImageMaskOperation.Height or ImageMaskOperation.Slope;

        /// <summary>The mask's value for every texel of row y, inverted when it says so (lanes past the row's end are filled but unused).</summary>
        public void Row(int y, HeightRows rows, Span<float> value)
        {
            switch (_mask.m_operation)
            {
                case ImageMaskOperation.Height:
                    Heights(rows, value);
                    break;
                case ImageMaskOperation.Slope:
                    Slopes(rows, value);
                    break;
                case ImageMaskOperation.Noise:
                    Noise(y, value);
                    break;
                case ImageMaskOperation.CollisionMask:
                case ImageMaskOperation.WorldBiomeMask:
                    if (_texture is null)
                    {
                        value.Fill(1f);
                        break;
                    }

                    Texels.ReadR16(MemoryMarshal.Cast<byte, ushort>(_texture.GetRawData()).Slice(y * _width, _width), value);
                    value[_width..].Fill(1f);
                    break;
                default:
                    Picture(y, value);
                    break;
            }

            if (_mask.m_invert)
            {
                ref var v0 = ref MemoryMarshal.GetReference(value);
                for (var i = 0; i < value.Length; i += 8)
                {
                    (Vector256<float>.One - Vector256.LoadUnsafe(ref v0, (nuint)i)).StoreUnsafe(ref v0, (nuint)i);
                }
            }
        }

        /// <summary>Joins the mask's values into the result by the mask's blend mode (results stay within 0 to 1).</summary>
        public void Blend(Span<float> result, Span<float> value)
        {
            var zero = Vector256<float>.Zero;
            var one = Vector256<float>.One;
            ref var r0 = ref MemoryMarshal.GetReference(result);
            ref var v0 = ref MemoryMarshal.GetReference(value);
            var n = (nuint)result.Length;
            switch (_mask.m_blendMode)
            {
                case ImageMaskBlendMode.Add:
                    for (nuint i = 0; i < n; i += 8)
                    {
                        Clamp01(Vector256.LoadUnsafe(ref r0, i) + Vector256.LoadUnsafe(ref v0, i), zero, one).StoreUnsafe(ref r0, i);
                    }

                    break;
                case ImageMaskBlendMode.Subtract:
                    for (nuint i = 0; i < n; i += 8)
                    {
                        Clamp01(Vector256.LoadUnsafe(ref r0, i) - Vector256.LoadUnsafe(ref v0, i), zero, one).StoreUnsafe(ref r0, i);
                    }

                    break;
                case ImageMaskBlendMode.Min:
                    for (nuint i = 0; i < n; i += 8)
                    {
                        var r = Vector256.LoadUnsafe(ref r0, i);
                        var v = Vector256.LoadUnsafe(ref v0, i);
                        Vector256.ConditionalSelect(Vector256.LessThan(v, r), v, r).StoreUnsafe(ref r0, i);
                    }

                    break;
                case ImageMaskBlendMode.Max:
                    for (nuint i = 0; i < n; i += 8)
                    {
                        var r = Vector256.LoadUnsafe(ref r0, i);
                        var v = Vector256.LoadUnsafe(ref v0, i);
                        Vector256.ConditionalSelect(Vector256.GreaterThan(v, r), v, r).StoreUnsafe(ref r0, i);
                    }

                    break;
                default:
                    for (nuint i = 0; i < n; i += 8)
                    {
                        (Vector256.LoadUnsafe(ref r0, i) * Vector256.LoadUnsafe(ref v0, i)).StoreUnsafe(ref r0, i);
                    }

                    break;
            }
        }

        private void Heights(HeightRows rows, Span<float> value)
        {
            var floor = Vector256.Create(_a);
            var inv = Vector256.Create(_b);
            var min = Vector256.Create(_c);
            var max = Vector256.Create(_d);
            var fall = Vector256.Create(_e);
            ref var v0 = ref MemoryMarshal.GetReference(value);
            for (var i = 0; i < value.Length; i += 8)
            {
                var hn = (HeightRows.Eight(rows.Here, i) - floor) * inv;
                var below = min - hn;
                var above = hn - max;
                var distance = Vector256.ConditionalSelect(Vector256.GreaterThan(below, above), below, above);
                Ramp(distance * fall).StoreUnsafe(ref v0, (nuint)i);
            }
        }

        private void Slopes(HeightRows rows, Span<float> value)
        {
            var cMax = Vector256.Create(_a);
            var invSteep = Vector256.Create(_b);
            var cMin = Vector256.Create(_c);
            var invFlat = Vector256.Create(_d);
            var invSpan = Vector256.Create(_e);
            var one = Vector256<float>.One;
            ref var v0 = ref MemoryMarshal.GetReference(value);
            for (var i = 0; i < value.Length; i += 8)
            {
                var nx = (HeightRows.Eight(rows.Here, i - 1) - HeightRows.Eight(rows.Here, i + 1)) * invSpan;
                var nz = (HeightRows.Eight(rows.Down, i) - HeightRows.Eight(rows.Up, i)) * invSpan;
                var n = one / Vector256.Sqrt((nx * nx) + one + (nz * nz));
                var steep = (cMax - n) * invSteep;
                var flat = (n - cMin) * invFlat;
                Ramp(Vector256.ConditionalSelect(Vector256.GreaterThan(steep, flat), steep, flat)).StoreUnsafe(ref v0, (nuint)i);
            }
        }

        private void Noise(int y, Span<float> value)
        {
            var inv = _a;
            var z = (_e + ((y + 0.5f) * _f)) * inv;
            MaskNoise.Row(_noiseColumns!, z, _mask.m_noiseSeed, value, _b, _c);
        }

        private void Picture(int y, Span<float> value)
        {
            if (_mask.m_imageMaskTexture is not { } picture || !Texture.IsLive(picture))
            {
                value.Fill(1f);
                return;
            }

            var sampler = new TextureSampler(picture);
            var v = (y + 0.5f) / _height;
            var worldZ = _e + ((y + 0.5f) * _f);
            for (var x = 0; x < _width; x++)
            {
                value[x] = _influence == ImageMaskInfluence.Local
                    ? sampler.SampleRed((x + 0.5f) / _width, v)
                    : sampler.SampleRed((_d + ((x + 0.5f) * _f)) / _mask.m_imageWorldSize, worldZ / _mask.m_imageWorldSize);
            }

            value[_width..].Fill(1f);
        }

        private static Vector256<float> Load(Span<float> from, int at) => Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(from), (nuint)at);

        private static Vector256<float> Ramp(Vector256<float> t)
        {
            // 1 inside (t <= 0), easing to 0 at t = 1 and beyond
            var one = Vector256<float>.One;
            var c = Vector256.ConditionalSelect(Vector256.LessThan(t, one), t, one);
            var eased = one - (c * c * (Vector256.Create(3f) - (Vector256.Create(2f) * c)));
            return Vector256.ConditionalSelect(Vector256.GreaterThan(t, Vector256<float>.Zero), eased, one);
        }

        private static Vector256<float> Clamp01(Vector256<float> v, Vector256<float> zero, Vector256<float> one)
        {
            v = Vector256.ConditionalSelect(Vector256.GreaterThan(v, zero), v, zero);
            return Vector256.ConditionalSelect(Vector256.LessThan(v, one), v, one);
        }

        private static RenderTexture Need(RenderTexture? texture, string what, string step) =>
            texture ?? throw new InvalidOperationException($"ApplyMaskStack: the operation has no {what}; call {step} first");
    }
}
