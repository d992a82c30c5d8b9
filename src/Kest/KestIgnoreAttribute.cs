namespace Openfield.Kest;

/// <summary>Keeps a public field or property out of save files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class KestIgnoreAttribute : Attribute
{
}
