namespace Openfield.Engine.UI;

/// <summary>How a canvas is shown. The game's menus all sit on the screen, drawn over the 3D view.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
}
