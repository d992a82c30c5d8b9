namespace Openfield.Engine;

/// <summary>A checked value; evaluating it makes fresh containers and records each time, so builds never share them.</summary>
internal abstract class ValueNode
{
    public abstract object? Evaluate(IValueResolver resolver);
}
