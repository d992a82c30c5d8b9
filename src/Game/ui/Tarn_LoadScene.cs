using Openfield.Engine;
using Openfield.Game.Packages.Loading;

namespace Openfield.Game.Ui;

/// <summary>The Play button's target: hands the scene to the loading screen, which loads it in the background.</summary>
public sealed class Tarn_LoadScene : Component
{
    public void ChangeToScene(string sceneName) => LoadingScreen.LoadScene(runtime, sceneName);
}
