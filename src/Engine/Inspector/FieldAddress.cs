namespace Openfield.Engine.Inspector;

/// <summary>
/// Where an edited value is kept in its scene file: the object, the component (none for the
/// transform) and the member: a field name, or "position", "rotation" or "scale" of the transform.
/// </summary>
public sealed record FieldAddress(SceneObject Object, Component? Component, string Member);
