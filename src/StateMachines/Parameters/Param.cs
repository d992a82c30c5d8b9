namespace Openfield.StateMachines;

/// <summary>
/// An action parameter that holds a constant or a binding to a named variable.
/// <see cref="VariableName"/> null: the constant is used. Empty: "none", variable mode with
/// no variable chosen: it reads as the type's default (or what an action last wrote into it,
/// which it keeps to itself) and <see cref="IsNone"/> is true. Otherwise: the name of a
/// variable of the machine (or a global one), bound when the machine is prepared; reads and
/// writes then go to that variable.
/// </summary>
public abstract class Param
{
    private string? _variableName;

    public string? VariableName
    {
        get => _variableName;
        set
        {
            _variableName = value;
            Variable = null;
            if (value is { Length: 0 })
            {
                // a constant written before (by Reset, say) must not show through none
                ClearOwnValue();
            }
        }
    }

    public bool UsesVariable => _variableName is not null;

    public bool IsNone => _variableName is { Length: 0 };

    /// <summary>The bound variable, once the machine is prepared; null for constants and none.</summary>
    public Variable? Variable { get; private set; }

    /// <summary>The kind of variable this parameter binds to; null when any kind will do.</summary>
    public abstract VariableType? Kind { get; }

    /// <summary>"int", "enum LerpInterpolationType", "int array": what the parameter takes, for messages and the browser.</summary>
    public abstract string KindName { get; }

    /// <summary>Why the variable cannot be bound here, or null when it can.</summary>
    public virtual string? Refuses(Variable variable) =>
        Kind is { } k && variable.Type != k ? $"takes {Article(KindName)} variable, but '{variable.Name}' is {Article(variable.TypeName)} variable" : null;

    /// <summary>Sets the constant from its text form in a content file; returns what is wrong, or null.</summary>
    public abstract string? SetConstantText(string text);

    internal void Bind(Variable variable) => Variable = variable;

    /// <summary>Brings the value the parameter keeps to itself back to its type's default.</summary>
    protected abstract void ClearOwnValue();

    internal static string Article(string word) => word.Length > 0 && "aeiou".Contains(char.ToLowerInvariant(word[0]), StringComparison.Ordinal) ? $"an {word}" : $"a {word}";

    public override string ToString() => _variableName switch
    {
        null => $"constant {ConstantText()}",
        "" => "none",
        var n => $"variable '{n}'",
    };

    protected abstract string ConstantText();
}
