using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// A terrain's heights (normalised 0 to 1, scaled by size.Y), its size and its trees.
/// Heights are stored row by row: index = z * resolution + x.
/// </summary>
public sealed class TerrainData : Asset, IUtf8ContentText
{
    private float[] _heights = new float[33 * 33];
    private int _resolution = 33;
    private RenderTexture? _heightmapTexture;
    private int _heightmapHeightsVersion;

    public Vector3 size = new(1000f, 600f, 1000f);
    public List<TreePrototype> treePrototypes = [];
    public TreeInstance[] treeInstances = [];

    /// <summary>Bumped on every change, to the heights or to the trees.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Bumped when the heights change (set, resized or marked changed) and not when only the
    /// trees do, so what follows the ground alone (its meshes, the walkable grid) is kept.
    /// </summary>
    public int heightsVersion { get; private set; }

    /// <summary>Samples per edge; 2^n + 1 in authored terrains.</summary>
    public int heightmapResolution
    {
        get => _resolution;
        set
        {
            if (value < 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A height map needs at least 2 samples per edge");
            }

            _resolution = value;
            _heights = new float[value * value];
            Changed();
        }
    }

    /// <summary>Row-major normalised heights; the array is the live store, call <see cref="MarkChanged"/> after editing.</summary>
    public float[] heights
    {
        get => _heights;
        set
        {
            var res = (int)MathF.Round(MathF.Sqrt(value.Length));
            if (res * res != value.Length || res < 2)
            {
                throw new ArgumentException($"A height map must be square; {value.Length} samples is not", nameof(value));
            }

            _resolution = res;
            _heights = value;
            Changed();
        }
    }

    /// <summary>After editing the heights in place, or anything else about the data.</summary>
    public void MarkChanged() => Changed();

    /// <summary>After changing <see cref="treeInstances"/> or the prototypes and nothing else: the heights stay as they were.</summary>
    public void MarkTreesChanged() => version++;

    private void Changed()
    {
        version++;
        heightsVersion++;
    }

    /// <summary>The data's own box: from (0, 0, 0) to <see cref="size"/>, before the terrain places it.</summary>
    public Bounds bounds => new(size * 0.5f, size);

    /// <summary>
    /// The heights as a texture: resolution by resolution texels, one 16-bit channel (a height
    /// of 0 to 1 as 0 to 65535), row z from the bottom. Made again after the heights change;
    /// a texture handed out earlier keeps the heights it had.
    /// </summary>
    public RenderTexture heightmapTexture
    {
        get
        {
            if (_heightmapTexture is { destroyed: false } held && _heightmapHeightsVersion == heightsVersion)
            {
                return held;
            }

            var texture = new RenderTexture(new RenderTextureDescriptor(_resolution, _resolution, RenderTextureFormat.R16)) { name = name.Length > 0 ? name + " heights" : "Heights" };
            var texels = texture.GetRawData<ushort>();
            for (var i = 0; i < _heights.Length; i++)
            {
                texels[i] = (ushort)System.Math.Clamp(MathF.Round(_heights[i] * 65535f), 0f, 65535f);
            }

            _heightmapTexture = texture;
            _heightmapHeightsVersion = heightsVersion;
            return texture;
        }
    }

    /// <summary>
    /// Heights as base64 of little-endian 16-bit samples (0 to 65535 for 0 to 1), the compact form
    /// content files store; resolution follows from the sample count.
    /// </summary>
    [ContentMember]
    public string heightsEncoded
    {
        get
        {
            var bytes = new byte[_heights.Length * 2];
            for (var i = 0; i < _heights.Length; i++)
            {
                var q = (ushort)System.Math.Clamp(MathF.Round(_heights[i] * 65535f), 0f, 65535f);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), q);
            }

            return Convert.ToBase64String(bytes);
        }
        set
        {
            // decoded into a pooled buffer: a tile's heights are read often and the bytes are not kept
            var rented = System.Buffers.ArrayPool<byte>.Shared.Rent((value.Length / 4 * 3) + 3);
            try
            {
                var bytes = Convert.TryFromBase64String(value, rented, out var length) ? rented.AsSpan(0, length) : Convert.FromBase64String(value);
                if (bytes.Length % 2 != 0)
                {
                    throw new FormatException($"Encoded heights hold {bytes.Length} bytes; 16-bit samples need an even count");
                }

                heights = Samples(bytes);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The encoded heights straight from a content file's bytes; anything the plain decoder does not take goes the string way, which says what is wrong.</summary>
    bool IUtf8ContentText.TrySetUtf8(string member, ReadOnlySpan<byte> utf8)
    {
        if (member != nameof(heightsEncoded))
        {
            return false;
        }

        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(System.Buffers.Text.Base64.GetMaxDecodedFromUtf8Length(utf8.Length));
        try
        {
            if (System.Buffers.Text.Base64.DecodeFromUtf8(utf8, rented, out _, out var length) != System.Buffers.OperationStatus.Done || length % 2 != 0)
            {
                return false;
            }

            heights = Samples(rented.AsSpan(0, length));
            return true;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static float[] Samples(ReadOnlySpan<byte> bytes)
    {
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * 2)..]) / 65535f;
        }

        return samples;
    }

    public float GetHeight(int x, int z) =>
        _heights[(System.Math.Clamp(z, 0, _resolution - 1) * _resolution) + System.Math.Clamp(x, 0, _resolution - 1)] * size.Y;

    public void SetHeight(int x, int z, float normalised) => _heights[(z * _resolution) + x] = normalised;

    /// <summary>World height above the terrain's base at a normalised position, bilinear between samples.</summary>
    public float GetInterpolatedHeight(float nx, float nz)
    {
        var fx = MathUtil.Clamp01(nx) * (_resolution - 1);
        var fz = MathUtil.Clamp01(nz) * (_resolution - 1);
        var x0 = System.Math.Min((int)fx, _resolution - 2);
        var z0 = System.Math.Min((int)fz, _resolution - 2);
        var tx = fx - x0;
        var tz = fz - z0;
        var h00 = _heights[(z0 * _resolution) + x0];
        var h10 = _heights[(z0 * _resolution) + x0 + 1];
        var h01 = _heights[((z0 + 1) * _resolution) + x0];
        var h11 = _heights[((z0 + 1) * _resolution) + x0 + 1];
        var h = MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(h00, h10, tx), MathUtil.LerpUnclamped(h01, h11, tx), tz);
        return h * size.Y;
    }

    /// <summary>Surface normal at a normalised position, from central differences.</summary>
    public Vector3 GetInterpolatedNormal(float nx, float nz)
    {
        var dx = 1f / (_resolution - 1);
        var hl = GetInterpolatedHeight(nx - dx, nz);
        var hr = GetInterpolatedHeight(nx + dx, nz);
        var hd = GetInterpolatedHeight(nx, nz - dx);
        var hu = GetInterpolatedHeight(nx, nz + dx);
        var cellX = size.X * dx * 2f;
        var cellZ = size.Z * dx * 2f;
        return VectorMath.Normalize(new Vector3((hl - hr) / cellX, 1f, (hd - hu) / cellZ));
    }

    /// <summary>Slope in degrees at a normalised position.</summary>
    public float GetSteepness(float nx, float nz) => VectorMath.Angle(GetInterpolatedNormal(nx, nz), VectorMath.Up);
}
