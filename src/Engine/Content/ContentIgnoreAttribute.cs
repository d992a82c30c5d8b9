namespace Openfield.Engine;

/// <summary>
/// Keeps a public field or property out of content files: it is not read, not written and not
/// copied when an object is cloned. For run-time state that happens to be public.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ContentIgnoreAttribute : Attribute
{
}
