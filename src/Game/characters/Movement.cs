using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>Moves its object at a constant velocity in world space.</summary>
public sealed class Movement : Component
{
    /// <summary>World units per second.</summary>
    public Vector3 movementVector;

    protected override void Update() => transform.position += movementVector * runtime.Clock.DeltaTime;
}
