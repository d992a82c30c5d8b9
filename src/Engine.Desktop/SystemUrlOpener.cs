using System.ComponentModel;
using System.Diagnostics;

namespace Openfield.Engine.Desktop;

/// <summary>
/// Opens web addresses with the desktop's own opener (xdg-open; open on macOS). The address goes
/// as one argument of the program, never through a shell, and the game does not wait for it.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Logger _log;

    /// <param name="log">Where a failure to start the opener is reported.</param>
    /// <param name="program">The opener to start; the system's when none is given (tests give one of their own).</param>
    public SystemUrlOpener(Logger log, string? program = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Program = program ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    public string Program { get; }

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error($"Could not open address {address.AbsoluteUri} with {Program}: {ex.Message}");
        }
    }
}
