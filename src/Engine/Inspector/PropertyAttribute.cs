namespace Openfield.Engine.Inspector;

/// <summary>The base of attributes that change how the inspector shows a field (bounds, help texts, headings).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public abstract class PropertyAttribute : Attribute
{
}
