/*
 * Turns keyed nodes into one compact byte array and back. Encode writes the mark, version and
 * entry count, then builds each value in a scratch buffer so that its byte length can go in front
 * of it, with WriteNode recursing through the node tree. Decode walks the same layout with Reader,
 * a cursor whose Position moves forward only after a bounds check. Reader.ReadNode mirrors
 * WriteNode code by code, so a change to one needs the matching change in the other. Input that
 * breaks the layout is reported as a KestCorruptFileException with the byte position.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Openfield.Kest;

/// <summary>
/// The compact format. Layout (little-endian, "varint" = unsigned LEB128):
/// <code>
/// "KSTB"  magic
/// u8      version (1)
/// varint  entry count
/// entry:  string key, varint byte length of the value, value
/// value:  u8 code, then by code: 0 null, 1 false, 2 true, 3 int (zig-zag varint), 4 uint (varint),
///         5 f32, 6 f64, 7 decimal (4 x i32), 8 number text (string), 9 string, 10..13 floats
///         xy/xyz/xyzw/rgba (f32 each), 14 bytes (varint length + bytes), 15 list (varint count +
///         values), 16 map (varint count + string name + value), 17 tagged (string type + value)
/// string: varint byte length + UTF-8
/// </code>
/// Every length is checked against the bytes that remain, and the file must end exactly after
/// the last entry.
/// </summary>
internal static class KestBinaryCodec
{
    public const byte Version = 1;
    /// <summary>
    /// Bounds the recursion of ReadNode, so deeply nested lists, maps or tags in a damaged file end
    /// in an error and not in a stack overflow, which cannot be caught.
    /// </summary>
    private const int MaxDepth = 256;
    /// <summary>
    /// Throws in both directions, on a lone surrogate when writing and on broken bytes when
    /// reading. The default encoding would put U+FFFD there instead and silently change a key or
    /// text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    /// <summary>
    /// The order is part of the file format: a floats value is stored as code 10 plus its index
    /// here, so "rgba" is 13. The length of a name is also the number of floats that follow the
    /// code.
    /// </summary>
    private static readonly string[] FloatNames = ["xy", "xyz", "xyzw", "rgba"];

    public static ReadOnlySpan<byte> Magic => "KSTB"u8;

    /// <summary>
    /// Compares the first four bytes only, and gives false for shorter data. KestDocument.Parse
    /// uses it to choose between this codec and the JSON one.
    /// </summary>
    public static bool LooksBinary(ReadOnlySpan<byte> data) => data.StartsWith(Magic);

    public static byte[] Encode(IEnumerable<KeyValuePair<string, KestNode>> entries)
    {
        // The count goes ahead of the entries, so the sequence is gathered first and enumerated
        // once.
        var list = entries.ToList();
        var output = new ArrayBufferWriter<byte>();
        output.Write(Magic);
        Put(output, Version);
        WriteVarint(output, (ulong)list.Count);
        // One scratch buffer serves all entries. The length prefix is a varint whose own size
        // depends on the value, so the value must be complete before its length can be written.
        var value = new ArrayBufferWriter<byte>();
        foreach (var e in list)
        {
            WriteString(output, e.Key);
            value.ResetWrittenCount();
            // WriteNode has no case for a Held node and would throw, so Resolve comes first.
            WriteNode(value, e.Value.Resolve());
            WriteVarint(output, (ulong)value.WrittenCount);
            output.Write(value.WrittenSpan);
        }
        return output.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Returns the entries in file order, or throws without a partial result. Repeated keys stay
    /// separate pairs here; KestDocument.Parse lets the last one win.
    /// </summary>
    public static List<KeyValuePair<string, KestNode>> Decode(ReadOnlySpan<byte> data, string where)
    {
        var reader = new Reader(data, where);
        if (!data.StartsWith(Magic))
        {
            throw reader.Corrupt("it does not start with the binary save file mark");
        }
        reader.Skip(Magic.Length);
        var version = reader.ReadByte();
        if (version != Version)
        {
            throw reader.Corrupt($"its format version {version} is not one this game reads (damaged, or written by a newer version)");
        }
        var count = reader.ReadCount();
        // ReadCount has held the count to the bytes left, so a damaged count cannot reserve room
        // for more entries than there are bytes.
        var entries = new List<KeyValuePair<string, KestNode>>(count);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            var length = reader.ReadCount();
            var end = reader.Position + length;
            var node = reader.ReadNode(0);
            // The stated length is a cross-check, since ReadNode finds the end of the value by
            // itself. The int 5 takes two bytes (3, then 10), so any length but 2 fails here.
            if (reader.Position != end)
            {
                throw reader.Corrupt($"the value of key '{key}' does not fill its stated length");
            }
            entries.Add(new(key, node));
        }
        // Catches a count that is too small, which would otherwise drop the remaining entries
        // silently.
        if (reader.Position != data.Length)
        {
            throw reader.Corrupt("there are stray bytes after the last entry");
        }
        return entries;
    }

    /// <summary>
    /// Writes the one-byte code, then the payload, calling itself for the children of lists, maps
    /// and tags. The codes are also the ones in files already saved, so an existing number must
    /// keep its meaning.
    /// </summary>
    private static void WriteNode(IBufferWriter<byte> w, KestNode node)
    {
        switch (node.Kind)
        {
            case KestNodeKind.Null:
                Put(w, 0);
                break;
            case KestNodeKind.Bool:
                Put(w, node.Bool ? (byte)2 : (byte)1);
                break;
            case KestNodeKind.Int:
                Put(w, 3);
                // Zig-zag moves the sign to the lowest bit, so small negatives stay short: 0, -1,
                // 1, -2 become 0, 1, 2, 3. For -2 this is -4 ^ -1 = 3, one byte, where the plain
                // two's complement bits would take ten.
                WriteVarint(w, (ulong)((node.Int << 1) ^ (node.Int >> 63)));
                break;
            case KestNodeKind.UInt:
                Put(w, 4);
                WriteVarint(w, node.UInt);
                break;
            case KestNodeKind.Float32:
                {
                    Put(w, 5);
                    Span<byte> b = stackalloc byte[4];
                    BinaryPrimitives.WriteSingleLittleEndian(b, (float)node.Double);
                    w.Write(b);
                    break;
                }
            case KestNodeKind.Float64:
                {
                    Put(w, 6);
                    Span<byte> b = stackalloc byte[8];
                    BinaryPrimitives.WriteDoubleLittleEndian(b, node.Double);
                    w.Write(b);
                    break;
                }
            case KestNodeKind.Decimal:
                {
                    Put(w, 7);
                    Span<int> bits = stackalloc int[4];
                    // The four ints are the low, middle and high parts of the 96-bit integer, then
                    // sign and scale. So 1.50 is kept as 150 with scale 2, trailing zero included.
                    decimal.GetBits(node.Decimal, bits);
                    Span<byte> b = stackalloc byte[16];
                    for (var i = 0; i < 4; i++)
                    {
                        BinaryPrimitives.WriteInt32LittleEndian(b[(i * 4)..], bits[i]);
                    }
                    w.Write(b);
                    break;
                }
            case KestNodeKind.NumberText:
                Put(w, 8);
                WriteString(w, node.Text);
                break;
            case KestNodeKind.String:
                Put(w, 9);
                WriteString(w, node.Text);
                break;
            case KestNodeKind.Floats:
                {
                    var code = Array.IndexOf(FloatNames, node.Text);
                    // Checked before the code is written, because no count is stored: the reader
                    // derives the number of floats from the name alone. IndexOf gives -1 for a
                    // name outside the table.
                    if (code < 0 || node.Floats.Length != node.Text.Length)
                    {
                        throw new InvalidOperationException($"Unexpected float components '{node.Text}'.");
                    }
                    Put(w, (byte)(10 + code));
                    Span<byte> b = stackalloc byte[4];
                    foreach (var f in node.Floats)
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(b, f);
                        w.Write(b);
                    }
                    break;
                }
            case KestNodeKind.Bytes:
                Put(w, 14);
                WriteVarint(w, (ulong)node.Bytes.Length);
                w.Write(node.Bytes);
                break;
            case KestNodeKind.Seq:
                Put(w, 15);
                WriteVarint(w, (ulong)node.Items.Count);
                foreach (var item in node.Items)
                {
                    WriteNode(w, item);
                }
                break;
            case KestNodeKind.Map:
                Put(w, 16);
                WriteVarint(w, (ulong)node.Members.Count);
                foreach (var m in node.Members)
                {
                    // Names go out unchanged. Tagged values have their own code, so a member
                    // called "__type" cannot be taken for a marker and needs no extra underscore
                    // as in the JSON format.
                    WriteString(w, m.Key);
                    WriteNode(w, m.Value);
                }
                break;
            case KestNodeKind.Tagged:
                Put(w, 17);
                WriteString(w, node.Text);
                WriteNode(w, node.Inner);
                break;
            default:
                throw new InvalidOperationException($"Unknown node kind {node.Kind}.");
        }
    }

    private static void Put(IBufferWriter<byte> w, byte code)
    {
        // GetSpan hands out room for at least one byte, and only Advance makes that byte count as
        // written.
        w.GetSpan(1)[0] = code;
        w.Advance(1);
    }

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the top bit set on all but the last. For 300
    /// that is 0xAC, 0x02; zero still takes one byte.
    /// </summary>
    private static void WriteVarint(IBufferWriter<byte> w, ulong value)
    {
        // Ten bytes hold any value: nine groups of seven bits cover 63, and the tenth takes the
        // last one.
        Span<byte> b = stackalloc byte[10];
        var n = 0;
        while (value >= 0x80)
        {
            b[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        b[n++] = (byte)value;
        w.Write(b[..n]);
    }

    private static void WriteString(IBufferWriter<byte> w, string s)
    {
        // The prefix counts UTF-8 bytes, not characters, so "é" is stored as 2 and two bytes.
        var bytes = StrictUtf8.GetBytes(s);
        WriteVarint(w, (ulong)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// A mutable struct: pass it by reference or call it on one local, since a copy would advance
    /// without moving the original.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private readonly string where;

        public Reader(ReadOnlySpan<byte> data, string where)
        {
            this.data = data;
            this.where = where;
        }

        /// <summary>
        /// Offset from the start of the data, mark included. It stays within 0 and data.Length.
        /// </summary>
        public int Position { get; private set; }

        /// <summary>
        /// Only builds the exception; callers throw it, which lets the compiler see that their path
        /// ends there.
        /// </summary>
        public readonly KestCorruptFileException Corrupt(string why) =>
            new($"{where} is not a readable save file: {why} (byte {Position}).");

        public void Skip(int count)
        {
            Need(count);
            Position += count;
        }

        public byte ReadByte()
        {
            Need(1);
            return data[Position++];
        }

        public ulong ReadVarint()
        {
            ulong value = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                var b = ReadByte();
                // The tenth byte has room for bit 63 alone, so it must be 0 or 1. Anything larger,
                // a continuation bit included, would overflow 64 bits and ends in the error below.
                if (shift == 63 && b > 1)
                {
                    break;
                }
                value |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return value;
                }
            }
            throw Corrupt("a number is too long");
        }

        /// <summary>A count or length; each counted thing takes at least one byte, so it cannot exceed what is left.</summary>
        public int ReadCount()
        {
            var n = ReadVarint();
            // Compared as unsigned before the cast, so a huge number cannot become a negative or
            // small int. With 10 bytes left, 10 passes and 11 fails.
            if (n > (ulong)(data.Length - Position))
            {
                throw Corrupt("a length runs past the end of the data");
            }
            return (int)n;
        }

        public string ReadString()
        {
            var length = ReadCount();
            var bytes = data.Slice(Position, length);
            // Moved before decoding, so an encoding error names the position just after the text.
            Position += length;
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw Corrupt("a text is not valid UTF-8");
            }
        }

        /// <summary>
        /// Reads one code and its payload and leaves Position on the byte after them. The depth is
        /// 0 for an entry's own value and one more for each list, map or tag around the node.
        /// </summary>
        public KestNode ReadNode(int depth)
        {
            if (depth > MaxDepth)
            {
                throw Corrupt("values nest too deeply");
            }
            var code = ReadByte();
            switch (code)
            {
                case 0:
                    return KestNode.Null;
                case 1:
                    return KestNode.False;
                case 2:
                    return KestNode.True;
                case 3:
                    {
                        var z = ReadVarint();
                        // Undoes the zig-zag: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 = 2.
                        return KestNode.FromInt((long)(z >> 1) ^ -(long)(z & 1));
                    }
                case 4:
                    return KestNode.FromUInt(ReadVarint());
                case 5:
                    // Checked first, so a cut-off file gives the corrupt-file error and not an
                    // out-of-range exception from BinaryPrimitives.
                    Need(4);
                    Position += 4;
                    return KestNode.FromFloat32(BinaryPrimitives.ReadSingleLittleEndian(data[(Position - 4)..]));
                case 6:
                    Need(8);
                    Position += 8;
                    return KestNode.FromFloat64(BinaryPrimitives.ReadDoubleLittleEndian(data[(Position - 8)..]));
                case 7:
                    {
                        Need(16);
                        Span<int> bits = stackalloc int[4];
                        for (var i = 0; i < 4; i++)
                        {
                            bits[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(Position + (i * 4))..]);
                        }
                        Position += 16;
                        try
                        {
                            // The constructor rejects a scale above 28 or stray flag bits.
                            return KestNode.FromDecimal(new decimal(bits));
                        }
                        catch (ArgumentException)
                        {
                            throw Corrupt("a decimal number is malformed");
                        }
                    }
                case 8:
                    {
                        var text = ReadString();
                        // Parsed only as a check. The text itself goes into the node, so digits
                        // beyond double precision survive.
                        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
                        {
                            throw Corrupt("a number is malformed");
                        }
                        return KestNode.FromNumberText(text);
                    }
                case 9:
                    return KestNode.FromString(ReadString());
                case 10:
                case 11:
                case 12:
                case 13:
                    {
                        // Code 10 gives "xy" and two floats, code 13 "rgba" and four.
                        var names = FloatNames[code - 10];
                        Need(4 * names.Length);
                        var floats = new float[names.Length];
                        for (var i = 0; i < floats.Length; i++)
                        {
                            floats[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(Position + (i * 4))..]);
                        }
                        Position += 4 * names.Length;
                        return KestNode.FromFloats(names, floats);
                    }
                case 14:
                    {
                        var length = ReadCount();
                        // Copied, because a node on the heap cannot keep a span over the input.
                        var bytes = data.Slice(Position, length).ToArray();
                        Position += length;
                        return KestNode.FromBytes(bytes);
                    }
                case 15:
                    {
                        var count = ReadCount();
                        var items = new List<KestNode>(count);
                        for (var i = 0; i < count; i++)
                        {
                            items.Add(ReadNode(depth + 1));
                        }
                        return KestNode.FromItems(items);
                    }
                case 16:
                    {
                        var count = ReadCount();
                        var members = new List<KeyValuePair<string, KestNode>>(count);
                        for (var i = 0; i < count; i++)
                        {
                            var name = ReadString();
                            members.Add(new(name, ReadNode(depth + 1)));
                        }
                        return KestNode.FromMembers(members);
                    }
                case 17:
                    {
                        var tag = ReadString();
                        return KestNode.FromTagged(tag, ReadNode(depth + 1));
                    }
                default:
                    // Steps back so that the error names the position of the code itself.
                    Position--;
                    throw Corrupt($"unknown value code {code}");
            }
        }

        private readonly void Need(int count)
        {
            // Subtracting avoids the overflow that Position + count could have.
            if (count > data.Length - Position)
            {
                throw Corrupt("it ends too early");
            }
        }
    }
}
