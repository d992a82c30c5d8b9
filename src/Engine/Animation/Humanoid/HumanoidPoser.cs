using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Poses a humanoid for the state its animator's first layer is in, once per frame in the
/// animator's pose step: samples the state's gait clip (the walk blended into the run as the
/// speed grows, its stride scaled to the speed and its cadence following it), blends the two
/// states of a cross-fade by its progress, lowers the hips so the lower foot stays on the
/// ground, writes the bones and hands the animator the root motion of the states.
/// </summary>
internal sealed class HumanoidPoser
{
    private const int Bones = (int)HumanBodyBones.LastBone;
    private static readonly int SpeedId = Animator.StringToHash(HumanoidLocomotion.Speed);
    private static readonly int AngularSpeedId = Animator.StringToHash(HumanoidLocomotion.AngularSpeed);
    private static readonly int DirectionId = Animator.StringToHash(HumanoidLocomotion.Direction);

    private readonly Quaternion[] _current = new Quaternion[Bones];
    private readonly Quaternion[] _next = new Quaternion[Bones];
    private readonly Quaternion[] _scratch = new Quaternion[Bones];
    private HumanoidLocomotion? _locomotion;
    private AnimatorController? _checked;
    private bool _hasSpeed;
    private bool _hasAngularSpeed;
    private bool _hasDirection;
    private float _idleTime;
    private float _gaitPhase;
    private float _turnPhase;

    private enum Kind
    {
        Idle,
        WalkRun,
        TurnOnSpot,
        PlantLeft,
        PlantRight,
    }

    /// <summary>The phase of the walk cycle, 0 to 1 from the left heel's strike.</summary>
    public float GaitPhase => _gaitPhase - MathF.Floor(_gaitPhase);

    /// <summary>The hips' drop below standing in the last pose, in the character's units.</summary>
    public float HipsDrop { get; private set; }

    public void Pose(HumanSkeleton skeleton, Animator animator, float dt)
    {
        if (skeleton.Root is null || animator.layerCount == 0)
        {
            return;
        }

        var loco = _locomotion ??= HumanoidLocomotion.Of(animator.runtime);
        ReadParameters(animator, out var speed, out var angular, out var direction);
        var legs = skeleton.LegLength;
        _idleTime += dt;
        _turnPhase += dt / HumanGait.CycleSeconds;
        _gaitPhase += dt * HumanoidLocomotion.StepsPerSecond(speed, legs) * 0.5f / HumanGait.CycleSeconds;

        var current = animator.GetCurrentAnimatorStateInfo(0);
        var fading = animator.IsInTransition(0);
        var progress = fading ? animator.GetAnimatorTransitionInfo(0).normalizedTime : 0f;
        var motion = StatePose(loco, KindOf(current), current, _current, speed, angular, direction, legs);
        if (fading)
        {
            var next = animator.GetNextAnimatorStateInfo(0);
            var nextMotion = StatePose(loco, KindOf(next), next, _next, speed, angular, direction, legs);
            for (var i = 0; i < Bones; i++)
            {
                _current[i] = Quaternion.Slerp(_current[i], _next[i], progress);
            }

            motion = Motion.Blend(motion, nextMotion, progress);
        }

        Write(skeleton, _current);
        var yaw = motion.Yaw + motion.FullYaw;
        if (dt > 0f && (motion.Forward != 0f || yaw != 0f))
        {
            var t = animator.transform;
            animator.SetRootMotion(t.forward * (motion.Forward * dt), Rotations.AngleAxis(yaw * dt, VectorMath.Up));
        }
    }

    private void ReadParameters(Animator animator, out float speed, out float angular, out float direction)
    {
        // another controller may lack the parameters: read only what it has, without a warning each frame
        if (!ReferenceEquals(_checked, animator.controller))
        {
            _checked = animator.controller;
            var names = _checked?.parameters.Where(p => p.type == AnimatorControllerParameterType.Float).Select(p => p.name).ToHashSet(StringComparer.Ordinal) ?? [];
            _hasSpeed = names.Contains(HumanoidLocomotion.Speed);
            _hasAngularSpeed = names.Contains(HumanoidLocomotion.AngularSpeed);
            _hasDirection = names.Contains(HumanoidLocomotion.Direction);
        }

        speed = _hasSpeed ? MathF.Max(animator.GetFloat(SpeedId), 0f) : 0f;
        angular = _hasAngularSpeed ? animator.GetFloat(AngularSpeedId) : 0f;
        direction = _hasDirection ? animator.GetFloat(DirectionId) : 0f;
    }

    /// <summary>The state by its name's id: the short name ("WalkRun") or one that carries the layer ("Locomotion.WalkRun").</summary>
    private static Kind KindOf(AnimatorStateInfo info) => Kinds.TryGetValue(info.shortNameHash, out var kind) ? kind : Kind.Idle;

    private static readonly Dictionary<int, Kind> Kinds = new[]
    {
        (HumanoidLocomotion.WalkRun, Kind.WalkRun),
        (HumanoidLocomotion.TurnOnSpot, Kind.TurnOnSpot),
        (HumanoidLocomotion.PlantNTurnLeft, Kind.PlantLeft),
        (HumanoidLocomotion.PlantNTurnRight, Kind.PlantRight),
    }.SelectMany(k => new[] { (Animator.StringToHash(k.Item1), k.Item2), (Animator.StringToHash($"{HumanoidLocomotion.LayerName}.{k.Item1}"), k.Item2) })
     .ToDictionary(k => k.Item1, k => k.Item2);

    private Motion StatePose(HumanoidLocomotion loco, Kind kind, AnimatorStateInfo info, Quaternion[] into, float speed, float angular, float direction, float legs)
    {
        var clips = loco.clips;
        var turnRate = Math.Clamp(angular, -HumanoidLocomotion.MaxTurnRate, HumanoidLocomotion.MaxTurnRate);
        switch (kind)
        {
            case Kind.WalkRun:
            {
                var cycle = GaitPhase * HumanGait.CycleSeconds;
                Sample(loco, clips.walk, cycle, into);
                var run = MathUtil.InverseLerp(1.8f, 3f, speed);
                run = run * run * (3f - (2f * run));
                if (run > 0f)
                {
                    Sample(loco, clips.run, cycle, _scratch);
                    for (var i = 0; i < Bones; i++)
                    {
                        into[i] = Quaternion.Slerp(into[i], _scratch[i], run);
                    }
                }

                // the stride follows the speed: the swing of every joint scales with the step it has to make
                var reference = MathUtil.Lerp(HumanGait.WalkStepInLegs, HumanGait.RunStepInLegs, run) * legs;
                var amplitude = Math.Clamp(HumanoidLocomotion.StepLength(speed, legs) / reference, 0.15f, 1.35f);
                for (var i = 0; i < Bones; i++)
                {
                    // a linear blend from rest is close enough for these angles, and far cheaper than a slerp
                    into[i] = Quaternion.Lerp(Quaternion.Identity, into[i], amplitude);
                }

                return new Motion(speed, turnRate, 0f);
            }

            case Kind.TurnOnSpot:
                Sample(loco, clips.turnOnSpot, (_turnPhase - MathF.Floor(_turnPhase)) * HumanGait.CycleSeconds, into);
                return new Motion(0f, turnRate, 0f);
            case Kind.PlantLeft:
            case Kind.PlantRight:
            {
                var clip = kind == Kind.PlantLeft ? clips.plantTurnLeft : clips.plantTurnRight;
                var t = MathUtil.Clamp01(info.normalizedTime);
                Sample(loco, clip, t * clip.length, into);

                // the turn eases in and out over the state and adds up to the direction it started with
                var rate = info.length > 0f ? info.speed * info.speedMultiplier / info.length : 0f;
                var ease = info.normalizedTime is > 0f and < 1f ? 6f * t * (1f - t) : 0f;
                return new Motion(speed * 0.25f, 0f, direction * ease * rate);
            }

            default:
                Sample(loco, clips.idle, MathUtil.Repeat(_idleTime, clips.idle.length), into);
                return default;
        }
    }

    private static void Sample(HumanoidLocomotion loco, AnimationClip clip, float time, Quaternion[] into)
    {
        var curves = loco.BonesOf(clip);
        Span<float> q = stackalloc float[4];
        for (var i = 0; i < Bones; i++)
        {
            if (curves[i] is { } curve && curve.Sample(time, q))
            {
                into[i] = new Quaternion(q[0], q[1], q[2], q[3]);
            }
            else
            {
                into[i] = Quaternion.Identity;
            }
        }
    }

    private void Write(HumanSkeleton skeleton, Quaternion[] pose)
    {
        HipsDrop = Drop(skeleton, pose);
        for (var i = 0; i < Bones; i++)
        {
            // a bone the pose leaves as it is (and the IK did not turn) is not written: a write touches every bone below it
            var bone = skeleton[(HumanBodyBones)i]!;
            if (bone.localRotation != pose[i])
            {
                bone.localRotation = pose[i];
            }
        }

        var hips = skeleton[HumanBodyBones.Hips]!;
        hips.localPosition = skeleton.RestLocalPosition(HumanBodyBones.Hips) - new Vector3(0f, HipsDrop, 0f);
    }

    /// <summary>How far the hips must sink for the lower ankle to be as high above the ground as when standing.</summary>
    private static float Drop(HumanSkeleton skeleton, Quaternion[] pose)
    {
        var hipsRotation = pose[(int)HumanBodyBones.Hips];
        var lowest = float.MaxValue;
        foreach (var (upper, lower, foot) in Legs)
        {
            var r = hipsRotation * pose[(int)upper];
            var knee = Vector3.Transform(skeleton.RestLocalPosition(upper), hipsRotation) + Vector3.Transform(skeleton.RestLocalPosition(lower), r);
            r *= pose[(int)lower];
            var ankle = knee + Vector3.Transform(skeleton.RestLocalPosition(foot), r);
            lowest = MathF.Min(lowest, ankle.Y);
        }

        var standing = skeleton.RestPosition(HumanBodyBones.LeftFoot).Y - skeleton.RestPosition(HumanBodyBones.Hips).Y;
        return lowest - standing;
    }

    private static readonly (HumanBodyBones Upper, HumanBodyBones Lower, HumanBodyBones Foot)[] Legs =
    [
        (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot),
        (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot),
    ];

    /// <summary>A state's root motion: forward speed, turn rate, and a turn of its own that a cross-fade does not weaken.</summary>
    private readonly record struct Motion(float Forward, float Yaw, float FullYaw)
    {
        public static Motion Blend(Motion a, Motion b, float t) =>
            new(a.Forward + ((b.Forward - a.Forward) * t), a.Yaw + ((b.Yaw - a.Yaw) * t), a.FullYaw + b.FullYaw);
    }
}
