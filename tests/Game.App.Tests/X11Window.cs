/*
 * Drives a running game's window from the test process through Xlib. WaitFor opens a display
 * connection and searches the window tree until title and process id both match, then hands
 * connection and window to a new instance. Press and RequestClose build native event structs and
 * send them over that connection, and Dispose closes it. The structs must match Xlib's 64-bit
 * memory layout, because the library reads them as raw memory.
 */
using System.Runtime.InteropServices;

namespace Openfield.Game.App.Tests;

/// <summary>
/// Talks to a game window the way the X server's own clients do: finds it by title, sends it
/// key presses and the close request a window manager would send. Real input, so the window's
/// own keyboard path is what gets tested.
/// </summary>
internal sealed partial class X11Window : IDisposable
{
    /// <summary>
    /// Event types and masks have the values of Xlib's X.h header.
    /// </summary>
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int ClientMessage = 33;
    private const long KeyPressMask = 1;
    private const long KeyReleaseMask = 2;
    /// <summary>
    /// Owned by this instance from construction to Dispose. The window id next to it belongs to the
    /// game and is never destroyed here.
    /// </summary>
    private readonly IntPtr _display;
    private readonly IntPtr _window;

    private X11Window(IntPtr display, IntPtr window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>Waits for the window with the title that belongs to a process (games run side by side in tests); null when it does not come in time.</summary>
    public static X11Window? WaitFor(string title, int processId, TimeSpan timeout, Func<bool> stillRunning)
    {
        // A null name makes Xlib use the DISPLAY environment variable. Zero means no server could
        // be reached, so there is nothing to wait for.
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        var until = DateTime.UtcNow + timeout;
        // Ends early when the game has exited, so a crash at startup does not cost the whole
        // timeout.
        while (DateTime.UtcNow < until && stillRunning())
        {
            var window = Find(display, XDefaultRootWindow(display), title, processId);
            if (window != IntPtr.Zero)
            {
                // The connection stays open here because the new instance takes it over; only the
                // path without a window closes it below.
                return new X11Window(display, window);
            }

            Thread.Sleep(100);
        }

        XCloseDisplay(display);
        return null;
    }

    public void Press(ulong keysym)
    {
        // Key events carry a keycode, not a symbol, and the number depends on the server's
        // keyboard mapping, so it is looked up for each press.
        var code = XKeysymToKeycode(_display, (IntPtr)keysym);
        foreach (var type in new[] { KeyPress, KeyRelease })
        {
            // Fields left out stay zero, which means no modifier keys are down and the time is
            // CurrentTime.
            var e = new KeyEvent { Type = type, Display = _display, Window = _window, Root = XDefaultRootWindow(_display), Keycode = code, SameScreen = 1 };
            XSendEvent(_display, _window, 1, type == KeyPress ? KeyPressMask : KeyReleaseMask, ref e);
            // Xlib only buffers the event; without the flush it could sit in the buffer through
            // the sleep.
            XFlush(_display);

            // the game polls once a frame: let it see the key down before it goes up
            Thread.Sleep(300);
        }
    }

    /// <summary>What the close button does: a WM_DELETE_WINDOW message.</summary>
    public void RequestClose()
    {
        // With onlyIfExists at 0 the atom is created when no client has used the name yet.
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        var e = new ClientMessageEvent { Type = ClientMessage, Display = _display, Window = _window, MessageType = protocols, Format = 32, Data0 = delete };
        // An empty mask without propagation sends the event to the client that created the window,
        // whatever events it selected.
        XSendEvent(_display, _window, 0, 0, ref e);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>
    /// Searches depth first, the window itself before its children, since a window manager may wrap
    /// the game's window in a frame and so put it deeper than the root's direct children.
    /// </summary>
    private static IntPtr Find(IntPtr display, IntPtr window, string title, int processId)
    {
        if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            // The comparison is done before the name's memory is freed on the next line.
            var found = Marshal.PtrToStringUTF8(name) == title && ProcessOf(display, window) == processId;
            XFree(name);
            if (found)
            {
                return window;
            }
        }

        // A window without children gives a null list, which ends the recursion and leaves nothing
        // to free.
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return IntPtr.Zero;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C longs, as wide as a pointer on 64-bit Linux, hence the step of
                // IntPtr.Size.
                var hit = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title, processId);
                if (hit != IntPtr.Zero)
                {
                    return hit;
                }
            }
        }
        finally
        {
            // Runs on the early return with a hit as well, so each level of the recursion frees
            // its own list.
            XFree(children);
        }

        return IntPtr.Zero;
    }

    /// <summary>The _NET_WM_PID the window library puts on its windows; -1 when there is none.</summary>
    private static long ProcessOf(IntPtr display, IntPtr window)
    {
        const int cardinal = 6;
        // With onlyIfExists at 1 a zero atom means no client ever used the name, so no window can
        // carry the property.
        var atom = XInternAtom(display, "_NET_WM_PID", 1);
        // Asks for one 32-bit unit from offset 0, which is all a process id needs; a result of 0
        // is success.
        if (atom == IntPtr.Zero ||
            XGetWindowProperty(display, window, atom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0 ||
            data == IntPtr.Zero)
        {
            return -1;
        }

        try
        {
            // 32-bit properties come back as longs
            return format == 32 && items > 0 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>
    /// Field order and types follow XKeyEvent, and sequential layout adds the same alignment gaps
    /// as C, for example 4 bytes between Type and Serial.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct KeyEvent
    {
        public int Type;
        public IntPtr Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public IntPtr Root;
        public IntPtr Subwindow;
        public IntPtr Time;
        public int X;
        public int Y;
        public int XRoot;
        public int YRoot;
        public uint State;
        public uint Keycode;
        public int SameScreen;
        /// <summary>
        /// Fills the struct up to the full event size: the fields end at byte 92, 96 more make 188,
        /// and alignment to 8 rounds that to 192.
        /// </summary>
        private readonly Padding _padding;
    }

    // XEvent is a 192-byte union; XSendEvent copies all of it
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)]
        public int Type;
        /// <summary>
        /// Serial and the send flag lie between Type and here; they are not declared and stay zero.
        /// </summary>
        [FieldOffset(24)]
        public IntPtr Display;
        [FieldOffset(32)]
        public IntPtr Window;
        [FieldOffset(40)]
        public IntPtr MessageType;
        [FieldOffset(48)]
        public int Format;
        [FieldOffset(56)]
        public IntPtr Data0;
    }

    /// <summary>
    /// Has no fields; its size comes from the attribute alone.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 96)]
    private readonly struct Padding
    {
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, IntPtr keysym);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, ref KeyEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, ref ClientMessageEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    /// <summary>
    /// C long and unsigned long are 64 bits on 64-bit Linux, which is why long and ulong stand for
    /// them here.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, long requestedType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
