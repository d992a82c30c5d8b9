/*
 * Logs a line, then asks the application to quit; holds no state.
 */
using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>The menu's exit button.</summary>
public sealed class Menk_Exit : Component
{
    public void QuitGame()
    {
        runtime.Log.Info("As you wish! :)");
        Application.Quit();
    }
}
