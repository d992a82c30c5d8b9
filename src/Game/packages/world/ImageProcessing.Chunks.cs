/*
 * Evaluates a stack of height, slope and noise masks over an image with 512-bit vectors, writing
 * one float or 16-bit texel per pixel. ApplyMaskStack first asks Fits whether the machine, formats
 * and masks suit, and only then calls Run. Run turns the mask plans into Stage objects, gathers
 * the buffers in a Job and hands bands of rows to threads. Row then carries sixteen texels at a
 * time through the stages, calling Noise for lattice noise. The threads share the Job and stages
 * and write separate rows; changing state lives in stack buffers that belong to one band or one
 * row.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Openfield.Engine;

namespace Openfield.Game.Packages.World;

public static partial class ImageProcessing
{
    /// <summary>
    /// Stacks made only of height, slope and noise masks, worked sixteen texels at a time from the
    /// input texels to the written ones: each mask's value is made and joined while the sixteen
    /// stay in registers, with no rows of floats in between. Every value comes from the same
    /// operations in the same order as the mask-by-mask rows, so the texels are the same to the
    /// bit. Where the result is already zero and only multiplying masks follow, the rest is
    /// skipped: each of those masks gives a finite value of at least 0, which keeps a zero as it is.
    /// </summary>
    private static class ChunkStack
    {
        // texels worked at once: a 512-bit register of floats
        private const int Lanes = 16;

        /// <summary>
        /// Stage's constructor maps anything that is neither Height nor Slope to Noise, and Row
        /// treats Noise as its default case, so a new kind needs a branch in both places and in
        /// Fits.
        /// </summary>
        private enum Kind
        {
            Height,
            Slope,
            Noise,
        }

        /// <summary>
        /// Avx512F is asked for by name because the widening of texels calls it directly. Only
        /// one-channel formats pass, since Row steps through the buffers one ushort or one float
        /// per texel. On false the caller falls back to the rows worked eight texels at a time.
        /// </summary>
        public static bool Fits(MaskPlan[] plan, RenderTextureFormat input, RenderTextureFormat output) =>
            Vector512.IsHardwareAccelerated && Avx512F.IsSupported
            && input is RenderTextureFormat.R16 or RenderTextureFormat.RFloat
            && output is RenderTextureFormat.R16 or RenderTextureFormat.RFloat
            && plan.All(p => p.Mask.m_operation is ImageMaskOperation.Height or ImageMaskOperation.Slope or ImageMaskOperation.Noise);

        /// <summary>
        /// Expects that Fits said yes, that input and output have the same size, that bands is at
        /// least 1, and that heights is given whenever a height or slope mask is in the plan.
        /// </summary>
        public static void Run(MaskPlan[] plan, VornaMultiTerrainOperation? heights, RenderTexture input, RenderTexture output, int bands)
        {
            var stages = new Stage[plan.Length];
            var octaves = 0;
            for (var m = 0; m < plan.Length; m++)
            {
                // The noise masks share one octave buffer, and the running count is where a mask's
                // part of it begins: noise masks of 3 and 2 octaves get bases 0 and 3, with 5
                // slots in total. Height and slope masks add none.
                stages[m] = new Stage(plan[m], octaves);
                octaves += stages[m].Octaves;
            }

            // Runs backwards because a mask's flag depends on the flag after it. Multiply, Add,
            // Multiply, Multiply gives false, false, true, true: a zero before the Add may still
            // be raised, so nothing can be skipped there.
            for (var m = plan.Length - 1; m >= 0; m--)
            {
                stages[m].RestMultiply = stages[m].Multiplies && (m == plan.Length - 1 || stages[m + 1].RestMultiply);
            }

            // The buffers are held as Memory because the lambda below cannot capture spans; Row
            // takes the spans out again on its own thread.
            var job = new Job
            {
                Stages = stages,
                Octaves = octaves,
                Width = output.width,
                Height = output.height,
                Input = input.GetRawMemory(),
                Output = output.GetRawMemory(),
                InputFloats = input.format == RenderTextureFormat.RFloat,
                OutputFloats = output.format == RenderTextureFormat.RFloat,
                Map = heights?.RTheightmap?.GetRawMemory() ?? ReadOnlyMemory<byte>.Empty,
                Step = heights?.heightStep ?? 0f,
            };
            var h = job.Height;
            Parallel.For(0, bands, band =>
            {
                // Allocated once per band and refilled by Row for each row, so threads never share
                // octaves. The minimum of 1 covers stacks without noise.
                Span<Octave> rowOctaves = stackalloc Octave[System.Math.Max(1, job.Octaves)];
                // A band ends where the next begins, so rows are neither missed nor done twice: 10
                // rows in 4 bands split as 0–1, 2–4, 5–6 and 7–9. The long keeps the product from
                // overflowing.
                var last = (int)((long)h * (band + 1) / bands);
                for (var y = (int)((long)h * band / bands); y < last; y++)
                {
                    Row(job, y, rowOctaves);
                }
            });
        }

        /// <summary>
        /// Computes row y from input to output. It reads only the input, the height map and the
        /// stages, so rows can run in any order.
        /// </summary>
        private static void Row(Job job, int y, Span<Octave> octaves)
        {
            var w = job.Width;
            var stages = job.Stages;

            // the z side of every noise octave is the same along the row
            foreach (var s in stages)
            {
                if (s.Kind != Kind.Noise)
                {
                    continue;
                }

                // For noise, E is the area's lower z edge, F the texel size and A one over the
                // noise scale. With an edge of 100, texels of 2 and a scale of 50, row 0 samples
                // its centre at (100 + 1) / 50 = 2.02.
                var z = (s.E + ((y + 0.5f) * s.F)) * s.A;
                var weight = 1f;
                var frequency = 1f;
                for (var k = 0; k < s.Octaves; k++)
                {
                    var zk = z * frequency;
                    var zf = MathF.Floor(zk);
                    // At z = 2.02 the first octave gets Iz 2 and the ease of 0.02; the second, at
                    // twice the frequency, sees 4.04 and gets Iz 4. The Cell value marks Near and
                    // Far as not yet hashed, which is needed on each row because they depend on Iz
                    // and Sz.
                    octaves[s.OctaveBase + k] = new Octave { Iz = (int)zf, Sz = Ease(zk - zf), Seed = s.Seed + k, Weight = weight, Cell = int.MinValue };
                    weight *= 0.5f;
                    frequency *= 2f;
                }
            }

            // Two longer than the others, for the texel to the left and to the right that the
            // slope reads. The buffers are allocated before the loop because stack memory is
            // released only when the method returns.
            Span<ushort> edgeHere = stackalloc ushort[Lanes + 2];
            Span<ushort> edgeUp = stackalloc ushort[Lanes];
            Span<ushort> edgeDown = stackalloc ushort[Lanes];
            Span<ushort> partIn = stackalloc ushort[Lanes];
            Span<ushort> partOut = stackalloc ushort[Lanes];
            Span<float> partInF = stackalloc float[Lanes];
            Span<float> partOutF = stackalloc float[Lanes];
            Span<float> near = stackalloc float[Lanes];
            Span<float> far = stackalloc float[Lanes];

            var hasMap = !job.Map.IsEmpty;
            var map = MemoryMarshal.Cast<byte, ushort>(job.Map.Span);
            // without a height map the rows are never read
            ref var mapStart = ref MemoryMarshal.GetReference(map);
            // Uses the output's width as the map's row length, which holds because MaskPlan.Make
            // rejects an operation whose texture size differs from the output's.
            ref var hereRow = ref Unsafe.Add(ref mapStart, hasMap ? y * w : 0);
            // Up is row y + 1 and down is row y - 1; at the first and last row the row itself
            // takes the missing one's place.
            ref var upRow = ref Unsafe.Add(ref mapStart, hasMap ? System.Math.Min(y + 1, job.Height - 1) * w : 0);
            ref var downRow = ref Unsafe.Add(ref mapStart, hasMap ? System.Math.Max(y - 1, 0) * w : 0);
            var inRow = job.Input.Span;
            var outRow = job.Output.Span;
            // Also formed for float textures, where the index is in range because the span then
            // counts two ushorts per texel, but read and written only when the format is 16-bit.
            ref var inU = ref MemoryMarshal.Cast<byte, ushort>(inRow)[y * w];
            ref var outU = ref MemoryMarshal.Cast<byte, ushort>(outRow)[y * w];
            // A 16-bit texture gets a reference to scratch here merely so that the variable is
            // bound; the float paths are not taken then.
            ref var inF = ref job.InputFloats ? ref MemoryMarshal.Cast<byte, float>(inRow)[y * w] : ref partInF[0];
            ref var outF = ref job.OutputFloats ? ref MemoryMarshal.Cast<byte, float>(outRow)[y * w] : ref partOutF[0];

            var zero = Vector512<float>.Zero;
            var one = Vector512<float>.One;
            var toUnit = Vector512.Create(65535f);
            var step = Vector512.Create(job.Step);
            // A width of 40 gives runs at 0, 16 and 32, the last with a count of 8. A width below
            // 16 is a single partial run.
            for (var i = 0; i < w; i += Lanes)
            {
                var whole = i + Lanes <= w;
                var count = whole ? Lanes : w - i;
                scoped ref var here = ref Unsafe.Add(ref hereRow, i);
                scoped ref var up = ref Unsafe.Add(ref upRow, i);
                scoped ref var down = ref Unsafe.Add(ref downRow, i);
                // The slope loads texels i - 1 to i + 16, so a run may read in place only if both
                // ends lie in the row. At width 40 the run at 16 does, while those at 0 and 32 go
                // through the copies; otherwise the load would pick up a neighbouring row's texels
                // or leave the buffer.
                if (hasMap && (i == 0 || i + Lanes + 1 > w))
                {
                    // the edge texels stand in for their missing neighbours
                    for (var j = 0; j < Lanes + 2; j++)
                    {
                        // Slot j holds texel i - 1 + j, clamped to the row: at i = 0 the slots
                        // read 0, 0, 1, 2 and so on.
                        edgeHere[j] = Unsafe.Add(ref hereRow, System.Math.Clamp(i - 1 + j, 0, w - 1));
                    }

                    for (var j = 0; j < Lanes; j++)
                    {
                        edgeUp[j] = Unsafe.Add(ref upRow, System.Math.Min(i + j, w - 1));
                        edgeDown[j] = Unsafe.Add(ref downRow, System.Math.Min(i + j, w - 1));
                    }

                    // Pointing at slot 1 makes offset -1 land on slot 0 and offset +1 end on slot
                    // 17, so the mask code below need not know whether it reads the map or the
                    // copy.
                    here = ref edgeHere[1];
                    up = ref edgeUp[0];
                    down = ref edgeDown[0];
                }

                Vector512<float> r;
                if (job.InputFloats)
                {
                    if (!whole)
                    {
                        // The lanes past the row's end are computed like the rest but not written.
                        // As zeros they don't keep the all-zero test below from succeeding.
                        partInF.Clear();
                        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref inF, i), count).CopyTo(partInF);
                    }

                    r = whole ? Vector512.LoadUnsafe(ref inF, (nuint)i) : Vector512.Create<float>(partInF);
                }
                else
                {
                    if (!whole)
                    {
                        partIn.Clear();
                        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref inU, i), count).CopyTo(partIn);
                    }

                    var texels = whole ? Vector256.LoadUnsafe(ref inU, (nuint)i) : Vector256.Create<ushort>(partIn);
                    // A fully white run skips the division; 65535 / 65535 is exactly 1, so the
                    // value is the same either way.
                    r = Vector256.EqualsAll(texels, Vector256<ushort>.AllBitsSet)
                        ? one
                        : Vector512.ConvertToSingle(Avx512F.ConvertToVector512Int32(texels)) / toUnit;
                }

                for (var m = 0; m < stages.Length; m++)
                {
                    var s = stages[m];
                    // Tested before the mask is worked, so an all-black input under a stack that
                    // only multiplies costs no mask at all. One lane above zero is enough to go
                    // on.
                    if (s.RestMultiply && Vector512.EqualsAll(r, zero))
                    {
                        break;
                    }

                    Vector512<float> v;
                    switch (s.Kind)
                    {
                        case Kind.Height:
                        {
                            // A is the band's floor above the map's base and B one over the height
                            // span. With A = 10, B = 1/200, a band of 0.25 to 0.5 and E = 10, a
                            // height of 120 gives 0.55, which is 0.05 above the band; times 10
                            // that is 0.5, and Ramp returns 0.5.
                            var hn = (Heights(ref here, 0, step) - Vector512.Create(s.A)) * Vector512.Create(s.B);
                            var below = Vector512.Create(s.C) - hn;
                            var above = hn - Vector512.Create(s.D);
                            // The larger of the two is the distance outside the band; inside it
                            // both are zero or less, which Ramp turns into 1.
                            var distance = Vector512.ConditionalSelect(Vector512.GreaterThan(below, above), below, above);
                            v = Ramp(distance * Vector512.Create(s.E));
                            break;
                        }

                        case Kind.Slope:
                        {
                            var invSpan = Vector512.Create(s.E);
                            // Central differences give a normal whose y is 1 before scaling. With
                            // texels of size 1, E is 0.5; a left height of 2 and a right height of
                            // 0 give nx = 1, so q = 2 and n is about 0.707, the cosine of 45
                            // degrees.
                            var nx = (Heights(ref here, -1, step) - Heights(ref here, 1, step)) * invSpan;
                            var nz = (Heights(ref down, 0, step) - Heights(ref up, 0, step)) * invSpan;
                            var q = (nx * nx) + one + (nz * nz);
                            // Saves the root and the division when all sixteen lanes are gentle.
                            // If one is not, the full path runs for all, and the gentle lanes
                            // still come out as 1 because their ramp distance is not positive.
                            if (Vector512.LessThanOrEqualAll(q, Vector512.Create(s.Gentle)))
                            {
                                // no steeper than the mask keeps, and no bound below: exactly 1
                                v = one;
                                break;
                            }

                            var n = one / Vector512.Sqrt(q);
                            var steep = (Vector512.Create(s.A) - n) * Vector512.Create(s.B);
                            // C is 2 when there is no lower bound. As n is at most 1, this side
                            // then stays negative and cannot win the selection below.
                            var flat = (n - Vector512.Create(s.C)) * Vector512.Create(s.D);
                            v = Ramp(Vector512.ConditionalSelect(Vector512.GreaterThan(steep, flat), steep, flat));
                            break;
                        }

                        default:
                            v = Noise(s, octaves, i, near, far);
                            break;
                    }

                    // Comes after the switch so that it also covers the slope's early exit with 1.
                    if (s.Invert)
                    {
                        v = one - v;
                    }

                    // Only Add and Subtract can leave 0 to 1 when both sides lie in it, so only
                    // they clamp. Min and Max use compare and select as MaskPlan.Blend does, so
                    // ties and NaN keep r in both paths.
                    r = s.Blend switch
                    {
                        ImageMaskBlendMode.Add => Clamp01(r + v),
                        ImageMaskBlendMode.Subtract => Clamp01(r - v),
                        ImageMaskBlendMode.Min => Vector512.ConditionalSelect(Vector512.LessThan(v, r), v, r),
                        ImageMaskBlendMode.Max => Vector512.ConditionalSelect(Vector512.GreaterThan(v, r), v, r),
                        _ => r * v,
                    };
                }

                if (job.OutputFloats)
                {
                    if (whole)
                    {
                        r.StoreUnsafe(ref outF, (nuint)i);
                    }
                    else
                    {
                        // The whole register goes to scratch first, because storing it in place
                        // would run into the next row, which another thread may be writing, or
                        // past the end of the buffer.
                        r.CopyTo(partOutF);
                        partOutF[..count].CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref outF, i), count));
                    }
                }
                else
                {
                    // as the 16-bit write rounds: nearest step, ties to even, clamped
                    var q = Vector512.Round(r * toUnit);
                    // A NaN fails this comparison and becomes 0, so the conversion to integers
                    // below gets only values from 0 to 65535.
                    q = Vector512.ConditionalSelect(Vector512.GreaterThan(q, zero), q, zero);
                    q = Vector512.ConditionalSelect(Vector512.LessThan(q, toUnit), q, toUnit);
                    var wide = Vector512.ConvertToInt32(q).AsUInt32();
                    // Narrowing keeps the low 16 bits, which loses nothing after the clamp. A
                    // result of 0.5 becomes 32767.5, rounds to the even 32768 and is stored as
                    // that.
                    var packed = Vector256.Narrow(wide.GetLower(), wide.GetUpper());
                    if (whole)
                    {
                        packed.StoreUnsafe(ref outU, (nuint)i);
                    }
                    else
                    {
                        packed.CopyTo(partOut);
                        partOut[..count].CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref outU, i), count));
                    }
                }
            }
        }

        /// <summary>
        /// Loads sixteen texels starting offset texels from at, so all sixteen must be readable;
        /// Row's edge copies see to that. The texels widen without sign, so 65535 stays positive.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector512<float> Heights(ref ushort at, int offset, Vector512<float> step) =>
            Vector512.ConvertToSingle(Avx512F.ConvertToVector512Int32(Vector256.LoadUnsafe(ref Unsafe.Add(ref at, offset)))) * step;

        /// <summary>
        /// Sums the octaves for the run that starts at i, which must be a multiple of sixteen
        /// because it also picks the run's entry in First and Spread. Row must have filled the
        /// octaves for the current row before.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector512<float> Noise(Stage s, Span<Octave> octaves, int i, Span<float> near, Span<float> far)
        {
            var sum = Vector512<float>.Zero;
            for (var k = 0; k < s.Octaves; k++)
            {
                // Taken by reference: the columns cached below have to survive into the next run,
                // and a copy of the struct would lose them.
                ref var o = ref octaves[s.OctaveBase + k];
                var cells = s.Cells[k];
                var chunk = i / Lanes;
                var first = s.First[k][chunk];
                var spread = s.Spread[k][chunk];
                Vector512<float> a;
                Vector512<float> b;
                if (spread is 0 or 1)
                {
                    // a lattice cell spans many texels: its two columns are hashed once for the run
                    if (first != o.Cell)
                    {
                        o.Cell = first;
                        o.Near = Column(first, o.Iz, o.Sz, o.Seed);
                        o.Far = Column(first + 1, o.Iz, o.Sz, o.Seed);
                    }

                    a = Vector512.Create(o.Near);
                    b = Vector512.Create(o.Far);
                    if (spread == 1)
                    {
                        // the run crosses into the next cell: its lanes take that cell's columns
                        var before = Vector512.Equals(Vector512.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(cells), (nuint)i), Vector512.Create(first)).AsSingle();
                        // Marks the lanes still in the first cell. With cells 7 and 8 in the run,
                        // lanes in 7 blend columns 7 and 8, and lanes in 8 blend columns 8 and 9.
                        // The left side has to be selected first, since it takes the old b before
                        // b is replaced.
                        a = Vector512.ConditionalSelect(before, a, b);
                        b = Vector512.ConditionalSelect(before, b, Vector512.Create(Column(first + 2, o.Iz, o.Sz, o.Seed)));
                    }
                }
                else
                {
                    // The run touches cells beyond the next one, as small noise scales and high
                    // octaves make it do, so both columns are hashed lane by lane.
                    for (var l = 0; l < Lanes; l++)
                    {
                        var ix = cells[i + l];
                        near[l] = Column(ix, o.Iz, o.Sz, o.Seed);
                        far[l] = Column(ix + 1, o.Iz, o.Sz, o.Seed);
                    }

                    a = Vector512.Create<float>(near);
                    b = Vector512.Create<float>(far);
                }

                var n = a + ((b - a) * Vector512.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(s.Eased[k]), (nuint)i));
                sum += n * Vector512.Create(o.Weight);
            }

            // Brings the sum back to the range of one octave, then maps low to high onto 0 to 1.
            // With three octaves Total is 1.75: a sum of 1.05 gives 0.6, and with a low of 0.4 and
            // a high of 0.8 the result is 0.2 × 2.5 = 0.5.
            var v = ((sum / Vector512.Create(s.Total)) - Vector512.Create(s.B)) * Vector512.Create(s.C);
            v = Vector512.ConditionalSelect(Vector512.GreaterThan(v, Vector512<float>.Zero), v, Vector512<float>.Zero);
            return Vector512.ConditionalSelect(Vector512.LessThan(v, Vector512<float>.One), v, Vector512<float>.One);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector512<float> Ramp(Vector512<float> t)
        {
            // 1 inside (t <= 0), easing to 0 at t = 1 and beyond
            var one = Vector512<float>.One;
            // Capped before the cubic because a hard edge scales distances by 1e30, whose square
            // overflows a float. For t = 0.25 the next line gives 1 - 0.0625 × 2.5 = 0.84375.
            var c = Vector512.ConditionalSelect(Vector512.LessThan(t, one), t, one);
            var eased = one - (c * c * (Vector512.Create(3f) - (Vector512.Create(2f) * c)));
            return Vector512.ConditionalSelect(Vector512.GreaterThan(t, Vector512<float>.Zero), eased, one);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector512<float> Clamp01(Vector512<float> v)
        {
            // The lower bound goes first and NaN fails its comparison, so NaN ends as 0.
            v = Vector512.ConditionalSelect(Vector512.GreaterThan(v, Vector512<float>.Zero), v, Vector512<float>.Zero);
            return Vector512.ConditionalSelect(Vector512.LessThan(v, Vector512<float>.One), v, Vector512<float>.One);
        }

        // the noise's own lattice, so the kernel and the noise cannot drift apart
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float Column(int ix, int iz, float sz, int seed) => MaskNoise.Column(ix, iz, sz, seed);

        private static float Ease(float t) => MaskNoise.Ease(t);

        /// <summary>
        /// Finds the threshold for Stage.Gentle by bisection over float bit patterns, which for
        /// positive floats rise in the same order as the values. For a cosine of 0.5 the answer
        /// lies at about 4, since 1 / √4 = 0.5.
        /// </summary>
        private static float GentleUpTo(float cosMax, float cosMin)
        {
            // A cosMin other than 2 means there is a lower bound, so gentle ground may fall
            // outside the band. As q is at least 1, negative infinity turns the shortcut off.
            if (cosMin != 2f)
            {
                return float.NegativeInfinity;
            }

            // Must stay the same single-precision expression as Row's n, or the threshold could
            // disagree with the full path in the last bit.
            static bool Kept(uint bits, float cosMax) => 1f / MathF.Sqrt(BitConverter.UInt32BitsToSingle(bits)) >= cosMax;
            var low = BitConverter.SingleToUInt32Bits(1f);
            var high = BitConverter.SingleToUInt32Bits(float.PositiveInfinity);
            if (!Kept(low, cosMax))
            {
                return float.NegativeInfinity;
            }

            // At infinite q the cosine is 0, so a limit of 0 or less keeps any steepness and the
            // shortcut may always be taken.
            if (Kept(high, cosMax))
            {
                return float.PositiveInfinity;
            }

            // kept at low, not at high: halve until they are neighbours
            while (high - low > 1)
            {
                // The range from 1 to infinity spans 2^30 bit patterns, so the loop ends after 30
                // halvings.
                var mid = low + ((high - low) / 2);
                if (Kept(mid, cosMax))
                {
                    low = mid;
                }
                else
                {
                    high = mid;
                }
            }

            return BitConverter.UInt32BitsToSingle(low);
        }

        /// <summary>
        /// One noise octave's state for the current row. Iz, Sz, Seed and Weight are set by Row;
        /// Cell, Near and Far are a cache that Noise updates, with Near and Far belonging to
        /// columns Cell and Cell + 1.
        /// </summary>
        private struct Octave
        {
            public int Iz;
            public float Sz;
            public int Seed;
            public float Weight;
            public int Cell;
            public float Near;
            public float Far;
        }

        /// <summary>
        /// Shared by all bands and not changed after Run builds it; only the memory behind Output
        /// is written, each band to its own rows.
        /// </summary>
        private sealed class Job
        {
            public required Stage[] Stages { get; init; }

            public required int Octaves { get; init; }

            public required int Width { get; init; }

            public required int Height { get; init; }

            public required Memory<byte> Input { get; init; }

            public required Memory<byte> Output { get; init; }

            public required bool InputFloats { get; init; }

            public required bool OutputFloats { get; init; }

            /// <summary>
            /// Empty when no mask in the stack reads heights.
            /// </summary>
            public required ReadOnlyMemory<byte> Map { get; init; }

            /// <summary>
            /// Height per unit of a 16-bit map texel; 0 when there is no map.
            /// </summary>
            public required float Step { get; init; }
        }

        /// <summary>A mask's numbers as the chunks read them.</summary>
        private sealed class Stage
        {
            public Stage(MaskPlan plan, int octaveBase)
            {
                var mask = plan.Mask;
                Kind = mask.m_operation switch
                {
                    ImageMaskOperation.Height => Kind.Height,
                    ImageMaskOperation.Slope => Kind.Slope,
                    _ => Kind.Noise,
                };
                Blend = mask.m_blendMode;
                Invert = mask.m_invert;
                Multiplies = plan.Multiplies;
                (A, B, C, D, E, F) = (plan.A, plan.B, plan.C, plan.D, plan.E, plan.F);
                OctaveBase = octaveBase;
                // Has to follow the assignment of Kind, A and C, which it reads. The bisection
                // runs once per slope mask here rather than per row.
                Gentle = Kind == Kind.Slope ? GentleUpTo(A, C) : float.NegativeInfinity;
                if (plan.NoiseColumns is { } columns)
                {
                    Octaves = columns.Octaves;
                    Cells = columns.Cells;
                    Eased = columns.Eased;
                    First = new int[Octaves][];
                    Spread = new int[Octaves][];
                    for (var k = 0; k < Octaves; k++)
                    {
                        // columns only grow along a row: a run's spread is its last cell less its first
                        var cells = columns.Cells[k];
                        // Leaves no remainder, because the plan makes its columns for a width
                        // rounded up to a multiple of sixteen.
                        var first = First[k] = new int[cells.Length / Lanes];
                        var spread = Spread[k] = new int[first.Length];
                        for (var c = 0; c < first.Length; c++)
                        {
                            first[c] = cells[c * Lanes];
                            // Cells running from 7 to 9 give 2, which sends Noise to its
                            // lane-by-lane path; 0 and 1 allow the shared columns.
                            spread[c] = cells[(c * Lanes) + Lanes - 1] - first[c];
                        }
                    }

                    Seed = mask.m_noiseSeed;
                    var weight = 1f;
                    // Halves the weight just as Row does when it fills the octaves; the two must
                    // agree or the noise would no longer be normalised.
                    for (var k = 0; k < Octaves; k++)
                    {
                        Total += weight;
                        weight *= 0.5f;
                    }
                }
            }

            public Kind Kind { get; }

            public ImageMaskBlendMode Blend { get; }

            public bool Invert { get; }

            public bool Multiplies { get; }

            /// <summary>This mask and every one after it multiply.</summary>
            public bool RestMultiply { get; set; }

            /// <summary>
            /// The meaning of A to F depends on the kind. Height: floor, inverse span, band low,
            /// band high, inverse falloff. Slope: cosine of the maximum, its inverse falloff,
            /// cosine of the minimum, its inverse falloff, inverse of two texels. Noise: inverse
            /// scale, low, inverse range, area x, area z, texel size.
            /// </summary>
            public float A { get; }

            public float B { get; }

            public float C { get; }

            public float D { get; }

            public float E { get; }

            public float F { get; }

            /// <summary>
            /// For a slope mask, the largest q = |n|² / n.y² whose 1 / √q is still at least the kept
            /// steepness's cosine, when there is no lower bound (−∞ when there is one): the mask is 1
            /// up to it. 1 / √q falls as q grows, rounding included, so one comparison decides.
            /// </summary>
            public float Gentle { get; }

            /// <summary>
            /// Where this mask's octaves start in the band's shared octave buffer.
            /// </summary>
            public int OctaveBase { get; }

            public int Octaves { get; }

            public int Seed { get; }

            public float Total { get; }

            public int[][] Cells { get; } = [];

            /// <summary>
            /// Per octave and texel, the eased position between the two lattice columns, indexed
            /// like Cells.
            /// </summary>
            public float[][] Eased { get; } = [];

            /// <summary>Per octave, each run of sixteen texels' first lattice column.</summary>
            public int[][] First { get; } = [];

            /// <summary>Per octave, how many lattice columns each run of sixteen crosses into past its first.</summary>
            public int[][] Spread { get; } = [];
        }
    }
}
