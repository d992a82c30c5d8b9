/*
 * Checks that the static Cursor and a runtime's Screen share one visibility flag and one lock
 * mode, and that the mouse axes follow pointer motion. The tests write through one side and read
 * through the other, so a change to either setter shows up here. Cursor is never handed a runtime,
 * so a TestHost has to be built before Cursor is touched.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Platform;

public class CursorTests
{
    private sealed class CursorLockAndHide : Component
    {
        /// <summary>
        /// Hiding happens in Start and locking in Update, so the single step in the test must run
        /// both callbacks.
        /// </summary>
        protected override void Start() => Cursor.visible = false;

        protected override void Update() => Cursor.lockState = CursorLockMode.Locked;
    }

    [Fact]
    public void A_component_hides_and_locks_the_cursor_through_the_runtime_screen()
    {
        using var host = new TestHost();
        var screen = host.Runtime.Screen;
        Assert.True(screen.cursorVisible);
        Assert.Equal(CursorLockMode.None, screen.cursorLockMode);

        host.Create("locker").AddComponent<CursorLockAndHide>();
        host.Step();

        Assert.False(screen.cursorVisible);
        Assert.Equal(CursorLockMode.Locked, screen.cursorLockMode);
        Assert.True(screen.cursorLocked);
    }

    [Theory]
    [InlineData(CursorLockMode.None, false)]
    [InlineData(CursorLockMode.Locked, true)]
    [InlineData(CursorLockMode.Confined, false)]
    public void Only_a_locked_cursor_counts_as_locked(CursorLockMode mode, bool locked)
    {
        using var host = new TestHost();

        Cursor.lockState = mode;

        Assert.Equal(mode, Cursor.lockState);
        Assert.Equal(locked, host.Runtime.Screen.cursorLocked);
    }

    [Fact]
    public void Setting_locked_off_frees_a_confined_cursor_and_on_locks_it()
    {
        using var host = new TestHost();
        var screen = host.Runtime.Screen;

        screen.cursorLockMode = CursorLockMode.Confined;
        // cursorLocked already reads false for Confined, yet writing false must still move the
        // mode to None; a setter that skips writes that look unchanged would break this.
        screen.cursorLocked = false;
        Assert.Equal(CursorLockMode.None, screen.cursorLockMode);

        screen.cursorLocked = true;
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void An_unknown_lock_mode_is_refused_naming_the_value()
    {
        using var host = new TestHost();

        // C# lets any integer be cast to an enum, so the setter has to check the value at run
        // time, and before storing it, since the mode must still be None afterwards.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Cursor.lockState = (CursorLockMode)7);

        Assert.Contains("7", ex.Message, StringComparison.Ordinal);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    [Fact]
    public void A_pointer_held_at_the_centre_still_moves_the_mouse_axes_by_its_motion()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        input.SetMousePosition(new Vector2(100f, 100f));
        host.Step();

        // The position jumps by (540, 260), but the axes must report the motion given as second
        // argument, at a tenth of its size: 30 gives 3 and -20 gives -2.
        input.SetMousePosition(new Vector2(640f, 360f), new Vector2(30f, -20f));
        host.Step();
        Assert.Equal(new Vector2(640f, 360f), input.mousePosition);
        Assert.Equal(3f, input.GetAxis("Mouse X"), 5);
        Assert.Equal(-2f, input.GetAxis("Mouse Y"), 5);

        // the motion counts for one frame only; a pointer that stays put moves nothing
        input.SetMousePosition(new Vector2(640f, 360f));
        host.Step();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(0f, input.GetAxis("Mouse Y"));
    }
}
