using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>
/// The simple body's walk, standing in for the humanoid's locomotion: once the animator has
/// evaluated its states, the frame's root motion comes from its "Speed" and "AngularSpeed"
/// parameters (forward at the speed, slower while the turn still to make is wide; turning at
/// the angular speed, at most <see cref="maxTurnSpeed"/>), and the body bobs with the stride.
/// </summary>
public sealed class SimpleWalkMotion : Component
{
    /// <summary>Degrees per second.</summary>
    public float maxTurnSpeed = 270f;

    /// <summary>Seconds; the angular speed times this is the turn still to make (as the locomotion writes it).</summary>
    public float directionResponseTime = 0.2f;

    /// <summary>The part that bobs; none for no bobbing.</summary>
    public SceneObject? body;
    public float bobHeight = 0.05f;

    /// <summary>Units walked per bob.</summary>
    public float strideLength = 0.8f;

    private static readonly int SpeedId = Animator.StringToHash("Speed");
    private static readonly int AngularSpeedId = Animator.StringToHash("AngularSpeed");

    private Animator? _animator;
    private Vector3 _rest;
    private float _phase;

    protected override void OnEnable()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.PoseEvaluated += Walk;
        }

        if (body is not null)
        {
            _rest = body.transform.localPosition;
        }
    }

    protected override void OnDisable()
    {
        if (_animator is not null)
        {
            _animator.PoseEvaluated -= Walk;
        }

        if (body is not null)
        {
            body.transform.localPosition = _rest;
        }
    }

    private void Walk(Animator animator, float dt)
    {
        if (!animator.isInitialized || dt <= 0f)
        {
            return;
        }

        var speed = MathF.Max(animator.GetFloat(SpeedId), 0f);
        var angular = animator.GetFloat(AngularSpeedId);
        var turn = System.Math.Clamp(angular, -maxTurnSpeed, maxTurnSpeed);
        var still = angular * directionResponseTime * MathUtil.Deg2Rad;
        var ahead = speed * MathF.Max(MathF.Cos(System.Math.Clamp(still, -MathF.PI, MathF.PI)), 0f);
        var forward = transform.forward;
        forward = VectorMath.Normalize(new Vector3(forward.X, 0f, forward.Z));
        animator.SetRootMotion(forward * (ahead * dt), Rotations.Euler(0f, turn * dt, 0f));

        if (body is not null)
        {
            _phase = (_phase + (ahead * dt / MathF.Max(strideLength, 0.01f) * MathF.PI)) % (2f * MathF.PI);
            var lift = MathF.Abs(MathF.Sin(_phase)) * bobHeight * MathF.Min(ahead, 1f);
            body.transform.localPosition = _rest + (VectorMath.Up * lift);
        }
    }
}
