/*
 * Turns script text into a flat list of steps that a player can run in order. ParseFile reads the
 * file and calls Parse, which trims and numbers the lines and passes the meaningful ones to
 * ParseLine. ParseLine picks the command and leans on small helpers (Expect, Number, Count, Key,
 * Button, Name) that either return a checked value or throw. They all report through one delegate
 * that already knows the file and line. The first bad line ends the parse with a ScriptException,
 * so a caller gets a complete list or none.
 */
using System.Globalization;
using Openfield.Engine;

namespace Openfield.App.Scripts;

/// <summary>A script line that could not be read: names the file, the line and the word at fault.</summary>
public sealed class ScriptException(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;

    /// <summary>
    /// Counted from 1, as editors show it.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>
/// Reads input scripts (content/scripts/README.md describes them): one command a line, blank
/// lines and lines starting with # skipped. Compound commands (press, click, hold) come out as
/// the plain steps they stand for.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Has no path separators or spaces, so a name made of these characters cannot point into
    /// another folder.
    /// </summary>
    private static readonly HashSet<char> NameCharacters = [.. "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_."];

    public static IReadOnlyList<ScriptStep> ParseFile(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            throw new FileNotFoundException($"Script file not found: {path}", path);
        }

        // Only the file name, without its folders, goes into error messages.
        return Parse(System.IO.File.ReadAllText(path), Path.GetFileName(path));
    }

    public static IReadOnlyList<ScriptStep> Parse(string text, string fileName = "script")
    {
        var steps = new List<ScriptStep>();
        // Splitting on '\n' alone also handles Windows line ends, because the Trim below removes
        // the '\r'.
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            // The index counts skipped lines too, so the number matches the line in the file.
            steps.AddRange(ParseLine(line, i + 1, fileName));
        }

        return steps;
    }

    private static IEnumerable<ScriptStep> ParseLine(string line, int n, string file)
    {
        // A null separator splits on any white space. The line is trimmed and not empty, so
        // words[0] exists.
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // Only the command ignores case: "PRESS" works, but "key Down" is refused.
        var command = words[0].ToLowerInvariant();
        // Keeps the inner spacing of the line, which log text and key names of several words rely
        // on.
        var rest = line[words[0].Length..].Trim();
        // Builds the exception without throwing it; callers write "throw Fail(...)", which lets
        // the compiler see that the path ends there.
        ScriptException Fail(string message) => new(file, n, message);

        switch (command)
        {
            case "wait":
                Expect(words, 2, "wait SECONDS", Fail);
                return [new WaitStep(n, Number(words[1], "seconds", Fail, min: 0f))];
            case "frames":
                Expect(words, 2, "frames COUNT", Fail);
                return [new FramesStep(n, Count(words[1], Fail))];
            case "key":
                if (words.Length < 3 || (words[1] != "down" && words[1] != "up"))
                {
                    throw Fail(words.Length < 2 ? "'key' needs 'down' or 'up' and a key name" : words[1] is "down" or "up" ? $"'key {words[1]}' needs a key name" : $"'key' is followed by 'down' or 'up', not '{words[1]}'");
                }

                // Cuts the direction off the rest, so further words stay in the key name: "key
                // down left shift" looks up "left shift".
                return [new KeyStep(n, Key(rest[words[1].Length..].Trim(), Fail), words[1] == "down")];
            case "press":
                {
                    if (words.Length < 2)
                    {
                        throw Fail("'press' needs a key name");
                    }

                    var key = Key(rest, Fail);
                    // The frame between down and up lets one frame see the key held. All three
                    // steps carry the same line number.
                    return [new KeyStep(n, key, true), new FramesStep(n, 1), new KeyStep(n, key, false)];
                }

            case "hold":
                {
                    if (words.Length < 3)
                    {
                        throw Fail("'hold' needs a key name and seconds: hold KEY SECONDS");
                    }

                    var seconds = Number(words[^1], "seconds", Fail, min: 0f);
                    // The last occurrence is the one to cut at, since the key may contain the same
                    // text as the seconds: "hold 1 1" has the rest "1 1", is cut at index 2 and
                    // leaves the key "1".
                    var key = Key(rest[..rest.LastIndexOf(words[^1], StringComparison.Ordinal)].Trim(), Fail);
                    return [new KeyStep(n, key, true), new WaitStep(n, seconds), new KeyStep(n, key, false)];
                }

            case "mouse":
                return Mouse(words, Fail, n);
            case "click":
                {
                    if (words.Length is < 3 or > 4)
                    {
                        throw Fail("'click' needs X Y and optionally a button: click 640 360 [left|right|middle]");
                    }

                    // The fourth word is the optional button; left is the default. The steps
                    // returned below move the pointer first, so the press lands at the new
                    // position.
                    var button = words.Length == 4 ? Button(words[3], Fail) : KeyCode.Mouse0;
                    return
                    [
                        new MouseMoveStep(n, Number(words[1], "x", Fail), Number(words[2], "y", Fail)),
                        new KeyStep(n, button, true),
                        new FramesStep(n, 1),
                        new KeyStep(n, button, false),
                    ];
                }

            case "scroll":
                Expect(words, 2, "scroll AMOUNT", Fail);
                // No minimum is passed, so negative amounts are accepted.
                return [new ScrollStep(n, Number(words[1], "amount", Fail))];
            case "screenshot":
                Expect(words, 2, "screenshot NAME", Fail);
                return [new ScreenshotStep(n, Name(words[1], Fail))];
            case "dump":
                Expect(words, 2, "dump NAME", Fail);
                return [new DumpStep(n, Name(words[1], Fail))];
            case "log":
                // Takes the rest of the line unchecked, and it may be empty.
                return [new LogStep(n, rest)];
            case "quit":
                Expect(words, 1, "quit", Fail);
                return [new QuitStep(n)];
            default:
                throw Fail($"unknown command '{words[0]}'");
        }
    }

    /// <summary>
    /// Buttons become ordinary KeySteps, so the player needs no separate step for them.
    /// </summary>
    private static IEnumerable<ScriptStep> Mouse(string[] words, Func<string, ScriptException> fail, int n)
    {
        if (words.Length < 2)
        {
            throw fail("'mouse' needs 'move', 'down' or 'up'");
        }

        switch (words[1])
        {
            case "move":
                Expect(words, 4, "mouse move X Y", fail);
                return [new MouseMoveStep(n, Number(words[2], "x", fail), Number(words[3], "y", fail))];
            case "down":
            case "up":
                Expect(words, 3, $"mouse {words[1]} left|right|middle", fail);
                return [new KeyStep(n, Button(words[2], fail), words[1] == "down")];
            default:
                throw fail($"'mouse' is followed by 'move', 'down' or 'up', not '{words[1]}'");
        }
    }

    /// <summary>
    /// The count includes the command and must match exactly. For "wait 1 2" with a count of 2,
    /// words[2] is the first surplus word, so the message names "2".
    /// </summary>
    private static void Expect(string[] words, int count, string usage, Func<string, ScriptException> fail)
    {
        if (words.Length != count)
        {
            throw fail(words.Length < count ? $"'{words[0]}' is missing a value: {usage}" : $"unexpected '{words[count]}' after '{words[0]}': {usage}");
        }
    }

    private static float Number(string word, string what, Func<string, ScriptException> fail, float min = float.NegativeInfinity)
    {
        // The finite check is needed because float parsing accepts "NaN" and "Infinity", which
        // would otherwise reach the frame arithmetic.
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw fail($"expected a number for {what}, not '{word}'");
        }

        // The message speaks of negative values, so it fits only a minimum of 0, the one bound
        // passed in this class.
        if (value < min)
        {
            throw fail($"{what} cannot be negative: '{word}'");
        }

        return value;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+1" and "1.0" fail, as does a value too
    /// large for an int. Zero is accepted.
    /// </summary>
    private static int Count(string word, Func<string, ScriptException> fail) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw fail($"expected a whole number of frames, not '{word}'");

    /// <summary>
    /// A name that parses to KeyCode.None is refused as well, so no step is made for a key that is
    /// none.
    /// </summary>
    private static KeyCode Key(string name, Func<string, ScriptException> fail) =>
        KeyNames.TryParse(name, out var key) && key != KeyCode.None ? key : throw fail($"unknown key '{name}'");

    private static KeyCode Button(string word, Func<string, ScriptException> fail) => word switch
    {
        "left" => KeyCode.Mouse0,
        "right" => KeyCode.Mouse1,
        "middle" => KeyCode.Mouse2,
        _ => throw fail($"unknown mouse button '{word}' (left, right or middle)"),
    };

    /// <summary>
    /// The second test refuses names made only of dots, such as "..", while ".a" passes. The player
    /// appends the extension itself.
    /// </summary>
    private static string Name(string word, Func<string, ScriptException> fail) =>
        word.All(NameCharacters.Contains) && word.Trim('.').Length > 0 ? word : throw fail($"'{word}' is not a plain file name (letters, digits, - _ .)");
}
