namespace Openfield.Engine.Inspector;

/// <summary>A heading the inspector shows above the field; the fields after it belong to it until the next heading.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = true)]
public class HeaderAttribute(string header) : PropertyAttribute
{
    public readonly string header = header ?? throw new ArgumentNullException(nameof(header));
}
