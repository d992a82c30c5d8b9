using Openfield.Engine;
using Openfield.Game.Packages.Loading;

namespace Openfield.Game.Ui;

/// <summary>
/// A menu entry for a scene that may not be in the game yet (the character creator): the
/// button loads it through the loading screen when its file is there, and otherwise shows
/// <see cref="whenMissing"/> (a "coming soon" line).
/// </summary>
public sealed class SceneEntry : Component
{
    public string sceneName = "";

    /// <summary>Shown in place of the scene while it does not exist.</summary>
    public SceneObject? whenMissing;

    public bool sceneExists => sceneName.Length > 0 && runtime.Scenes.IsKnown(sceneName);

    public void Open()
    {
        if (sceneExists)
        {
            LoadingScreen.LoadScene(runtime, sceneName);
            return;
        }

        runtime.Log.Info($"{name}: {sceneName} is not in the game yet; showing the coming-soon note");
        Wired.Need(whenMissing, this, nameof(whenMissing)).SetActive(true);
    }
}
