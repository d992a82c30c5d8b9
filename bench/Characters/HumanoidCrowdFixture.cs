using System.Numerics;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Game.Characters;

namespace Openfield.Bench.Characters;

/// <summary>
/// Fifty generated humanoids walking on the spot over flat ground, each with the foot IK.
/// Measured: one frame of the runtime, whose animation phase runs every character's locomotion
/// states, samples its gait clips into its bones, hands over root motion and runs the IK pass
/// (two ground rays a foot, the body lowered, both legs solved). Baseline: a bare loop that
/// samples the walk clip's keyframes into the same bones at the same rate, without IK.
/// </summary>
public sealed class HumanoidCrowdFixture : IQuickCase
{
    private const int Count = 50;
    private const float FrameTime = 1f / 60f;

    private readonly Runtime _runtime;
    private readonly (ClipCurve Curve, Transform Bone)[][] _bones;
    private readonly float _length;
    private float _time;

    public HumanoidCrowdFixture()
    {
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = FrameTime, Seed = 5 });
        using var current = _runtime.MakeCurrent();
        var ground = _runtime.CreateObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);

        var walk = HumanoidLocomotion.Of(_runtime).clips.walk;
        _length = walk.length;
        _bones = new (ClipCurve, Transform)[Count][];
        for (var i = 0; i < Count; i++)
        {
            var obj = _runtime.CreateObject($"Walker {i}");
            obj.transform.position = new Vector3((i % 10) * 2f - 9f, 0f, (i / 10) * 2f - 4f);
            var animator = obj.AddComponent<Animator>();
            var body = obj.AddComponent<HumanoidBody>();
            body.buildMesh = false;
            obj.AddComponent<SimpleHumanoidFootIK>();
            _runtime.Step();
            animator.SetFloat(HumanoidLocomotion.Speed, 1f);
            _bones[i] = [.. walk.curves.Select(c => (c, obj.transform.Find(c.path) ?? throw new InvalidOperationException($"no bone at {c.path}")))];
        }

        // long enough for the frame's code to be compiled at its final tier before the timing starts
        for (var i = 0; i < 600; i++)
        {
            _runtime.Step();
            Baseline();
        }

        var first = SceneObject.FindObjectsOfType<Animator>()[0];
        if (!first.GetCurrentAnimatorStateInfo(0).IsName("Locomotion.WalkRun") || first.GetIKPositionWeight(AvatarIKGoal.LeftFoot) != 1f)
        {
            throw new InvalidOperationException("the crowd is not walking with its feet planted");
        }
    }

    public void Measured() => _runtime.Step();

    public void Baseline()
    {
        _time = MathUtil.Repeat(_time + FrameTime, _length);
        Span<float> q = stackalloc float[4];
        foreach (var character in _bones)
        {
            foreach (var (curve, bone) in character)
            {
                curve.Sample(_time, q);
                bone.localRotation = new Quaternion(q[0], q[1], q[2], q[3]);
            }
        }
    }

    public void Dispose() => _runtime.Dispose();
}
