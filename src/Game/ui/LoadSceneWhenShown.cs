using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>
/// Loads a scene a moment after its object is shown. The title's press-any-key shows it, so the
/// title's leaving animation plays out before the main menu replaces it.
/// </summary>
public sealed class LoadSceneWhenShown : Component
{
    /// <summary>The scene to load, a path under content/.</summary>
    public string sceneName = "";

    /// <summary>Seconds between being shown and asking for the scene.</summary>
    public float delay = 0.5f;

    private float _shownFor;
    private bool _asked;

    protected override void OnEnable()
    {
        _shownFor = 0f;
        _asked = false;
    }

    protected override void Update()
    {
        _shownFor += runtime.Clock.DeltaTime;
        if (_asked || _shownFor < delay)
        {
            return;
        }

        _asked = true;
        runtime.Log.Info($"{name}: opening {sceneName}");
        runtime.Scenes.LoadScene(sceneName);
    }
}
