using System.Globalization;

namespace Openfield.Kest;

internal enum KestNodeKind
{
    Null,
    Bool,
    Int,
    UInt,
    Float32,
    Float64,
    Decimal,

    /// <summary>A number read from JSON, kept as its text until the reader knows the wanted type.</summary>
    NumberText,
    String,

    /// <summary>Vectors, quaternions and colours: a few floats with one-letter names ("xyz", "rgba").</summary>
    Floats,
    Bytes,
    Seq,
    Map,

    /// <summary>A value with its type name, for slots declared as object and for top-level entries.</summary>
    Tagged,
}

/// <summary>
/// A format-neutral value tree: values become nodes, nodes become JSON or binary. Files are edited as
/// nodes, so saving one key never needs the types of the others.
/// </summary>
internal sealed class KestNode
{
    public static readonly KestNode Null = new(KestNodeKind.Null);
    public static readonly KestNode True = new(KestNodeKind.Bool) { Bool = true };
    public static readonly KestNode False = new(KestNodeKind.Bool) { Bool = false };

    private KestNode(KestNodeKind kind)
    {
        Kind = kind;
    }

    public KestNodeKind Kind { get; }

    public bool Bool { get; private init; }

    public long Int { get; private init; }

    public ulong UInt { get; private init; }

    public double Double { get; private init; }

    public decimal Decimal { get; private init; }

    /// <summary>The text of String and NumberText nodes, the type name of Tagged nodes, the component names of Floats nodes.</summary>
    public string Text { get; private init; } = "";

    public float[] Floats { get; private init; } = [];

    public byte[] Bytes { get; private init; } = [];

    public IReadOnlyList<KestNode> Items { get; private init; } = [];

    public IReadOnlyList<KeyValuePair<string, KestNode>> Members { get; private init; } = [];

    public KestNode Inner { get; private init; } = Null;

    public static KestNode FromBool(bool value) => value ? True : False;

    public static KestNode FromInt(long value) => new(KestNodeKind.Int) { Int = value };

    public static KestNode FromUInt(ulong value) => new(KestNodeKind.UInt) { UInt = value };

    public static KestNode FromFloat32(float value) => new(KestNodeKind.Float32) { Double = value };

    public static KestNode FromFloat64(double value) => new(KestNodeKind.Float64) { Double = value };

    public static KestNode FromDecimal(decimal value) => new(KestNodeKind.Decimal) { Decimal = value };

    public static KestNode FromNumberText(string text) => new(KestNodeKind.NumberText) { Text = text };

    public static KestNode FromString(string value) => new(KestNodeKind.String) { Text = value };

    public static KestNode FromFloats(string names, float[] values) => new(KestNodeKind.Floats) { Text = names, Floats = values };

    public static KestNode FromBytes(byte[] value) => new(KestNodeKind.Bytes) { Bytes = value };

    public static KestNode FromItems(IReadOnlyList<KestNode> items) => new(KestNodeKind.Seq) { Items = items };

    public static KestNode FromMembers(IReadOnlyList<KeyValuePair<string, KestNode>> members) => new(KestNodeKind.Map) { Members = members };

    public static KestNode FromTagged(string tag, KestNode inner) => new(KestNodeKind.Tagged) { Text = tag, Inner = inner };

    /// <summary>A few words for error messages: "a string", "the number 1.5".</summary>
    public string Describe() => Kind switch
    {
        KestNodeKind.Null => "null",
        KestNodeKind.Bool => Bool ? "true" : "false",
        KestNodeKind.Int => "the integer " + Int.ToString(CultureInfo.InvariantCulture),
        KestNodeKind.UInt => "the integer " + UInt.ToString(CultureInfo.InvariantCulture),
        KestNodeKind.Float32 or KestNodeKind.Float64 => "the number " + Double.ToString("R", CultureInfo.InvariantCulture),
        KestNodeKind.Decimal => "the number " + Decimal.ToString(CultureInfo.InvariantCulture),
        KestNodeKind.NumberText => "the number " + Text,
        KestNodeKind.String => "a string",
        KestNodeKind.Floats => $"a {Floats.Length}-component vector",
        KestNodeKind.Bytes => "a byte array",
        KestNodeKind.Seq => $"a list of {Items.Count} items",
        KestNodeKind.Map => "an object",
        KestNodeKind.Tagged => $"a value of type {Text}",
        _ => Kind.ToString(),
    };
}
