using System.Collections;

namespace Openfield.StateMachines;

/// <summary>The variables of one machine, or the global ones of a runtime, by name.</summary>
public sealed class VariableSet : IEnumerable<Variable>
{
    private readonly Dictionary<string, Variable> _byName = new(StringComparer.Ordinal);
    private readonly List<Variable> _ordered = [];

    public int Count => _ordered.Count;

    public Variable this[string name] => Find(name) ?? throw new KeyNotFoundException($"No variable named '{name}'");

    public Variable? Find(string name) => _byName.GetValueOrDefault(name);

    public bool Contains(string name) => _byName.ContainsKey(name);

    public T Add<T>(T variable) where T : Variable
    {
        if (!_byName.TryAdd(variable.Name, variable))
        {
            throw new ArgumentException($"There is already a variable named '{variable.Name}'", nameof(variable));
        }

        _ordered.Add(variable);
        return variable;
    }

    /// <summary>Adds a plain variable: int, float, bool, string, Vector2, Vector3, Color, object or curve.</summary>
    public Variable<T> Add<T>(string name, T value) => Add(new Variable<T>(name, value));

    /// <summary>The value of a plain or enum variable as T; fails naming the variable when it is missing or of another type.</summary>
    public T Get<T>(string name)
    {
        var v = this[name];
        return v.RawValue is T t ? t : throw new InvalidCastException($"Variable '{name}' is {v.TypeName}, not {typeof(T).Name}");
    }

    public void Set(string name, object? value) => this[name].RawValue = value;

    public IEnumerator<Variable> GetEnumerator() => _ordered.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
