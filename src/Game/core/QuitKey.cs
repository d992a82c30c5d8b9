using Openfield.Engine;

namespace Openfield.Game.Core;

/// <summary>
/// Esc: in a scene that has a way back (the World goes back to the main menu) it loads that
/// scene; elsewhere it asks the host to end the game after this frame (the window closes,
/// settings are written). The ways back come from content/boot.json.
/// </summary>
public sealed class QuitKey : Component
{
    public const string ObjectName = "Quit Key";

    public KeyCode key = KeyCode.Escape;

    /// <summary>Scene path to the scene Esc goes back to from it.</summary>
    public Dictionary<string, string> backTo = new(StringComparer.Ordinal);

    public void SetBackScenes(IReadOnlyDictionary<string, string> back)
    {
        ArgumentNullException.ThrowIfNull(back);
        backTo = new Dictionary<string, string>(back, StringComparer.Ordinal);
    }

    protected override void Update()
    {
        if (!runtime.Input.GetKeyDown(key))
        {
            return;
        }

        var scene = runtime.Scenes.GetActiveScene().path;
        if (backTo.TryGetValue(scene, out var back))
        {
            runtime.Log.Info($"Back to {back} from {scene} with {key}");
            runtime.Scenes.LoadScene(back);
            return;
        }

        runtime.Log.Info("Quit asked with " + key);
        runtime.RequestQuit();
    }

    /// <summary>One per runtime, kept across scene loads.</summary>
    public static QuitKey Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        var existing = SceneObject.FindObjectOfType<QuitKey>(includeInactive: true);
        if (existing is not null)
        {
            return existing;
        }

        var obj = runtime.CreateObject(ObjectName, runtime.Scenes.Persistent);
        return obj.AddComponent<QuitKey>();
    }
}
