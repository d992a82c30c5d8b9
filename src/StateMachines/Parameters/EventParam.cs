namespace Openfield.StateMachines;

/// <summary>Names an event of the machine. Sending an empty one does nothing.</summary>
public sealed class EventParam(string name = "")
{
    public string Name { get; set; } = name;

    public bool IsEmpty => string.IsNullOrEmpty(Name);

    public static EventParam Empty => new();

    public static implicit operator EventParam(string name) => new(name);

    public override string ToString() => IsEmpty ? "(empty)" : Name;
}
