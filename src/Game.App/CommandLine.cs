/*
 * Parse turns the words after a verb into a table of options, throwing at the first word that does
 * not fit. Has, Get and GetInt then query that table. Number checks wait until GetInt is called.
 */
using System.Globalization;

namespace Openfield.App;

/// <summary>A command-line mistake; the message says what to do instead.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The options after a verb: "--name value" pairs and bare "--flag"s, checked against what the verb knows.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Keys are the options as typed; a null value marks a flag.
    /// </summary>
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    private CommandLine()
    {
    }

    public static CommandLine Parse(IReadOnlyList<string> args, string verb, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> flags)
    {
        var line = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (valueOptions.Contains(arg))
            {
                // Only a double dash counts as a missing value, so "-5" is accepted as one.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{arg} needs a value");
                }

                // Stepping past the value keeps it from being read as an option; a repeat
                // overwrites the earlier value.
                line._values[arg] = args[++i];
            }
            else if (flags.Contains(arg))
            {
                line._values[arg] = null;
            }
            else
            {
                throw new UsageException(arg.StartsWith('-') ? $"'{verb}' has no option {arg}" : $"unexpected argument '{arg}'");
            }
        }

        return line;
    }

    public bool Has(string option) => _values.ContainsKey(option);

    /// <summary>
    /// Null for a flag as well as an absent option; Has tells them apart.
    /// </summary>
    public string? Get(string option) => _values.GetValueOrDefault(option);

    public int? GetInt(string option, int min = int.MinValue)
    {
        if (Get(option) is not { } text)
        {
            return null;
        }

        // Numbers beyond the int range fail too; min itself is accepted.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
        {
            throw new UsageException(min == int.MinValue ? $"{option} needs a whole number, not '{text}'" : $"{option} needs a whole number of at least {min}, not '{text}'");
        }

        return value;
    }
}
