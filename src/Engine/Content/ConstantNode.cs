namespace Openfield.Engine;

/// <summary>Numbers, texts, vectors, enum members, shared assets: the same object every time.</summary>
internal sealed class ConstantNode(object? value) : ValueNode
{
    public static readonly ConstantNode Null = new(null);

    public static readonly ConstantNode True = new(true);

    public static readonly ConstantNode False = new(false);

    public object? Value { get; } = value;

    public override object? Evaluate(IValueResolver resolver) => Value;
}
