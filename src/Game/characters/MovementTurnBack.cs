using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>
/// Keeps a <see cref="Movement"/> on the same object going to and fro: once the object has gone
/// further than <see cref="range"/> from where it started, along the way it moves, the movement
/// is turned back.
/// </summary>
public sealed class MovementTurnBack : Component
{
    /// <summary>How far either way from the start, in world units.</summary>
    public float range = 0.3f;

    private Vector3 _start;
    private Movement? _movement;

    protected override void Start()
    {
        _start = transform.position;
        _movement = GetComponent<Movement>();
    }

    protected override void LateUpdate()
    {
        if (_movement is null)
        {
            return;
        }

        var way = _movement.movementVector;
        var gone = transform.position - _start;
        var along = way.LengthSquared() > 0f ? Vector3.Dot(gone, Vector3.Normalize(way)) : 0f;
        if (along > range)
        {
            _movement.movementVector = -way;
        }
    }
}
