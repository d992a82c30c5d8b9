namespace Openfield.Engine;

/// <summary>A set of layers (bit n is layer n), as culling masks and layer fields of settings hold them.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value)
    {
        this.value = value;
    }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    public static bool operator ==(LayerMask x, LayerMask y) => x.value == y.value;

    public static bool operator !=(LayerMask x, LayerMask y) => x.value != y.value;

    /// <summary>True when the layer (0 to 31) is in the set.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => value;

    public override readonly string ToString() => FormattableString.Invariant($"LayerMask(0x{value:X8})");
}
