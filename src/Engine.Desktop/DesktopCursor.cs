using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop;

/// <summary>
/// Applies the runtime's pointer state to the window once per frame, and only what changed:
/// shown or hidden; locked (the library grabs the pointer and holds it at the centre of the
/// window, hidden; the engine sees it at the centre, moving the mouse axes by the motion);
/// confined (pulled back inside the window when it leaves).
/// </summary>
internal sealed class DesktopCursor
{
    private CursorLockMode _applied = CursorLockMode.None;
    private bool _visible = true;

    /// <summary>Sets the window's pointer to what the game asked for in the frame just stepped.</summary>
    public void Apply(ScreenState screen, int width, int height)
    {
        var mode = screen.cursorLockMode;
        if (mode != _applied)
        {
            if (mode == CursorLockMode.Locked)
            {
                Raylib.DisableCursor();
            }
            else if (_applied == CursorLockMode.Locked)
            {
                // the library shows the pointer again as it lets go
                Raylib.EnableCursor();
                _visible = true;
            }

            _applied = mode;
        }

        if (mode != CursorLockMode.Locked && screen.cursorVisible != _visible)
        {
            if (screen.cursorVisible)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }

            _visible = screen.cursorVisible;
        }

        if (mode == CursorLockMode.Confined && width > 0 && height > 0)
        {
            var p = Raylib.GetMousePosition();
            var x = System.Math.Clamp(p.X, 0f, width - 1f);
            var y = System.Math.Clamp(p.Y, 0f, height - 1f);
            if (x != p.X || y != p.Y)
            {
                Raylib.SetMousePosition((int)x, (int)y);
            }
        }
    }

    /// <summary>After the window's input was fed: a locked pointer reads as the centre, its motion kept for the axes.</summary>
    public void AdjustInput(InputState input, int width, int height)
    {
        if (_applied != CursorLockMode.Locked)
        {
            return;
        }

        var delta = Raylib.GetMouseDelta();
        input.SetMousePosition(new Vector2(width / 2f, height / 2f), new Vector2(delta.X, -delta.Y));
    }

    /// <summary>Gives the pointer back as the run ends.</summary>
    public void Release()
    {
        if (_applied == CursorLockMode.Locked)
        {
            Raylib.EnableCursor();
        }
        else if (!_visible)
        {
            Raylib.ShowCursor();
        }

        _applied = CursorLockMode.None;
        _visible = true;
    }
}
