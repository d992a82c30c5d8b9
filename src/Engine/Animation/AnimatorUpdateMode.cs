namespace Openfield.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: the animator stops when the game is paused.</summary>
    Normal,

    /// <summary>Real frame time: menus keep animating while the game is paused.</summary>
    UnscaledTime,
}
