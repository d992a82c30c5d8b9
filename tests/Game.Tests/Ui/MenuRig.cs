using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Tests.Ui;

/// <summary>
/// A host for the menu components: objects with animators whose controllers hold just the
/// named states (each starts in "Idle"), a screen-space canvas with elements, and a mouse.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const string Idle = "Idle";

    private const float LongestFrame = 0.25f;

    /// <param name="frameTime">Game seconds per frame; the clock holds real frames to a quarter second, so longer ones are scaled game time.</param>
    /// <param name="contentRoot">A content folder to read (the game's own, for its scenes); an empty one of the host's own when none is given.</param>
    public MenuRig(float frameTime = 0.02f, bool playing = true, string? contentRoot = null)
    {
        Host = new TestHost(contentRoot: contentRoot, frameTime: MathF.Min(frameTime, LongestFrame), playing: playing);
        Runtime.Clock.TimeScale = frameTime > LongestFrame ? frameTime / LongestFrame : 1f;
        Runtime.Screen.width = 1280;
        Runtime.Screen.height = 720;
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public static AnimatorController Controller(params string[] states) => new()
    {
        layers = [new AnimatorControllerLayer { name = "Base", states = [.. states.Prepend(Idle).Select(n => new AnimatorState { name = n })] }],
    };

    /// <summary>The state the first layer plays now.</summary>
    public static string StateOf(Animator animator) => animator.GetCurrentAnimatorStateInfo(0).name;

    public Animator Animated(string name, params string[] states) => Animated(Host.Create(name), states);

    public static Animator Animated(SceneObject obj, params string[] states)
    {
        var animator = obj.AddComponent<Animator>();
        animator.controller = Controller(states);
        return animator;
    }

    public Canvas Canvas() => Host.Create("Canvas").AddComponent<Canvas>();

    /// <summary>An element anchored at the canvas's lower-left corner, placed and sized in screen pixels.</summary>
    public RectTransform Element(Component parent, string name, float x, float y, float width, float height)
    {
        var obj = Host.Create(name);
        obj.transform.SetParent(parent.transform, worldPositionStays: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(width, height);
        return rect;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void MoveTo(float x, float y)
    {
        Runtime.Input.SetMousePosition(new Vector2(x, y));
        Step();
    }

    public void Press()
    {
        Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        Step();
    }

    public void Release()
    {
        Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
        Step();
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    public void Dispose() => Host.Dispose();
}
