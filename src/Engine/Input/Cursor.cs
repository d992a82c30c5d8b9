namespace Openfield.Engine;

/// <summary>Static facade over the current runtime's pointer: shown or hidden, free, locked or confined. The desktop host applies it each frame.</summary>
public static class Cursor
{
    public static bool visible
    {
        get => Runtime.Current.Screen.cursorVisible;
        set => Runtime.Current.Screen.cursorVisible = value;
    }

    public static CursorLockMode lockState
    {
        get => Runtime.Current.Screen.cursorLockMode;
        set => Runtime.Current.Screen.cursorLockMode = value;
    }
}
