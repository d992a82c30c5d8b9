using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>
/// The game's own content on a headless test host with a 1280 by 720 screen, played with the
/// mouse and keys as the menu tour plays it: points are window pixels from the top-left corner.
/// </summary>
internal sealed class ScreensRig : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const float FrameTime = 1f / 60f;

    public ScreensRig()
    {
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        Host = new TestHost(Repository.Content, frameTime: FrameTime, clockRunsWithFrames: true);
        Runtime.Screen.width = Width;
        Runtime.Screen.height = Height;
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public string ActiveScene => Runtime.Scenes.GetActiveScene().path;

    public UiStateSection.Section Ui => UiStateSection.Describe(Runtime);

    /// <summary>Boots as the game does (the title) or straight into a scene.</summary>
    public Scene Boot(string? scene = null)
    {
        var first = GameBoot.Start(Runtime, scene) ?? throw new InvalidOperationException($"the boot opened nothing: {string.Join("; ", Host.Errors)}");
        Step();
        return first;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Wait(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime)));

    public void Press(KeyCode key)
    {
        Runtime.Input.PressKey(key);
        Step();
    }

    public void MoveTo(float x, float y)
    {
        Runtime.Input.SetMousePosition(new Vector2(x, Height - y));
        Step();
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        Step();
        Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
        Step();
    }

    /// <summary>Presses at one point, moves along the row to another, lets go.</summary>
    public void Drag(float fromX, float y, float toX)
    {
        MoveTo(fromX, y);
        Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        Step(2);
        MoveTo((fromX + toX) / 2f, y);
        MoveTo(toX, y);
        Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
        Step();
    }

    /// <summary>Steps until the scene is the active one and the loads asked for are done.</summary>
    public void WaitForScene(string path) =>
        Host.WaitUntil(() => ActiveScene == path && !Runtime.Scenes.HasPendingWork, $"{path} to be the active scene (now {ActiveScene})");

    /// <summary>The state the first layer of the animator on the object at that path plays.</summary>
    public string StateOf(string path) =>
        Ui.animators.SingleOrDefault(a => a.path == path)?.layers[0].state ?? throw new InvalidOperationException($"no animator at {path}; there are {string.Join(", ", Ui.animators.Select(a => a.path))}");

    public T Component<T>(string name) where T : Component =>
        SceneObject.FindIncludingInactive(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on an object named {name}");

    public Slider Slider(string name) => Component<Slider>(name);

    public void Dispose() => Host.Dispose();
}
