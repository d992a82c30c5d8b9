/*
 * Builds animation curves, states and controllers in code for the animation tests, together with
 * an object to play them on. Fade makes a one-curve state through Curve, Controller puts states
 * into a single layer, and Animated attaches the controller to an object carrying an AnimProbe.
 * Tests then step the host returned by Host.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>Controllers built in code, and a host whose frames last an eighth of a second so times add up exactly.</summary>
public static class AnimationKit
{
    /// <summary>
    /// A power of two, so sums stay exact in floating point: eight frames make exactly 1 second.
    /// </summary>
    public const float Frame = 0.125f;

    public static TestHost Host()
    {
        var host = new TestHost();
        host.Runtime.Clock.FixedFrameTime = Frame;
        return host;
    }

    /// <summary>
    /// The empty path addresses the animator's own object; a child is addressed by name.
    /// </summary>
    public static ClipCurve Curve(string component, string member, params (float Time, float[] Value)[] keys) =>
        Curve("", component, member, CurveInterpolation.Linear, keys);

    public static ClipCurve Curve(string path, string component, string member, CurveInterpolation interpolation, params (float Time, float[] Value)[] keys) =>
        new() { path = path, component = component, member = member, interpolation = interpolation, keys = keys.Select(k => new Keyframe(k.Time, k.Value)).ToList() };

    /// <summary>A state whose clip takes AnimProbe.alpha from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static AnimatorState Fade(string name, float from, float to, float seconds = 1f, bool loop = false, string path = "") => new()
    {
        name = name,
        loop = loop,
        curves = [Curve(path, nameof(AnimProbe), "alpha", CurveInterpolation.Linear, (0f, [from]), (seconds, [to]))],
    };

    public static AnimatorController Controller(params AnimatorState[] states) => new()
    {
        layers = [new AnimatorControllerLayer { name = "Base", states = [.. states] }],
    };

    /// <summary>
    /// The probe is in place before the animator gets its controller, so the curves have their
    /// target from the start.
    /// </summary>
    public static (SceneObject Obj, Animator Animator, AnimProbe Probe) Animated(TestHost host, AnimatorController controller, string name = "Panel")
    {
        var obj = host.Create(name);
        var probe = obj.AddComponent<AnimProbe>();
        var animator = obj.AddComponent<Animator>();
        animator.controller = controller;
        return (obj, animator, probe);
    }
}
