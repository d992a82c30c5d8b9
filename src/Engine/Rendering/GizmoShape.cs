using System.Numerics;

namespace Openfield.Engine;

/// <summary>One authoring marker: a solid sphere (size.X is its radius) or a solid box of a size, in a colour.</summary>
public readonly record struct GizmoShape(bool Sphere, Vector3 Center, Vector3 Size, Color Color);
