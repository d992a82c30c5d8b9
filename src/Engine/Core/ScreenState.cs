namespace Openfield.Engine;

/// <summary>The screen the game draws to, the pointer's visibility and lock, and the phone's screen-sleep setting.</summary>
public sealed class ScreenState
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private CursorLockMode _cursorLockMode;

    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public float dpi { get; set; } = 96f;

    /// <summary><see cref="NeverSleep"/>, <see cref="SystemSetting"/>, or seconds.</summary>
    public int sleepTimeout { get; set; } = SystemSetting;

    public bool cursorVisible { get; set; } = true;

    public CursorLockMode cursorLockMode
    {
        get => _cursorLockMode;
        set => _cursorLockMode = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "cursorLockMode must be None, Locked or Confined");
    }

    /// <summary>True while the pointer is held at the centre; setting false frees a locked or confined pointer.</summary>
    public bool cursorLocked
    {
        get => cursorLockMode == CursorLockMode.Locked;
        set => cursorLockMode = value ? CursorLockMode.Locked : CursorLockMode.None;
    }
}
