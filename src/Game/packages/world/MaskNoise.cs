using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Openfield.Game.Packages.World;

/// <summary>
/// Value noise for noise masks: a hash of the integer lattice (wrapping 32-bit arithmetic) eased
/// between lattice points, first along z then along x, octaves of halving weight. Only adds,
/// multiplies and integer bit work, so every machine gets the same values; <see cref="Row"/>
/// gives, texel for texel, what <see cref="Sample"/> gives, working eight texels at a time.
/// </summary>
public static class MaskNoise
{
    public const int MaxOctaves = 8;

    /// <summary>
    /// The noise at (x, z) in cells, 0 to 1: octave k is the noise at 2^k × (x, z) with seed + k
    /// and weight 2^-k, and the sum is divided by the weights.
    /// </summary>
    public static float Sample(float x, float z, int seed, int octaves)
    {
        octaves = System.Math.Clamp(octaves, 1, MaxOctaves);
        var sum = 0f;
        var weight = 1f;
        var total = 0f;
        var frequency = 1f;
        for (var k = 0; k < octaves; k++)
        {
            var zk = z * frequency;
            var zf = MathF.Floor(zk);
            var iz = (int)zf;
            var sz = Ease(zk - zf);
            var xk = x * frequency;
            var xf = MathF.Floor(xk);
            var ix = (int)xf;
            var near = Column(ix, iz, sz, seed + k);
            var far = Column(ix + 1, iz, sz, seed + k);
            sum += (near + ((far - near) * Ease(xk - xf))) * weight;
            total += weight;
            weight *= 0.5f;
            frequency *= 2f;
        }

        return sum / total;
    }

    /// <summary>
    /// A row of noise: <paramref name="into"/>[i] is <see cref="Sample"/> at x = (originX + (i + 0.5) ×
    /// step) × scale and the given z. The lattice columns of the row are hashed once, and runs of
    /// eight texels in one lattice cell take them from there.
    /// </summary>
    public static void Row(float originX, float step, float scale, float z, int seed, int octaves, Span<float> into) =>
        Row(new Columns(originX, step, scale, octaves, into.Length), z, seed, into);

    /// <summary>A row of noise whose x positions were worked out beforehand (they are the same for every row of an area).</summary>
    public static void Row(Columns columns, float z, int seed, Span<float> into) => Row(columns, z, seed, into, null);

    /// <summary>A row of noise remapped as a noise mask does: (noise − low) × <paramref name="invSpan"/>, clamped to 0 to 1.</summary>
    public static void Row(Columns columns, float z, int seed, Span<float> into, float low, float invSpan) => Row(columns, z, seed, into, (low, invSpan));

    private static void Row(Columns columns, float z, int seed, Span<float> into, (float Low, float InvSpan)? remap)
    {
        ArgumentNullException.ThrowIfNull(columns);
        var octaves = columns.Octaves;
        var count = into.Length & ~7;
        if (count > columns.Count)
        {
            throw new ArgumentException($"the row has {into.Length} texels, the columns were worked out for {columns.Count}", nameof(into));
        }

        into.Clear();
        var weight = 1f;
        var total = 0f;
        var frequency = 1f;
        Span<float> near = stackalloc float[8];
        Span<float> far = stackalloc float[8];
        ref var sum = ref MemoryMarshal.GetReference(into);
        for (var k = 0; k < octaves; k++)
        {
            var zk = z * frequency;
            var zf = MathF.Floor(zk);
            var iz = (int)zf;
            var sz = Ease(zk - zf);
            var s = seed + k;
            var wv = Vector256.Create(weight);
            ref var cells = ref MemoryMarshal.GetArrayDataReference(columns.Cells[k]);
            ref var eased = ref MemoryMarshal.GetArrayDataReference(columns.Eased[k]);
            var blocks = columns.Uniform[k];

            // a lattice cell spans many texels: its two columns are hashed once for the whole run
            var cell = int.MinValue;
            var cellNear = 0f;
            var cellFar = 0f;
            for (var i = 0; i < count; i += 8)
            {
                Vector256<float> a;
                Vector256<float> b;
                if (blocks[i >> 3])
                {
                    var first = Unsafe.Add(ref cells, i);
                    if (first != cell)
                    {
                        cell = first;
                        cellNear = Column(first, iz, sz, s);
                        cellFar = Column(first + 1, iz, sz, s);
                    }

                    a = Vector256.Create(cellNear);
                    b = Vector256.Create(cellFar);
                }
                else
                {
                    for (var l = 0; l < 8; l++)
                    {
                        var ix = Unsafe.Add(ref cells, i + l);
                        near[l] = Column(ix, iz, sz, s);
                        far[l] = Column(ix + 1, iz, sz, s);
                    }

                    a = Vector256.Create<float>(near);
                    b = Vector256.Create<float>(far);
                }

                var n = a + ((b - a) * Vector256.LoadUnsafe(ref eased, (nuint)i));
                (Vector256.LoadUnsafe(ref sum, (nuint)i) + (n * wv)).StoreUnsafe(ref sum, (nuint)i);
            }

            total += weight;
            weight *= 0.5f;
            frequency *= 2f;
        }

        var totals = Vector256.Create(total);
        if (remap is { } r)
        {
            // the mask's remap in the same pass: the division, then the ramp, as two passes would give
            var low = Vector256.Create(r.Low);
            var invSpan = Vector256.Create(r.InvSpan);
            var zero = Vector256<float>.Zero;
            var one = Vector256<float>.One;
            for (var i = 0; i < count; i += 8)
            {
                var v = ((Vector256.LoadUnsafe(ref sum, (nuint)i) / totals) - low) * invSpan;
                v = Vector256.ConditionalSelect(Vector256.GreaterThan(v, zero), v, zero);
                Vector256.ConditionalSelect(Vector256.LessThan(v, one), v, one).StoreUnsafe(ref sum, (nuint)i);
            }
        }
        else
        {
            for (var i = 0; i < count; i += 8)
            {
                (Vector256.LoadUnsafe(ref sum, (nuint)i) / totals).StoreUnsafe(ref sum, (nuint)i);
            }
        }

        // a row whose length is not a multiple of eight finishes one texel at a time
        for (var i = count; i < into.Length; i++)
        {
            var v = Sample((columns.OriginX + ((i + 0.5f) * columns.Step)) * columns.Scale, z, seed, octaves);
            into[i] = remap is { } m ? System.Math.Clamp((v - m.Low) * m.InvSpan, 0f, 1f) : v;
        }
    }

    /// <summary>
    /// The x side of a row of noise, for every octave: each texel's lattice column and its eased
    /// share of the way to the next, and whether each run of eight texels lies in one column.
    /// </summary>
    public sealed class Columns
    {
        public Columns(float originX, float step, float scale, int octaves, int texels)
        {
            Octaves = System.Math.Clamp(octaves, 1, MaxOctaves);
            OriginX = originX;
            Step = step;
            Scale = scale;
            Count = texels & ~7;
            Cells = new int[Octaves][];
            Eased = new float[Octaves][];
            Uniform = new bool[Octaves][];
            var lanes = Vector256.Create(0.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f, 7.5f);
            var frequency = 1f;
            for (var k = 0; k < Octaves; k++)
            {
                var cells = Cells[k] = new int[Count];
                var eased = Eased[k] = new float[Count];
                var uniform = Uniform[k] = new bool[Count / 8];
                var fv = Vector256.Create(frequency);
                for (var i = 0; i < Count; i += 8)
                {
                    var xk = ((Vector256.Create(originX) + ((Vector256.Create((float)i) + lanes) * Vector256.Create(step))) * Vector256.Create(scale)) * fv;
                    var xf = Vector256.Floor(xk);
                    var ix = Vector256.ConvertToInt32(xf);
                    var t = xk - xf;
                    ix.CopyTo(cells.AsSpan(i));
                    (t * t * (Vector256.Create(3f) - (Vector256.Create(2f) * t))).CopyTo(eased.AsSpan(i));
                    uniform[i >> 3] = Vector256.EqualsAll(ix, Vector256.Create(ix.GetElement(0)));
                }

                frequency *= 2f;
            }
        }

        public int Octaves { get; }

        public float OriginX { get; }

        public float Step { get; }

        public float Scale { get; }

        /// <summary>Texels worked out: the row's length rounded down to eight.</summary>
        public int Count { get; }

        internal int[][] Cells { get; }

        internal float[][] Eased { get; }

        internal bool[][] Uniform { get; }
    }

    /// <summary>One lattice column eased between rows iz and iz + 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Column(int ix, int iz, float sz, int seed)
    {
        var low = Hash(ix, iz, seed);
        return low + ((Hash(ix, iz + 1, seed) - low) * sz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Ease(float t) => t * t * (3f - (2f * t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Hash(int ix, int iz, int seed)
    {
        unchecked
        {
            var h = (uint)((ix * 374761393) + (iz * 668265263) + (seed * 1274126177));
            h = (h ^ (h >> 13)) * 1103515245u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) * (1f / 16777216f);
        }
    }
}
