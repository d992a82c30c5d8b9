using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>
/// Hides the cursor at start and keeps it locked at the centre of the window; the desktop host
/// applies both. Only a scene that wants the cursor held carries one, so when it goes (the scene
/// is left, the object switched off) the cursor is given back, shown and free.
/// </summary>
public sealed class CursorLockHide : Component
{
    protected override void Start() => runtime.Screen.cursorVisible = false;

    protected override void Update() => runtime.Screen.cursorLocked = true;

    protected override void OnDisable()
    {
        runtime.Screen.cursorLocked = false;
        runtime.Screen.cursorVisible = true;
    }
}
