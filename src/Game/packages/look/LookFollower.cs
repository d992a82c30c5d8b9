using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Packages.Look;

/// <summary>
/// Keeps a character looking at <see cref="objectToFollow"/>, which any code may replace at any
/// time: in each IK pass of the animator on the same object it eases the look-at point towards
/// the object and the look's weight in (or out, with nothing to follow), so a new target turns
/// the head over a moment instead of snapping it round.
/// </summary>
public sealed class LookFollower : Component
{
    public Transform? objectToFollow;

    /// <summary>How fast the look catches up with its object, per second (about the reciprocal of the time it takes).</summary>
    public float followSpeed = 5f;

    public float lookWeight = 1f;

    public float bodyWeight = 0.15f;

    public float headWeight = 1f;

    public float clampWeight = 0.5f;

    private Vector3 _point;
    private float _weight;
    private bool _aimed;

    /// <summary>Where the look is turned now, and how strongly.</summary>
    public Vector3 lookPoint => _point;

    public float currentWeight => _weight;

    protected override void OnAnimatorIK(int layerIndex)
    {
        var animator = GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        var dt = runtime.Clock.DeltaTime;
        var t = 1f - MathF.Exp(-MathF.Max(followSpeed, 0f) * dt);
        var target = objectToFollow is { } o && !o.sceneObject.destroyed ? o : null;
        if (target is not null)
        {
            _point = _aimed ? Vector3.Lerp(_point, target.position, t) : target.position;
            _aimed = true;
        }

        _weight = MathUtil.Lerp(_weight, target is null ? 0f : lookWeight, t);
        if (!_aimed)
        {
            return;
        }

        animator.SetLookAtPosition(_point);
        animator.SetLookAtWeight(_weight, bodyWeight, headWeight, 0f, clampWeight);
    }
}
