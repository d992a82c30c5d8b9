using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>A link in the menus (credits, the studio's page): a button's click is bound to <see cref="urlLinkOrWeb"/>.</summary>
public sealed class Tarn_LaunchURL : Component
{
    /// <summary>Asks the system to open the address; the engine opens web pages only and refuses anything else with a warning.</summary>
    public void urlLinkOrWeb(string url)
    {
        // the opener and the warning belong to this link's runtime, whichever one runs on this thread
        using var current = runtime.MakeCurrent();
        Application.OpenURL(url);
    }
}
