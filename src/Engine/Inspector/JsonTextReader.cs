/*
 * Builds a tree of JsonTextNode from JSON text by recursive descent, so that SceneFileSaver can
 * look up a value and JsonTextPatch can splice new text into its span. Parse starts the descent,
 * Value picks a branch by the first character, and Object and Array call Value again for what they
 * hold. They share one cursor, passed by reference: a parsing method expects it on its first
 * character and leaves it just past its last. The offsets fit only the exact string parsed, so
 * after an edit the text must be parsed anew, as SceneFileSaver.Apply does for each edit.
 */
using System.Globalization;
using System.Text;

namespace Openfield.Engine.Inspector;

/// <summary>
/// Finds where each value of a content file stands in its text, reading it as the content reader
/// does: comments (// and /* */) where white space may stand and a comma after the last item are
/// allowed. Only the places are kept; the file itself is never rewritten by this.
/// </summary>
public static class JsonTextReader
{
    /// <summary>The file's top value; throws <see cref="FormatException"/> naming the offset when the text is not such JSON.</summary>
    public static JsonTextNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = 0;
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            // The mark is stepped over, not cut off, so offsets still count it and match the
            // string the caller passed in.
            at = 1;
        }

        // Value does not skip white space or comments itself, so whoever calls it must do so
        // first.
        Skip(text, ref at);
        var root = Value(text, ref at, 0);
        Skip(text, ref at);
        // One value per text: "{} {}" stops here with the cursor on the second brace.
        if (at != text.Length)
        {
            throw Bad(text, at, "text after the end of the file's value");
        }

        return root;
    }

    /// <summary>
    /// The node at a path of keys and indices (<c>objects[3].components[0].fields.m_foo</c> is
    /// "objects", 3, "components", 0, "fields", "m_foo"); null when a step is missing.
    /// </summary>
    public static JsonTextNode? At(JsonTextNode root, params object[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = (JsonTextNode?)root;
        foreach (var step in path)
        {
            // Once a step is missing, node stays null through the remaining steps. A key used on
            // an array, or an index on an object, also gives null, since that list is empty.
            node = step switch
            {
                string key => node?[key],
                int index => node?[index],
                _ => throw new ArgumentException($"a path step is a key or an index, not {step}", nameof(path)),
            };
        }

        return node;
    }

    /// <summary>
    /// The root is at depth 0 and each object or array adds one, so depth 10,000 still parses and
    /// 10,001 throws.
    /// </summary>
    private const int MaxDepth = 10_000;

    private static JsonTextNode Value(string s, ref int at, int depth)
    {
        if (depth > MaxDepth)
        {
            throw Bad(s, at, "values nest too deep");
        }

        if (at >= s.Length)
        {
            throw Bad(s, at, "the file ends where a value should be");
        }

        var c = s[at];
        switch (c)
        {
            case '{':
                return Object(s, ref at, depth);
            case '[':
                return Array(s, ref at, depth);
            case '"':
                var start = at;
                // The span takes in both quotes, so a replacement must bring its own. Text is
                // decoded and can be shorter than the span: "a\nb" takes 6 characters in the file
                // but 3 in Text.
                var str = new JsonTextNode(JsonTextNodeKind.String, start) { Text = String(s, ref at) };
                str.End = at;
                return str;
            default:
                if (c == '-' || char.IsAsciiDigit(c))
                {
                    var n = new JsonTextNode(JsonTextNodeKind.Number, at);
                    // Takes the whole run of number characters without converting it, as only the
                    // span is kept.
                    while (at < s.Length && (char.IsAsciiDigit(s[at]) || s[at] is '-' or '+' or '.' or 'e' or 'E'))
                    {
                        at++;
                    }

                    n.End = at;
                    return n;
                }

                foreach (var word in (ReadOnlySpan<string>)["true", "false", "null"])
                {
                    // Compares at most the word's length and is case-sensitive. With "truex" the
                    // literal ends after "true", and the caller then rejects the "x".
                    if (string.CompareOrdinal(s, at, word, 0, word.Length) == 0)
                    {
                        var lit = new JsonTextNode(JsonTextNodeKind.Literal, at);
                        at += word.Length;
                        lit.End = at;
                        return lit;
                    }
                }

                throw Bad(s, at, $"unexpected '{c}'");
        }
    }

    private static JsonTextNode Object(string s, ref int at, int depth)
    {
        var node = new JsonTextNode(JsonTextNodeKind.Object, at);
        at++;
        while (true)
        {
            Skip(s, ref at);
            // Tested at the top of each turn, which covers both "{}" and a comma after the last
            // member, as in {"a": 1,}.
            if (at < s.Length && s[at] == '}')
            {
                at++;
                node.End = at;
                return node;
            }

            if (at >= s.Length || s[at] != '"')
            {
                throw Bad(s, at, "expected a key in quotes or '}'");
            }

            var keyStart = at;
            var key = String(s, ref at);
            Skip(s, ref at);
            if (at >= s.Length || s[at] != ':')
            {
                throw Bad(s, at, "expected ':' after a key");
            }

            at++;
            Skip(s, ref at);
            // A repeated key is added as a further member; a lookup by key returns the first.
            node.Members.Add((keyStart, key, Value(s, ref at, depth + 1)));
            Skip(s, ref at);
            if (at < s.Length && s[at] == ',')
            {
                // After a comma the next turn accepts a key or the closing brace. Without one,
                // only the brace may follow, and it is left for the next turn to consume.
                at++;
            }
            else if (at >= s.Length || s[at] != '}')
            {
                throw Bad(s, at, "expected ',' or '}'");
            }
        }
    }

    private static JsonTextNode Array(string s, ref int at, int depth)
    {
        var node = new JsonTextNode(JsonTextNodeKind.Array, at);
        at++;
        while (true)
        {
            Skip(s, ref at);
            if (at < s.Length && s[at] == ']')
            {
                at++;
                node.End = at;
                return node;
            }

            // An item must start here, so "[,]" fails in Value while "[1,]" passes.
            node.Items.Add(Value(s, ref at, depth + 1));
            Skip(s, ref at);
            if (at < s.Length && s[at] == ',')
            {
                at++;
            }
            else if (at >= s.Length || s[at] != ']')
            {
                throw Bad(s, at, "expected ',' or ']'");
            }
        }
    }

    private static string String(string s, ref int at)
    {
        var sb = new StringBuilder();
        at++;
        while (at < s.Length)
        {
            // The cursor moves on before the character is examined, so it is already past the
            // closing quote on return.
            var c = s[at++];
            if (c == '"')
            {
                return sb.ToString();
            }

            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            if (at >= s.Length)
            {
                // A backslash as the very last character leaves the loop and ends in the same
                // error as a missing closing quote.
                break;
            }

            var e = s[at++];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u' when at + 4 <= s.Length && int.TryParse(s.AsSpan(at, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    at += 4;
                    break;
                // The escaped character stands for itself, which handles \", \\ and \/.
                default: sb.Append(e); break;
            }
        }

        throw Bad(s, at, "a text runs to the end of the file");
    }

    /// <summary>Steps over white space and comments.</summary>
    private static void Skip(string s, ref int at)
    {
        while (at < s.Length)
        {
            var c = s[at];
            if (char.IsWhiteSpace(c))
            {
                at++;
            }
            else if (c == '/' && at + 1 < s.Length && s[at + 1] == '/')
            {
                // Stops on the line break, which the next turn skips as white space; a comment on
                // the last line may end with the text.
                while (at < s.Length && s[at] != '\n')
                {
                    at++;
                }
            }
            else if (c == '/' && at + 1 < s.Length && s[at + 1] == '*')
            {
                var end = s.IndexOf("*/", at + 2, StringComparison.Ordinal);
                if (end < 0)
                {
                    // The cursor is still at the comment's start, so the error names the line
                    // where it opens.
                    throw Bad(s, at, "a comment runs to the end of the file");
                }

                at = end + 2;
            }
            else
            {
                return;
            }
        }
    }

    private static FormatException Bad(string s, int at, string problem)
    {
        var line = 1;
        for (var i = 0; i < at && i < s.Length; i++)
        {
            if (s[i] == '\n')
            {
                line++;
            }
        }

        return new FormatException($"line {line}: {problem}");
    }
}
