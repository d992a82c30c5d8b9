using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>
/// Plants a humanoid's feet on the ground under them in each IK pass: a ray down under each
/// foot puts the foot's goal on the ground and tilts it to the slope, the body sinks so the lower
/// foot reaches its ground, each knee hint is pushed forward and up by how far its foot moved,
/// and a foot moving towards a step up is lifted ahead of time. The rest of the motion is the
/// animation's.
/// </summary>
public sealed class SimpleHumanoidFootIK : Component
{
    /// <summary>Layers the ground rays hit.</summary>
    public int layerMask = 1;

    /// <summary>How far above the root the sole may be and still count as planted.</summary>
    public float groundedControlTolerance = 0.02f;

    /// <summary>Lift a foot early for a step ahead.</summary>
    public bool advancedForwardDetect = true;

    /// <summary>How far ahead, along the velocity, the step ray is cast.</summary>
    public float advancedForwardDetectionRange = 0.25f;

    /// <summary>Rays start this far above their point and reach twice this far down.</summary>
    public float raycastDistance = 0.5f;

    /// <summary>A constant vertical body offset; kept within [-0.05, 0.05].</summary>
    public float fixedVerticalBodyPositionOffset;

    /// <summary>Smoothing factor per pass; kept within [0, 1].</summary>
    public float lerpValue = 0.5f;

    public Animator? animator;

    /// <summary>Made at start: 0 the left foot, 1 the right.</summary>
    public IKTarget[]? targets;

    /// <summary>The smoothed amount by which the body is lowered.</summary>
    public float bodyOffset;

    /// <summary>One foot's state between passes; a plain record, copied on assignment.</summary>
    public struct IKTarget
    {
        public Vector3 position;
        public Vector3 hintPosition;
        public bool ikEnabled;
        public Quaternion rotation;
        public bool rotationEnabled;
        public AvatarIKGoal ikGoal;
        public AvatarIKHint ikHint;
        public bool hintEnabled;
        public HumanBodyBones ikBone;
        public HumanBodyBones hintBone;
        public RaycastHit hit;

        /// <summary>Holds the foot's foot-bottom height (a height, whatever the name says).</summary>
        public float boneTargetDistance;

        /// <summary>From the foot bone to <see cref="position"/>; pushes the knee hint.</summary>
        public float hintOffset;

        /// <summary>The smoothed early lift for a step ahead, within [0, 1].</summary>
        public float advancedForwardDetectionHeight;

        public IKTarget(Vector3 position, bool ikEnabled, Quaternion rotation, bool rotationEnabled, AvatarIKGoal ikGoal, AvatarIKHint ikHint, Vector3 hintPosition, bool hintEnabled, HumanBodyBones ikBone, HumanBodyBones hintBone, RaycastHit hit, float boneTargetDistance, float hintOffset, float advancedForwardDetectionHeight)
        {
            this.position = position;
            this.ikEnabled = ikEnabled;
            this.rotation = rotation;
            this.rotationEnabled = rotationEnabled;
            this.ikGoal = ikGoal;
            this.ikHint = ikHint;
            this.hintPosition = hintPosition;
            this.hintEnabled = hintEnabled;
            this.ikBone = ikBone;
            this.hintBone = hintBone;
            this.hit = hit;
            this.boneTargetDistance = boneTargetDistance;
            this.hintOffset = hintOffset;
            this.advancedForwardDetectionHeight = advancedForwardDetectionHeight;
        }
    }

    protected override void Start()
    {
        targets =
        [
            new IKTarget(Vector3.Zero, false, Quaternion.Identity, false, AvatarIKGoal.LeftFoot, AvatarIKHint.LeftKnee, Vector3.Zero, false, HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg, default, 0f, 0f, 0f),
            new IKTarget(Vector3.Zero, false, Quaternion.Identity, false, AvatarIKGoal.RightFoot, AvatarIKHint.RightKnee, Vector3.Zero, false, HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg, default, 0f, 0f, 0f),
        ];
    }

    protected override void Update()
    {
        if (animator is null || animator.destroyed)
        {
            animator = GetComponent<Animator>();
        }
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (animator is null || targets is null)
        {
            return;
        }

        lerpValue = Math.Clamp(lerpValue, 0f, 1f);
        var m = CalculateTargets();
        bodyOffset = MathUtil.Lerp(bodyOffset, m, lerpValue);
        ApplyBodyPosition(bodyOffset);
        for (var i = 0; i < targets.Length; i++)
        {
            ApplyIK(targets[i]);
        }
    }

    /// <summary>Places each foot's goal on its ground; the largest amount by which a foot bone lies above its new goal, never below 0.</summary>
    public float CalculateTargets()
    {
        var m = 0f;
        if (animator is null || targets is null)
        {
            return m;
        }

        var velocity = animator.velocity;
        var physics = PhysicsWorld.Of(runtime);
        for (var i = 0; i < targets.Length; i++)
        {
            ref var t = ref targets[i];
            t.boneTargetDistance = i == 0 ? animator.leftFeetBottomHeight : animator.rightFeetBottomHeight;
            t.ikEnabled = false;
            t.rotationEnabled = false;
            t.hintEnabled = false;
            var previous = t.position;
            var bone = animator.GetBoneTransform(t.ikBone);
            if (bone is null)
            {
                continue;
            }

            var b = animator.GetBonePosition(t.ikBone);
            var seen = bone.Version;
            if (!physics.Raycast(new Vector3(b.X, b.Y + raycastDistance, b.Z), -VectorMath.Up, out t.hit, 2f * raycastDistance, layerMask))
            {
                continue;
            }

            var ground = t.hit.point.Y;
            var root = GetRootPosition();
            if (root.Y + groundedControlTolerance > b.Y - t.boneTargetDistance)
            {
                // planted: on the ground, the animated rotation tilted to the slope
                t.position = new Vector3(t.hit.point.X, t.hit.point.Y + t.boneTargetDistance, t.hit.point.Z);
                t.rotation = Rotations.FromToRotation(VectorMath.Up, t.hit.normal) * animator.GetIKRotation(t.ikGoal);
            }
            else
            {
                // lifted by the animation: as high above this ground as it is above the root
                t.position = new Vector3(t.hit.point.X, t.hit.point.Y + (b.Y - root.Y), t.hit.point.Z);
                t.rotation = animator.GetIKRotation(t.ikGoal);
            }

            if (advancedForwardDetect)
            {
                EarlyLift(physics, ref t, previous, ground, velocity);
            }

            t.ikEnabled = true;
            t.rotationEnabled = true;
            // read again; nothing can have moved it unless its transform changed
            var now = bone.Version == seen ? b : animator.GetBonePosition(t.ikBone);
            if (now.Y - t.position.Y > m)
            {
                m = now.Y - t.position.Y;
            }

            t.hintOffset = Vector3.Distance(now, t.position);
            t.hintEnabled = true;
        }

        return m;
    }

    /// <summary>Lowers the body by <paramref name="maxVerticalIkDistance"/>, less the fixed offset.</summary>
    public void ApplyBodyPosition(float maxVerticalIkDistance)
    {
        fixedVerticalBodyPositionOffset = Math.Clamp(fixedVerticalBodyPositionOffset, -0.05f, 0.05f);
        if (animator is null)
        {
            return;
        }

        var body = animator.bodyPosition;
        animator.bodyPosition = new Vector3(body.X, body.Y + (fixedVerticalBodyPositionOffset - maxVerticalIkDistance), body.Z);
    }

    /// <summary>Hands one foot's record to the animator.</summary>
    public void ApplyIK(IKTarget target)
    {
        if (animator is null)
        {
            return;
        }

        if (target.ikEnabled)
        {
            animator.SetIKPosition(target.ikGoal, target.position);
            animator.SetIKPositionWeight(target.ikGoal, 1f);
            if (target.rotationEnabled)
            {
                animator.SetIKRotation(target.ikGoal, target.rotation);
                animator.SetIKRotationWeight(target.ikGoal, 1f);
            }
            else
            {
                animator.SetIKRotationWeight(target.ikGoal, 0f);
            }

            if (target.hintEnabled)
            {
                // up and forward in the character's own frame: the same as adding its up and forward axes, scaled
                var t = transform;
                var scale = t.lossyScale;
                var push = Vector3.Transform(new Vector3(0f, target.hintOffset * scale.Y, target.hintOffset * scale.Z), t.rotation);
                animator.SetIKHintPosition(target.ikHint, animator.GetIKHintPosition(target.ikHint) + push);
                animator.SetIKHintPositionWeight(target.ikHint, 1f);
            }
            else
            {
                animator.SetIKHintPositionWeight(target.ikHint, 0f);
            }

            return;
        }

        animator.SetIKPositionWeight(target.ikGoal, 0f);
        animator.SetIKRotationWeight(target.ikGoal, 0f);
        animator.SetIKHintPositionWeight(target.ikHint, 0f);
    }

    /// <summary>The animated root position, or this object's own without an animator.</summary>
    public Vector3 GetRootPosition() => animator is not null ? animator.rootPosition : transform.position;

    private void EarlyLift(PhysicsWorld physics, ref IKTarget t, Vector3 previous, float ground, Vector3 velocity)
    {
        var moved = !VectorMath.Approximately(previous, Vector3.Zero) ? t.position - previous : Vector3.Zero;
        var alpha = VectorMath.Approximately(moved, Vector3.Zero) ? 180f : VectorMath.Angle(moved, velocity);
        if (alpha < 90f)
        {
            var ahead = VectorMath.Normalize(velocity);
            var from = t.position + (ahead * advancedForwardDetectionRange) + new Vector3(0f, raycastDistance, 0f);
            var found = physics.Raycast(from, -VectorMath.Up, out t.hit, 2f * raycastDistance, layerMask);
            if (found && t.hit.point.Y > ground && VectorMath.Angle(t.hit.normal, VectorMath.Up) < 10f)
            {
                t.advancedForwardDetectionHeight = Math.Clamp(MathUtil.Lerp(t.advancedForwardDetectionHeight, t.hit.point.Y - ground, lerpValue), 0f, 1f);
                t.position.Y += t.advancedForwardDetectionHeight;
                return;
            }
        }

        t.advancedForwardDetectionHeight = MathUtil.Lerp(t.advancedForwardDetectionHeight, 0f, lerpValue);
    }
}
