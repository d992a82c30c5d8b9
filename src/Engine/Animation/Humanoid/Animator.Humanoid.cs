using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The humanoid side of the animator: the bones of the <see cref="HumanoidBody"/> on the same
/// object, the root and body positions, and the IK pass. At the start of each IK layer's pass the
/// goals are reset to the animated pose with weight 0, hints to the animated knees and elbows with
/// weight 0, and the look-at to weight 0; the IK hooks then set what they want, and the solver
/// applies it: the body position, the legs, the look-at, then the arms (which hang from the
/// turned chest). A limb's end keeps its animated world rotation unless a rotation weight turns
/// it towards the goal's. Goals set outside the pass are replaced at the next one.
/// </summary>
public sealed partial class Animator
{
    private const int GoalCount = 4;

    private readonly IKGoalState[] _goals = Enumerable.Repeat(new IKGoalState { Rotation = Quaternion.Identity }, GoalCount).ToArray();
    private readonly IKHintState[] _hints = new IKHintState[GoalCount];
    private HumanoidBody? _body;
    private Vector3 _lookAtPosition;
    private LookAtWeights _lookAt = LookAtWeights.None;
    private Vector3? _bodyPositionSet;
    private Quaternion? _bodyRotationSet;
    private bool _rootMotionDone;

    /// <summary>The generated skeleton on this object; none for an animator that is not a humanoid's.</summary>
    public HumanSkeleton? humanSkeleton
    {
        get
        {
            if (_body is null || _body.destroyed)
            {
                _body = GetComponent<HumanoidBody>();
            }

            return _body?.skeleton;
        }
    }

    public bool isHuman => humanSkeleton is not null;

    /// <summary>Metres per unit of the average proportions (the body's height ÷ 1.75); 1 for an animator that is not a humanoid's.</summary>
    public float humanScale => humanSkeleton?.Scale ?? 1f;

    /// <summary>Height of the left foot bone above its sole; 0 for an animator that is not a humanoid's.</summary>
    public float leftFeetBottomHeight => FootBottom();

    public float rightFeetBottomHeight => FootBottom();

    /// <summary>
    /// Where the character stands with this frame's root motion: until the root-motion step has
    /// run, the object's position plus <see cref="deltaPosition"/>; afterwards the object's position.
    /// </summary>
    public Vector3 rootPosition => _rootMotionDone ? transform.position : transform.position + _deltaPosition;

    /// <summary>The character's rotation with this frame's root motion, as <see cref="rootPosition"/>.</summary>
    public Quaternion rootRotation => _rootMotionDone ? transform.rotation : Quaternion.Normalize(_deltaRotation * transform.rotation);

    /// <summary>
    /// The centre of the body (the hips), in world space. In the IK pass it reads as the animation
    /// placed it until it is set; setting it moves the hips there before the limbs are solved.
    /// </summary>
    public Vector3 bodyPosition
    {
        get => _bodyPositionSet ?? GetBonePosition(HumanBodyBones.Hips);
        set => _bodyPositionSet = value;
    }

    public Quaternion bodyRotation
    {
        get => _bodyRotationSet ?? humanSkeleton?[HumanBodyBones.Hips]?.rotation ?? transform.rotation;
        set => _bodyRotationSet = Quaternion.Normalize(value);
    }

    /// <summary>The bone's transform; none for an animator that is not a humanoid's.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) => humanSkeleton?[bone];

    /// <summary>
    /// The bone's world position, the same as its transform's, but taken from the pose the IK pass
    /// has worked out when nothing has moved since (a crowd's foot IK reads feet every frame);
    /// the object's own position for an animator that is not a humanoid's.
    /// </summary>
    public Vector3 GetBonePosition(HumanBodyBones bone)
    {
        if (humanSkeleton is not { } skeleton || skeleton[bone] is not { } t)
        {
            return transform.position;
        }

        return skeleton.Pose.TryCurrentPosition(bone, out var position) ? position : t.position;
    }

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[GoalIndex(goal)].Position;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 goalPosition) => _goals[GoalIndex(goal)].Position = goalPosition;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goals[GoalIndex(goal)].Rotation;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion goalRotation) => _goals[GoalIndex(goal)].Rotation = Quaternion.Normalize(goalRotation);

    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[GoalIndex(goal)].PositionWeight;

    /// <summary>0 leaves the limb as animated, 1 puts its end on the goal; clamped to [0, 1].</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float value) => _goals[GoalIndex(goal)].PositionWeight = MathUtil.Clamp01(value);

    public float GetIKRotationWeight(AvatarIKGoal goal) => _goals[GoalIndex(goal)].RotationWeight;

    public void SetIKRotationWeight(AvatarIKGoal goal, float value) => _goals[GoalIndex(goal)].RotationWeight = MathUtil.Clamp01(value);

    public Vector3 GetIKHintPosition(AvatarIKHint hint) => _hints[HintIndex(hint)].Position;

    public void SetIKHintPosition(AvatarIKHint hint, Vector3 hintPosition) => _hints[HintIndex(hint)].Position = hintPosition;

    public float GetIKHintPositionWeight(AvatarIKHint hint) => _hints[HintIndex(hint)].Weight;

    public void SetIKHintPositionWeight(AvatarIKHint hint, float value) => _hints[HintIndex(hint)].Weight = MathUtil.Clamp01(value);

    /// <summary>The point the look-at turns the face towards.</summary>
    public Vector3 lookAtPosition => _lookAtPosition;

    public LookAtWeights lookAtWeights => _lookAt;

    public void SetLookAtPosition(Vector3 lookAtPosition) => _lookAtPosition = lookAtPosition;

    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f) =>
        _lookAt = new LookAtWeights(MathUtil.Clamp01(weight), MathUtil.Clamp01(bodyWeight), MathUtil.Clamp01(headWeight), MathUtil.Clamp01(eyesWeight), MathUtil.Clamp01(clampWeight));

    /// <summary>After the root-motion hooks (or the animator's own move): the root is where the object now stands.</summary>
    internal void RootMotionDone() => _rootMotionDone = true;

    partial void PrepareIK(int layerIndex)
    {
        _bodyPositionSet = null;
        _bodyRotationSet = null;
        _lookAt = new LookAtWeights(0f, 0f, 1f, 0f, 0.5f);
        if (humanSkeleton is not { } skeleton)
        {
            return;
        }

        var pose = skeleton.Pose;
        pose.Refresh();
        for (var i = 0; i < GoalCount; i++)
        {
            var (_, middle, end) = Limb(i);
            _goals[i] = new IKGoalState { Position = pose.Position(end), Rotation = pose.Rotation(end) };
            _hints[i] = new IKHintState { Position = pose.Position(middle) };
        }

        _lookAtPosition = pose.Position(HumanBodyBones.Head) + (Vector3.Transform(Vector3.UnitZ, pose.Rotation(HumanBodyBones.Head)) * 2f * skeleton.Scale);
    }

    partial void SolveIK(int layerIndex)
    {
        if (humanSkeleton is not { } skeleton)
        {
            return;
        }

        var pose = skeleton.Pose;
        pose.Refresh();
        if (_bodyRotationSet is { } bodyTurn)
        {
            pose.SetRotation(HumanBodyBones.Hips, bodyTurn);
        }

        if (_bodyPositionSet is { } body)
        {
            pose.SetPosition(HumanBodyBones.Hips, body);
        }

        _bodyPositionSet = null;
        _bodyRotationSet = null;
        var forward = transform.forward;
        SolveLimb(pose, (int)AvatarIKGoal.LeftFoot, forward);
        SolveLimb(pose, (int)AvatarIKGoal.RightFoot, forward);
        LookAtSolver.Solve(pose, skeleton.Scale * transform.lossyScale.Y, _lookAtPosition, _lookAt);
        SolveLimb(pose, (int)AvatarIKGoal.LeftHand, -forward);
        SolveLimb(pose, (int)AvatarIKGoal.RightHand, -forward);
        pose.Write();
    }

    private void SolveLimb(SkeletonPose pose, int index, Vector3 bend)
    {
        var goal = _goals[index];
        if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f)
        {
            return;
        }

        var (upper, middle, end) = Limb(index);

        // the end keeps the world rotation the animation gave it, whatever the limb does; the goal's rotation blends from there
        var animated = pose.Rotation(end);
        if (goal.PositionWeight > 0f)
        {
            var hint = _hints[index];
            Vector3? pole = hint.Weight > 0f ? VectorMath.Lerp(pose.Position(middle), hint.Position, hint.Weight) : null;
            var target = VectorMath.Lerp(pose.Position(end), goal.Position, goal.PositionWeight);
            TwoBoneIK.Solve(new PoseLimb(pose, upper, middle, end), target, pole, bend);
        }

        var turned = goal.RotationWeight >= 1f ? goal.Rotation : goal.RotationWeight > 0f ? Quaternion.Slerp(animated, goal.Rotation, goal.RotationWeight) : animated;
        pose.SetRotation(end, turned);
    }

    private float FootBottom() => humanSkeleton is { } s ? s.FootBottomHeight * transform.lossyScale.Y : 0f;

    /// <summary>The bones of a goal's limb; its hint has the same index as the goal.</summary>
    private static (HumanBodyBones Upper, HumanBodyBones Middle, HumanBodyBones End) Limb(int goal) => goal switch
    {
        (int)AvatarIKGoal.LeftFoot => (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot),
        (int)AvatarIKGoal.RightFoot => (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot),
        (int)AvatarIKGoal.LeftHand => (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand),
        _ => (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand),
    };

    private static int GoalIndex(AvatarIKGoal goal) =>
        (uint)goal < GoalCount ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "not an IK goal");

    private static int HintIndex(AvatarIKHint hint) =>
        (uint)hint < GoalCount ? (int)hint : throw new ArgumentOutOfRangeException(nameof(hint), hint, "not an IK hint");

    private struct IKGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private struct IKHintState
    {
        public Vector3 Position;
        public float Weight;
    }
}
