using System.Globalization;
using System.Text;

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

    /// <summary>
    /// A top-level entry as a JSON file holds it (its bytes, already checked), turned into nodes only
    /// when a load needs more than a plain value or the file is written again.
    /// </summary>
    Raw,

    /// <summary>A top-level entry of a plain type, held as saved (lists copied) and written straight from the value.</summary>
    Held,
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

    // a file holds one node per key and more inside its values: each kind keeps what it needs in
    // the few shared slots below, so a node stays small
    private long bits;
    private object? data;

    private KestNode(KestNodeKind kind)
    {
        Kind = kind;
    }

    public KestNodeKind Kind { get; }

    public bool Bool { get; private init; }

    public long Int { get => Kind is KestNodeKind.Int or KestNodeKind.NumberText ? bits : 0; private init => bits = value; }

    /// <summary>For NumberText nodes: the text is a whole number, held in <see cref="Int"/>.</summary>
    public bool IsWhole { get; private init; }

    public ulong UInt { get => Kind == KestNodeKind.UInt ? (ulong)bits : 0; private init => bits = (long)value; }

    public double Double
    {
        get => Kind is KestNodeKind.Float32 or KestNodeKind.Float64 ? BitConverter.Int64BitsToDouble(bits) : 0;
        private init => bits = BitConverter.DoubleToInt64Bits(value);
    }

    public decimal Decimal { get => data is decimal d ? d : 0m; private init => data = value; }

    /// <summary>The text of String and NumberText nodes, the type name of Tagged nodes, the component names of Floats nodes.</summary>
    public string Text { get; private init; } = "";

    public float[] Floats { get => Kind == KestNodeKind.Floats ? (float[])data! : []; private init => data = value; }

    public byte[] Bytes { get => Kind == KestNodeKind.Bytes ? (byte[])data! : []; private init => data = value; }

    public IReadOnlyList<KestNode> Items { get => Kind == KestNodeKind.Seq ? (IReadOnlyList<KestNode>)data! : []; private init => data = value; }

    public IReadOnlyList<KeyValuePair<string, KestNode>> Members
    {
        get => Kind == KestNodeKind.Map ? (IReadOnlyList<KeyValuePair<string, KestNode>>)data! : [];
        private init => data = value;
    }

    public KestNode Inner { get => Kind == KestNodeKind.Tagged ? (KestNode)data! : Null; private init => data = value; }

    /// <summary>The JSON of a Raw entry.</summary>
    public ReadOnlyMemory<byte> Json { get; private init; }

    /// <summary>The Raw entry comes from a file of [type, value] pairs rather than of tagged objects.</summary>
    public bool Pair { get; private init; }

    /// <summary>
    /// The value of a Held entry (null for a null string), and its declared type. A Raw entry in
    /// the form this package writes carries its value too, read once with the file, as the type
    /// its name gives; <see cref="HeldType"/> is then that type, else object.
    /// </summary>
    public object? HeldValue { get => Kind is KestNodeKind.Held or KestNodeKind.Raw ? data : null; private init => data = value; }

    public Type HeldType { get; private init; } = typeof(object);

    /// <summary>True for Held entries and for Raw entries read with their value.</summary>
    public bool HasValue { get; private init; }

    private KestNode? resolved;

    public static KestNode FromBool(bool value) => value ? True : False;

    public static KestNode FromInt(long value) => new(KestNodeKind.Int) { Int = value };

    public static KestNode FromUInt(ulong value) => new(KestNodeKind.UInt) { UInt = value };

    public static KestNode FromFloat32(float value) => new(KestNodeKind.Float32) { Double = value };

    public static KestNode FromFloat64(double value) => new(KestNodeKind.Float64) { Double = value };

    public static KestNode FromDecimal(decimal value) => new(KestNodeKind.Decimal) { Decimal = value };

    public static KestNode FromNumberText(string text) => new(KestNodeKind.NumberText) { Text = text };

    /// <summary>A number as the file wrote it, with its value when it is a whole number that fits a long.</summary>
    public static KestNode FromNumberText(ReadOnlySpan<byte> utf8, long? whole) => new(KestNodeKind.NumberText)
    {
        Text = Encoding.UTF8.GetString(utf8),
        Int = whole ?? 0,
        IsWhole = whole.HasValue,
    };

    public static KestNode FromString(string value) => new(KestNodeKind.String) { Text = value };

    public static KestNode FromFloats(string names, float[] values) => new(KestNodeKind.Floats) { Text = names, Floats = values };

    public static KestNode FromBytes(byte[] value) => new(KestNodeKind.Bytes) { Bytes = value };

    public static KestNode FromItems(IReadOnlyList<KestNode> items) => new(KestNodeKind.Seq) { Items = items };

    public static KestNode FromMembers(IReadOnlyList<KeyValuePair<string, KestNode>> members) => new(KestNodeKind.Map) { Members = members };

    public static KestNode FromTagged(string tag, KestNode inner) => new(KestNodeKind.Tagged) { Text = tag, Inner = inner };

    public static KestNode FromJson(ReadOnlyMemory<byte> json, bool pair = false) => new(KestNodeKind.Raw) { Json = json, Pair = pair };

    /// <summary>A Raw entry with the plain value it was read as (arrays for lists), of its stored type.</summary>
    public static KestNode FromJson(ReadOnlyMemory<byte> json, bool pair, object? value, Type type) =>
        new(KestNodeKind.Raw) { Json = json, Pair = pair, HeldValue = value, HeldType = type, HasValue = true };

    public static KestNode FromHeld(object? value, Type type) => new(KestNodeKind.Held) { HeldValue = value, HeldType = type, HasValue = true };

    /// <summary>The node tree of a Raw or Held entry (built once), or the node itself.</summary>
    public KestNode Resolve()
    {
        if (Kind is not (KestNodeKind.Raw or KestNodeKind.Held))
        {
            return this;
        }
        return resolved ??= Kind == KestNodeKind.Raw
            ? KestJsonCodec.ReadEntry(Json.Span, Pair)
            : KestValueWriter.WriteEntry(HeldValue, HeldType, KestPath.Root("a held value"));
    }

    /// <summary>A few words for error messages: "a string", "the number 1.5".</summary>
    public string Describe() => Kind switch
    {
        KestNodeKind.Raw or KestNodeKind.Held => Resolve().Describe(),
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
