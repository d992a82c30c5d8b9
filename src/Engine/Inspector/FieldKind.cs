namespace Openfield.Engine.Inspector;

/// <summary>How the inspector shows and edits a value.</summary>
public enum FieldKind
{
    /// <summary>Shown as text, not edited here (lists, records, assets, curves).</summary>
    ReadOnly,
    Integer,
    Number,
    Text,
    Bool,
    Vector2,
    Vector3,
    Vector4,
    Colour,
    Enumeration,

    /// <summary>An object, its transform or one of its components, chosen by the object's name or path.</summary>
    Reference,
}
