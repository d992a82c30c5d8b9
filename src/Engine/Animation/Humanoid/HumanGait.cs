using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The keyframed clips a generated humanoid moves by, made in code from joint-angle tables of a
/// human gait: local rotations of the bones as Euler angles (pitch, yaw, roll in degrees), keyed
/// on the bones' paths under the character. Only rotations are keyed, so one set of clips fits
/// every shape; the body lowers its hips itself to keep the lower foot on the ground.
/// Angles: a positive pitch swings a hanging limb backwards and tips the spine forwards; a
/// positive yaw turns to the right; a positive roll leans to the left.
/// </summary>
public static class HumanGait
{
    /// <summary>Step length of the walk clip, in leg lengths (hip joint to sole).</summary>
    public const float WalkStepInLegs = 0.6f;

    /// <summary>Step length of the run clip, in leg lengths.</summary>
    public const float RunStepInLegs = 0.85f;

    /// <summary>One cycle (two steps) of each looping clip lasts this long at its own speed.</summary>
    public const float CycleSeconds = 1f;

    private const int TableKeys = 10;

    // a stride cycle from the left heel's strike, in tenths: thigh forward, knee bent, toes up, toes bent at push-off
    private static readonly float[] WalkHip = [25, 22, 14, 5, -4, -10, -4, 12, 24, 27];
    private static readonly float[] WalkKnee = [3, 15, 14, 7, 4, 8, 35, 60, 45, 12];
    private static readonly float[] WalkAnkle = [0, -6, 2, 6, 9, 6, -12, -10, 2, 2];
    private static readonly float[] WalkToes = [0, 0, 0, 0, 10, 25, 15, 0, 0, 0];
    private static readonly float[] RunHip = [32, 26, 14, 0, -10, -4, 14, 35, 45, 40];
    private static readonly float[] RunKnee = [20, 38, 30, 20, 25, 60, 95, 100, 70, 35];
    private static readonly float[] RunAnkle = [5, 15, 10, 0, -18, -20, -5, 5, 10, 8];
    private static readonly float[] RunToes = [0, 0, 10, 25, 15, 0, 0, 0, 0, 0];

    /// <summary>A bone's path under the character, as clip curves name it ("Hips/Spine/Chest").</summary>
    public static string PathOf(HumanBodyBones bone) =>
        HumanSkeleton.Parent(bone) is { } parent ? $"{PathOf(parent)}/{bone}" : bone.ToString();

    /// <summary>Makes the six clips.</summary>
    public static HumanGaitClips Create() => new(Idle(), Cycle("Walk", WalkHip, WalkKnee, WalkAnkle, WalkToes, run: false), Cycle("Run", RunHip, RunKnee, RunAnkle, RunToes, run: true), TurnOnSpot(), PlantTurn(left: true), PlantTurn(left: false));

    private static AnimationClip Cycle(string name, float[] hip, float[] knee, float[] ankle, float[] toes, bool run)
    {
        var clip = new AnimationClip { name = name, length = CycleSeconds, loop = true };
        var lean = run ? 6f : 2f;
        Loop(clip, HumanBodyBones.Hips, p => new Vector3(lean * 0.5f, (run ? 6f : 5f) * Cos(p), -3f * Sin(p)));
        Loop(clip, HumanBodyBones.Spine, p => new Vector3(lean, -2f * Cos(p), 0f));
        Loop(clip, HumanBodyBones.Chest, p => new Vector3(lean * 0.5f, (run ? -8f : -5f) * Cos(p), 1.5f * Sin(p)));
        Loop(clip, HumanBodyBones.Neck, p => new Vector3(-lean * 0.7f, 1.5f * Cos(p), 0f));
        Loop(clip, HumanBodyBones.Head, p => new Vector3(-lean * 0.5f, 1.5f * Cos(p), -1f * Sin(p)));
        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            var shift = left ? 0f : 0.5f;
            float At(float[] table, float p) => Table(table, p + shift);
            Loop(clip, left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, p => new Vector3(-At(hip, p), 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, p => new Vector3(At(knee, p), 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, p => new Vector3(-At(ankle, p), 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes, p => new Vector3(-At(toes, p), 0f, 0f));

            // each arm swings against its own leg
            float Swing(float p) => run ? 0.8f * (12f - At(hip, p)) : 0.55f * (8f - At(hip, p));
            var roll = left ? -1f : 1f;
            Loop(clip, left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, p => new Vector3(-Swing(p), 0f, roll * (run ? 6f : 2f)));
            Loop(clip, left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, p => new Vector3(-(run ? 85f + (0.2f * Swing(p)) : 14f + (0.4f * MathF.Max(Swing(p), 0f))), 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, p => new Vector3(-6f, 0f, 0f));
        }

        return clip;
    }

    private static AnimationClip Idle()
    {
        // a slow breath and a glance around over four seconds, knees soft, both feet flat on the ground
        var clip = new AnimationClip { name = "Idle", length = 4f, loop = true };
        Loop(clip, HumanBodyBones.Spine, p => new Vector3(1f + (0.6f * Sin(p * 2f)), 0f, -0.8f * Sin(p)));
        Loop(clip, HumanBodyBones.Chest, p => new Vector3(-0.8f * Sin(p * 2f), 0f, 0f));
        Loop(clip, HumanBodyBones.Neck, p => new Vector3(0.5f, 2f * Sin(p), 0f));
        Loop(clip, HumanBodyBones.Head, p => new Vector3(1f + (1f * Sin(p + 0.2f)), 4f * Sin(p), 0f));
        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            var roll = left ? -1f : 1f;
            Loop(clip, left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, p => new Vector3(-2f, 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, p => new Vector3(4f, 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, p => new Vector3(-2f, 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, p => new Vector3(-2f + (0.8f * Sin(p * 2f)), 0f, roll * 1.5f));
            Loop(clip, left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, p => new Vector3(-10f - (1f * Sin(p * 2f)), 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, p => new Vector3(-6f, 0f, 0f));
        }

        return clip;
    }

    private static AnimationClip TurnOnSpot()
    {
        // small steps in place, one foot after the other, while the root turns
        var clip = new AnimationClip { name = "TurnOnSpot", length = CycleSeconds, loop = true };
        Loop(clip, HumanBodyBones.Spine, p => new Vector3(2f, 0f, 0f));
        Loop(clip, HumanBodyBones.Chest, p => new Vector3(0f, 0f, 1.5f * Sin(p)));
        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            var shift = left ? 0f : 0.5f;
            float Lift(float p) => 16f * Bump(Frac(p + shift), 0.05f, 0.45f);
            Loop(clip, left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, p => new Vector3(-3f - Lift(p), 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, p => new Vector3(6f + (2f * Lift(p)), 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, p => new Vector3(-3f - Lift(p), 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, p => new Vector3(-3f, 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, p => new Vector3(-14f, 0f, 0f));
            Loop(clip, left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, p => new Vector3(-6f, 0f, 0f));
        }

        return clip;
    }

    /// <summary>A sharp turn on the inside foot: the body dips, the head and chest lead, the outside leg steps round.</summary>
    private static AnimationClip PlantTurn(bool left)
    {
        var clip = new AnimationClip { name = left ? "PlantNTurnLeft" : "PlantNTurnRight", length = CycleSeconds, loop = false };
        var turn = left ? -1f : 1f;
        float Dip(float p) => Bump(p, 0f, 1f);
        float Lead(float p) => Bump(p, 0f, 0.8f);
        Once(clip, HumanBodyBones.Spine, p => new Vector3(3f * Dip(p), turn * 6f * Lead(p), -turn * 4f * Dip(p)));
        Once(clip, HumanBodyBones.Chest, p => new Vector3(0f, turn * 8f * Lead(p), 0f));
        Once(clip, HumanBodyBones.Neck, p => new Vector3(0f, turn * 10f * Bump(p, 0f, 0.6f), 0f));
        Once(clip, HumanBodyBones.Head, p => new Vector3(0f, turn * 14f * Bump(p, 0f, 0.6f), 0f));
        var inside = left ? (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot) : (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot);
        var outside = left ? (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot) : (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot);
        Once(clip, inside.Item1, p => new Vector3(-10f * Dip(p), 0f, 0f));
        Once(clip, inside.Item2, p => new Vector3(20f * Dip(p), 0f, 0f));
        Once(clip, inside.Item3, p => new Vector3(-10f * Dip(p), 0f, 0f));
        float Step(float p) => Bump(p, 0.2f, 0.75f);
        Once(clip, outside.Item1, p => new Vector3((-10f * Dip(p)) - (22f * Step(p)), 0f, 0f));
        Once(clip, outside.Item2, p => new Vector3((20f * Dip(p)) + (40f * Step(p)), 0f, 0f));
        Once(clip, outside.Item3, p => new Vector3((-10f * Dip(p)) - (18f * Step(p)), 0f, 0f));
        for (var side = 0; side < 2; side++)
        {
            var l = side == 0;
            Once(clip, l ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, p => new Vector3(-6f * Dip(p), 0f, (l ? -1f : 1f) * 8f * Dip(p)));
            Once(clip, l ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, p => new Vector3(-14f - (16f * Dip(p)), 0f, 0f));
            Once(clip, l ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, p => new Vector3(-6f, 0f, 0f));
        }

        return clip;
    }

    /// <summary>Keys a looping curve at even phases, with slopes taken across the loop's seam so it runs on smoothly.</summary>
    private static void Loop(AnimationClip clip, HumanBodyBones bone, Func<float, Vector3> euler)
    {
        var values = new Vector3[TableKeys];
        for (var i = 0; i < TableKeys; i++)
        {
            values[i] = euler(i / (float)TableKeys);
        }

        var step = clip.length / TableKeys;
        var keys = new List<Keyframe>(TableKeys + 1);
        for (var i = 0; i <= TableKeys; i++)
        {
            var v = values[i % TableKeys];
            var slope = (values[(i + 1) % TableKeys] - values[(i + TableKeys - 1) % TableKeys]) / (2f * step);
            keys.Add(new Keyframe(i * step, v.X, v.Y, v.Z) { inTangent = [slope.X, slope.Y, slope.Z], outTangent = [slope.X, slope.Y, slope.Z] });
        }

        clip.curves.Add(new ClipCurve { path = PathOf(bone), component = "Transform", member = "localRotation", interpolation = CurveInterpolation.Smooth, keys = keys });
    }

    /// <summary>Keys a curve that plays once from phase 0 to 1, easing in and out at its ends.</summary>
    private static void Once(AnimationClip clip, HumanBodyBones bone, Func<float, Vector3> euler)
    {
        var keys = new List<Keyframe>(TableKeys + 1);
        for (var i = 0; i <= TableKeys; i++)
        {
            var p = i / (float)TableKeys;
            var v = euler(p);
            keys.Add(new Keyframe(p * clip.length, v.X, v.Y, v.Z));
        }

        clip.curves.Add(new ClipCurve { path = PathOf(bone), component = "Transform", member = "localRotation", interpolation = CurveInterpolation.Smooth, keys = keys });
    }

    /// <summary>A table of ten values over one cycle, read at any phase (wrapped), between its entries by a smooth curve.</summary>
    private static float Table(float[] table, float phase)
    {
        var x = Frac(phase) * table.Length;
        var i = (int)MathF.Floor(x);
        var t = x - i;
        var n = table.Length;
        var p0 = table[(i + n - 1) % n];
        var p1 = table[i % n];
        var p2 = table[(i + 1) % n];
        var p3 = table[(i + 2) % n];
        return 0.5f * ((2f * p1) + ((-p0 + p2) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t * t) + ((-p0 + (3f * p1) - (3f * p2) + p3) * t * t * t));
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Sin(float phase) => MathF.Sin(phase * 2f * MathF.PI);

    private static float Cos(float phase) => MathF.Cos(phase * 2f * MathF.PI);

    /// <summary>0 outside [a, b], rising smoothly to 1 in its middle.</summary>
    private static float Bump(float p, float a, float b)
    {
        if (p <= a || p >= b)
        {
            return 0f;
        }

        var s = MathF.Sin((p - a) / (b - a) * MathF.PI);
        return s * s;
    }
}
