using Openfield.Engine;

namespace Openfield.Game.Core;

/// <summary>Esc asks the host to end the game after this frame (the window closes, settings are written).</summary>
public sealed class QuitKey : Component
{
    public const string ObjectName = "Quit Key";

    public KeyCode key = KeyCode.Escape;

    protected override void Update()
    {
        if (runtime.Input.GetKeyDown(key))
        {
            runtime.Log.Info("Quit asked with " + key);
            runtime.RequestQuit();
        }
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
