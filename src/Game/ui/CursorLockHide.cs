using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>Hides the cursor at start and keeps it locked at the centre of the window; the desktop host applies both.</summary>
public sealed class CursorLockHide : Component
{
    protected override void Start() => runtime.Screen.cursorVisible = false;

    protected override void Update() => runtime.Screen.cursorLocked = true;
}
