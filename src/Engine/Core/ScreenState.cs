namespace Openfield.Engine;

/// <summary>The screen the game draws to, and the phone's screen-sleep setting.</summary>
public sealed class ScreenState
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public float dpi { get; set; } = 96f;

    /// <summary><see cref="NeverSleep"/>, <see cref="SystemSetting"/>, or seconds.</summary>
    public int sleepTimeout { get; set; } = SystemSetting;

    public bool cursorVisible { get; set; } = true;
    public bool cursorLocked { get; set; }
}
