using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>Moves its object at a constant velocity, in world units per second (a target drifting past a reaching hand).</summary>
public sealed class Movement : Component
{
    public Vector3 movementVector;

    protected override void Update() => transform.position += movementVector * Time.deltaTime;
}
