using System.Runtime.InteropServices;

namespace Openfield.Engine.Desktop;

/// <summary>Whether a window can be opened here at all.</summary>
public static partial class Display
{
    /// <summary>The command that gives a machine without a monitor a virtual screen.</summary>
    public const string VirtualScreenCommand = "xvfb-run -a -s \"-screen 0 1280x720x24\"";

    public static bool IsAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Asks the X server itself before the window library tries: that library does not survive
    /// a display it cannot open (it crashes instead of failing), so a bad DISPLAY is caught here.
    /// </summary>
    public static bool CanOpenWindow(out string reason)
    {
        if (!IsAvailable)
        {
            reason = "no display (DISPLAY and WAYLAND_DISPLAY are not set)";
            return false;
        }

        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no X display (DISPLAY is not set; the window needs X11 or XWayland)";
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"the X display {name} cannot be opened";
                return false;
            }

            try
            {
                if (!XQueryExtension(display, "GLX", out _, out _, out _))
                {
                    reason = $"the X display {name} has no OpenGL (GLX)";
                    return false;
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }

        reason = "";
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
