using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Openfield.Engine;

/// <summary>
/// The text of a content file as UTF-8, and the check that every text and property name in it
/// is sound: no bytes that are not UTF-8 (they would turn into U+FFFD unseen) and no lone
/// surrogate escapes such as "\ud800" (no character; reading it would throw). Sound files,
/// almost all of them, cost one fast scan; only a file that fails it is walked to find the
/// JSON path of each problem.
/// </summary>
internal static class ContentEncoding
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The file's bytes as UTF-8: a UTF-8 byte-order mark is dropped; a file marked as UTF-16 or UTF-32 is turned into UTF-8 (null, with the problem recorded, when it is not what its mark says).</summary>
    public static ReadOnlyMemory<byte>? Utf8Text(ReadOnlyMemory<byte> bytes, string file, ContentErrors errors)
    {
        var b = bytes.Span;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return bytes[3..];
        }

        var (encoding, mark, name) = b switch
        {
            [0xFF, 0xFE, 0x00, 0x00, ..] => ((Encoding)new UTF32Encoding(bigEndian: false, byteOrderMark: false, throwOnInvalidCharacters: true), 4, "UTF-32"),
            [0x00, 0x00, 0xFE, 0xFF, ..] => (new UTF32Encoding(bigEndian: true, byteOrderMark: false, throwOnInvalidCharacters: true), 4, "UTF-32"),
            [0xFF, 0xFE, ..] => (new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true), 2, "UTF-16"),
            [0xFE, 0xFF, ..] => (new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true), 2, "UTF-16"),
            _ => ((Encoding?)null, 0, ""),
        };

        if (encoding is null)
        {
            return bytes;
        }

        try
        {
            return Encoding.UTF8.GetBytes(encoding.GetString(b[mark..]));
        }
        catch (DecoderFallbackException ex)
        {
            errors.Add(file, "", $"the file is marked as {name} but is not valid {name} (at byte {mark + ex.Index}); save it as UTF-8");
            return null;
        }
    }

    /// <summary>The fast scan: true when the text is valid UTF-8 and holds no escape that could be a lone surrogate.</summary>
    public static bool IsSound(ReadOnlySpan<byte> utf8) => Utf8.IsValid(utf8) && !MayHoldSurrogateEscape(utf8);

    /// <summary>Records every text and property name that holds bytes that are not UTF-8 or a lone surrogate escape, with its JSON path; returns how many. The text must be well-formed JSON.</summary>
    public static int FindProblems(ReadOnlySpan<byte> utf8, string file, ContentErrors errors)
    {
        var found = 0;
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        var frames = new List<Frame>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    NextItem(frames);
                    frames.Add(new Frame(reader.TokenType == JsonTokenType.StartArray));
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    frames.RemoveAt(frames.Count - 1);
                    break;
                case JsonTokenType.PropertyName:
                    var problem = Problem(reader.ValueSpan);
                    frames[^1].Name = problem is null ? reader.GetString()! : Shown(reader.ValueSpan);
                    if (problem is not null)
                    {
                        errors.Add(file, PathOf(frames), $"the property name holds {problem}");
                        found++;
                    }

                    break;
                case JsonTokenType.String:
                    NextItem(frames);
                    if (Problem(reader.ValueSpan) is { } text)
                    {
                        errors.Add(file, PathOf(frames), $"the text holds {text}");
                        found++;
                    }

                    break;
                default:
                    NextItem(frames);
                    break;
            }
        }

        return found;
    }

    private static bool MayHoldSurrogateEscape(ReadOnlySpan<byte> text)
    {
        // \uD800 to \uDFFF, in either case; an escaped backslash before a 'u' only sends the file to the slow check
        var from = 0;
        while (true)
        {
            var at = text[from..].IndexOf("\\u"u8);
            if (at < 0)
            {
                return false;
            }

            at += from;
            if (at + 3 < text.Length && (text[at + 2] | 0x20) == 'd' && (text[at + 3] is (>= (byte)'8' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f') or (>= (byte)'A' and <= (byte)'F')))
            {
                return true;
            }

            from = at + 2;
        }
    }

    /// <summary>What is wrong with a string as it stands in the file (escapes not yet undone), or null.</summary>
    private static string? Problem(ReadOnlySpan<byte> raw)
    {
        if (!Utf8.IsValid(raw))
        {
            for (var i = 0; i < raw.Length;)
            {
                if (Rune.DecodeFromUtf8(raw[i..], out _, out var length) != System.Buffers.OperationStatus.Done)
                {
                    var bytes = string.Join(" ", raw.Slice(i, Math.Max(length, 1)).ToArray().Select(b => $"0x{b:X2}"));
                    return $"bytes that are not UTF-8 ({bytes}); content files are read as UTF-8";
                }

                i += length;
            }
        }

        for (var i = 0; i + 1 < raw.Length; i++)
        {
            if (raw[i] != '\\')
            {
                continue;
            }

            if (raw[i + 1] != 'u')
            {
                i++;
                continue;
            }

            var unit = Hex(raw, i + 2);
            if (unit is >= 0xD800 and <= 0xDBFF)
            {
                if (raw.Length >= i + 12 && raw[i + 6] == '\\' && raw[i + 7] == 'u' && Hex(raw, i + 8) is >= 0xDC00 and <= 0xDFFF)
                {
                    i += 11;
                    continue;
                }

                return $"a lone surrogate escape {Encoding.ASCII.GetString(raw.Slice(i, 6))} (a high surrogate with no low one, \\udc00 to \\udfff, right after it)";
            }

            if (unit is >= 0xDC00 and <= 0xDFFF)
            {
                return $"a lone surrogate escape {Encoding.ASCII.GetString(raw.Slice(i, 6))} (a low surrogate with no high one, \\ud800 to \\udbff, right before it)";
            }

            i += 5;
        }

        return null;
    }

    private static int Hex(ReadOnlySpan<byte> raw, int at) =>
        at + 4 <= raw.Length && int.TryParse(raw.Slice(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit) ? unit : -1;

    /// <summary>A property name as it stands in the file, bytes that are not UTF-8 shown as \xNN, for the path of its message.</summary>
    private static string Shown(ReadOnlySpan<byte> raw)
    {
        var text = new StringBuilder();
        for (var i = 0; i < raw.Length;)
        {
            if (Rune.DecodeFromUtf8(raw[i..], out var rune, out var length) == System.Buffers.OperationStatus.Done)
            {
                text.Append(rune.ToString());
            }
            else
            {
                length = Math.Max(length, 1);
                foreach (var b in raw.Slice(i, length))
                {
                    text.Append(CultureInfo.InvariantCulture, $"\\x{b:X2}");
                }
            }

            i += length;
        }

        return text.ToString();
    }

    /// <summary>Counts the value just met as the next item of the array it is in.</summary>
    private static void NextItem(List<Frame> frames)
    {
        if (frames.Count > 0 && frames[^1].IsArray)
        {
            frames[^1].Index++;
        }
    }

    private static string PathOf(List<Frame> frames)
    {
        var path = "";
        foreach (var f in frames)
        {
            path = f.IsArray ? ContentText.Index(path, f.Index) : ContentText.Member(path, f.Name ?? "");
        }

        return path;
    }

    /// <summary>An object or array being walked: the name of its current member, or the index of its current item.</summary>
    private sealed class Frame(bool isArray)
    {
        public bool IsArray { get; } = isArray;

        public int Index { get; set; } = -1;

        public string? Name { get; set; }
    }
}
