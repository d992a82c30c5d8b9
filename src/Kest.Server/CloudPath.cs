using System.Globalization;
using System.Text;

namespace Openfield.Kest.Server;

/// <summary>
/// Checks the file paths clients send. Paths are only keys in the database, but they name files on
/// the players' machines, so anything that could climb out of a folder, or mean another file on some
/// file system, is refused rather than repaired.
/// </summary>
internal static class CloudPath
{
    // ':' covers drive letters and alternate streams, '%' double-encoded tricks, the rest is what
    // common file systems refuse in a name
    private const string ForbiddenCharacters = "\\:%*?\"<>|";

    /// <summary>The canonical form of <paramref name="raw"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static string? Normalize(string? raw, int maxLength, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(raw))
        {
            error = "The path is empty.";
            return null;
        }

        if (raw.Length > maxLength)
        {
            error = $"The path is {raw.Length} characters long; the limit is {maxLength}.";
            return null;
        }

        var characterProblem = FindBadCharacter(raw);
        if (characterProblem is not null)
        {
            error = characterProblem;
            return null;
        }

        if (raw[0] == '/')
        {
            error = "The path is absolute; it must be relative to the player's folder.";
            return null;
        }

        if (raw[^1] == '/')
        {
            error = "The path ends with '/' and so names a folder, not a file.";
            return null;
        }

        var kept = new List<string>();
        foreach (var segment in raw.Split('/'))
        {
            // "a//b" and "./a" name the same file as "a/b" and "a" on every file system
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                error = "The path contains '..'; it must stay inside the player's folder.";
                return null;
            }

            // some file systems drop a trailing dot or space, so "save." would alias "save"
            if (segment[^1] is '.' or ' ')
            {
                error = $"The path segment '{segment}' ends with '{segment[^1]}'.";
                return null;
            }

            kept.Add(segment);
        }

        if (kept.Count == 0)
        {
            error = "The path names no file.";
            return null;
        }

        return string.Join('/', kept);
    }

    private static string? FindBadCharacter(string raw)
    {
        var index = 0;
        while (index < raw.Length)
        {
            // U+FFFD is what a broken percent-encoding decodes to, so it never stands for a real name
            if (Rune.DecodeFromUtf16(raw.AsSpan(index), out var rune, out var used) != System.Buffers.OperationStatus.Done
                || rune == Rune.ReplacementChar)
            {
                return $"The path has a broken character at position {index}.";
            }

            if (rune.IsAscii && ForbiddenCharacters.Contains((char)rune.Value, StringComparison.Ordinal))
            {
                return $"The path contains '{(char)rune.Value}', which is not allowed.";
            }

            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return $"The path contains the control or format character U+{rune.Value:X4} at position {index}.";
            }

            index += used;
        }

        return null;
    }
}
