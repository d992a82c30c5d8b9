namespace Openfield.Engine;

/// <summary>
/// Marks a computed property (one with its own getter and setter) as state: it is written to
/// content files and copied by clones. Public fields and auto-properties are state already.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class ContentMemberAttribute : Attribute
{
}
