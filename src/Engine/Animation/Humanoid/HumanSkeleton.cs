using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The bones of a generated humanoid: child objects of the character named after their ids,
/// placed by a <see cref="HumanoidShape"/>. In the rest pose every bone's local rotation is the
/// identity, so a bone's axes are the character's (x right, y up, z forward); the body stands
/// upright with its soles on the character's origin and its arms hanging a little away from the
/// hips. Rebuilding with another shape moves the same bone objects, so what holds a bone keeps it.
/// </summary>
public sealed class HumanSkeleton
{
    /// <summary>Average proportions are given for this height and scale with it.</summary>
    public const float ReferenceHeight = 1.75f;

    /// <summary>The crown stands this far above the head bone (at the reference height).</summary>
    public const float CrownAboveHead = 0.2f;

    private const int Count = (int)HumanBodyBones.LastBone;

    /// <summary>Every bone after its parent.</summary>
    public static readonly HumanBodyBones[] Order =
    [
        HumanBodyBones.Hips,
        HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Neck, HumanBodyBones.Head,
        HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, HumanBodyBones.LeftToes,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, HumanBodyBones.RightToes,
    ];

    private readonly Transform?[] _bones = new Transform?[Count];
    private readonly Vector3[] _restLocal = new Vector3[Count];
    private readonly Vector3[] _restModel = new Vector3[Count];
    private SkeletonPose? _pose;

    public HumanSkeleton(HumanoidShape shape)
        : this(shape, 0f)
    {
    }

    /// <param name="extraArmSpread">Degrees the arms hang further out than the shape has them (a mesh built to be reshaped keeps its wrists clear of the hips).</param>
    internal HumanSkeleton(HumanoidShape shape, float extraArmSpread)
    {
        _extraArmSpread = extraArmSpread;
        Shape = shape.Clone();
        Measure();
    }

    private readonly float _extraArmSpread;

    /// <summary>The shape the bones were last placed by (a copy).</summary>
    public HumanoidShape Shape { get; private set; }

    /// <summary>The character the bones hang under; none until <see cref="Attach"/>.</summary>
    public Transform? Root { get; private set; }

    /// <summary>Metres per unit of the average proportions: height ÷ 1.75.</summary>
    public float Scale { get; private set; }

    /// <summary>Height of the ankle (the foot bone) above the sole, in the character's units.</summary>
    public float FootBottomHeight { get; private set; }

    /// <summary>Hip joint to sole, standing.</summary>
    public float LegLength { get; private set; }

    /// <summary>Upper arm plus forearm.</summary>
    public float ArmLength { get; private set; }

    /// <summary>How far the arms hang out from straight down, in degrees, so they clear the hips and waist.</summary>
    public float ArmSpread { get; private set; }

    /// <summary>Half the width of the pelvis and of the waist, for the skin and for the arms' clearance.</summary>
    public float PelvisHalfWidth { get; private set; }

    public float WaistHalfWidth { get; private set; }

    /// <summary>The bones' world placement as the IK pass works on it.</summary>
    internal SkeletonPose Pose => _pose ??= new SkeletonPose(this);

    /// <summary>Bumped each time the bones are placed again.</summary>
    public int Version { get; private set; }

    public Transform? this[HumanBodyBones bone] => (uint)bone < Count ? _bones[(int)bone] : null;

    public static HumanBodyBones? Parent(HumanBodyBones bone) => bone switch
    {
        HumanBodyBones.Hips => null,
        HumanBodyBones.Spine or HumanBodyBones.LeftUpperLeg or HumanBodyBones.RightUpperLeg => HumanBodyBones.Hips,
        HumanBodyBones.Chest => HumanBodyBones.Spine,
        HumanBodyBones.Neck or HumanBodyBones.LeftShoulder or HumanBodyBones.RightShoulder => HumanBodyBones.Chest,
        HumanBodyBones.Head => HumanBodyBones.Neck,
        HumanBodyBones.LeftUpperArm => HumanBodyBones.LeftShoulder,
        HumanBodyBones.RightUpperArm => HumanBodyBones.RightShoulder,
        HumanBodyBones.LeftLowerArm => HumanBodyBones.LeftUpperArm,
        HumanBodyBones.RightLowerArm => HumanBodyBones.RightUpperArm,
        HumanBodyBones.LeftHand => HumanBodyBones.LeftLowerArm,
        HumanBodyBones.RightHand => HumanBodyBones.RightLowerArm,
        HumanBodyBones.LeftLowerLeg => HumanBodyBones.LeftUpperLeg,
        HumanBodyBones.RightLowerLeg => HumanBodyBones.RightUpperLeg,
        HumanBodyBones.LeftFoot => HumanBodyBones.LeftLowerLeg,
        HumanBodyBones.RightFoot => HumanBodyBones.RightLowerLeg,
        HumanBodyBones.LeftToes => HumanBodyBones.LeftFoot,
        HumanBodyBones.RightToes => HumanBodyBones.RightFoot,
        _ => throw new ArgumentOutOfRangeException(nameof(bone), bone, "not a bone"),
    };

    /// <summary>The bone's rest position relative to its parent (to the character for the hips).</summary>
    public Vector3 RestLocalPosition(HumanBodyBones bone) => _restLocal[(int)bone];

    /// <summary>The bone's rest position in the character's own space.</summary>
    public Vector3 RestPosition(HumanBodyBones bone) => _restModel[(int)bone];

    /// <summary>Finds or makes the bone objects under <paramref name="root"/> and puts them in the rest pose.</summary>
    public void Attach(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        var obj = root.sceneObject;
        foreach (var bone in Order)
        {
            var parent = Parent(bone) is { } p ? _bones[(int)p]! : root;
            var name = bone.ToString();
            var t = parent.Find(name);
            if (t is null)
            {
                var made = obj.runtime.CreateObject(name, obj.scene);
                made.layer = obj.layer;
                made.transform.SetParent(parent, worldPositionStays: false);
                t = made.transform;
            }

            _bones[(int)bone] = t;
        }

        ResetPose();
    }

    /// <summary>Places the bones by another shape (the rest pose until the next animated frame).</summary>
    public void Reshape(HumanoidShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        Shape = shape.Clone();
        Measure();
        if (Root is not null)
        {
            ResetPose();
        }
    }

    /// <summary>Every bone at its rest position with no rotation.</summary>
    public void ResetPose()
    {
        for (var i = 0; i < Count; i++)
        {
            if (_bones[i] is { } t)
            {
                t.localPosition = _restLocal[i];
                t.localRotation = Quaternion.Identity;
            }
        }
    }

    private void Measure()
    {
        var shape = Shape;
        var s = Math.Max(shape.height, 0.1f) / ReferenceHeight;
        var legs = Math.Clamp(shape.legLength, 0.85f, 1.15f);
        Scale = s;
        FootBottomHeight = 0.075f * s;
        var upperLeg = 0.43f * s * legs;
        var lowerLeg = 0.43f * s * legs;
        LegLength = FootBottomHeight + upperLeg + lowerLeg;

        // the torso and neck take what the legs leave of the height; the skull above the head bone keeps its size
        var legShare = LegLength / s;
        var torso = (ReferenceHeight - legShare - 0.03f - CrownAboveHead) / (ReferenceHeight - 0.935f - 0.03f - CrownAboveHead);
        var spine = 0.09f * s * torso;
        var chest = 0.17f * s * torso;
        var neck = 0.215f * s * torso;
        var head = 0.11f * s * torso;

        PelvisHalfWidth = 0.158f * s * Factor(shape.lowerWeight, 0.35f) * Factor(shape.gluteus, 0.1f);
        WaistHalfWidth = 0.142f * s * Factor(shape.waist, 0.5f) * Factor(shape.upperWeight, 0.45f) * Factor(shape.belly, 0.15f);
        var shoulderSpread = Factor(shape.upperMuscle, 0.12f) * Factor(shape.upperWeight, 0.08f);
        var upperArm = 0.30f * s;
        var forearm = 0.25f * s;
        ArmLength = upperArm + forearm;

        var shoulderX = (0.025f + (0.155f * shoulderSpread)) * s;
        var hipSpread = Factor(shape.lowerWeight, 0.2f);
        var armRadius = 0.045f * s * Factor(shape.armThickness, 1f) * Factor(shape.upperMuscle, 0.3f);
        var forearmRadius = 0.04f * s * Factor(shape.forearmThickness, 1f);

        // the elbow clears the waist and the wrist the hips, with room for the arm's own thickness
        var elbowNeed = WaistHalfWidth + armRadius + (0.03f * s);
        var wristNeed = PelvisHalfWidth + forearmRadius + (0.05f * s);
        var sinElbow = (elbowNeed - shoulderX) / upperArm;
        var sinWrist = (wristNeed - shoulderX) / ArmLength;
        var spread = MathF.Asin(Math.Clamp(MathF.Max(MathF.Max(sinElbow, sinWrist), MathF.Sin(7f * MathUtil.Deg2Rad)), 0f, 0.6f)) + (_extraArmSpread * MathUtil.Deg2Rad);
        ArmSpread = spread * MathUtil.Rad2Deg;
        var armDown = new Vector3(MathF.Sin(spread), -MathF.Cos(spread), 0f);

        void Set(HumanBodyBones bone, Vector3 local) => _restLocal[(int)bone] = local;
        Set(HumanBodyBones.Hips, new Vector3(0f, LegLength + (0.03f * s), 0f));
        Set(HumanBodyBones.Spine, new Vector3(0f, spine, -0.01f * s));
        Set(HumanBodyBones.Chest, new Vector3(0f, chest, 0f));
        Set(HumanBodyBones.Neck, new Vector3(0f, neck, -0.015f * s));
        Set(HumanBodyBones.Head, new Vector3(0f, head, 0.015f * s));
        for (var side = -1; side <= 1; side += 2)
        {
            var left = side < 0;
            var x = (float)side;
            Set(left ? HumanBodyBones.LeftShoulder : HumanBodyBones.RightShoulder, new Vector3(x * 0.025f * s, 0.165f * s * torso, 0.005f * s));
            Set(left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, new Vector3(x * 0.155f * s * shoulderSpread, 0.02f * s, -0.02f * s));
            var down = new Vector3(x * armDown.X, armDown.Y, 0f);
            Set(left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, down * upperArm);
            Set(left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, down * forearm);
            Set(left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, new Vector3(x * 0.085f * s * hipSpread, -0.03f * s, 0f));
            Set(left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, new Vector3(0f, -upperLeg, 0f));
            Set(left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, new Vector3(0f, -lowerLeg, 0f));
            Set(left ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes, new Vector3(0f, -FootBottomHeight + (0.022f * s), 0.13f * s));
        }

        foreach (var bone in Order)
        {
            _restModel[(int)bone] = _restLocal[(int)bone] + (Parent(bone) is { } p ? _restModel[(int)p] : Vector3.Zero);
        }

        Version++;
    }

    /// <summary>A shape factor pulled towards 1: <paramref name="strength"/> 1 takes it as it is, 0 ignores it.</summary>
    private static float Factor(float value, float strength) => 1f + ((value - 1f) * strength);
}
