namespace Openfield.Engine.Inspector;

/// <summary>A value applied in the inspector since its scene was last saved.</summary>
public sealed record FieldEdit(FieldAddress Address, object? Value);
