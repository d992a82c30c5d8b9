using Openfield.Engine;

namespace Openfield.App.Scripts;

/// <summary>A scripted run opens no browser: the address a link would open is logged instead, for the dumps.</summary>
public sealed class ScriptUrlOpener(Logger log) : IUrlOpener
{
    public const string Prefix = "Script run, address not opened: ";

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        log.Info(Prefix + address.AbsoluteUri);
    }
}
