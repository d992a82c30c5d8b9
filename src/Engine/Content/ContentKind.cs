/*
 * Sorts content types by how their values are read and built, as ListNode tells Array from List.
 */
using System.Numerics;

namespace Openfield.Engine;

internal enum ContentKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Nullable,
    Array,
    List,
    Dictionary,
    SceneObject,
    Transform,
    Component,
    Asset,
    TemplateRef,
    Plain,
    BoundEvent,
}
