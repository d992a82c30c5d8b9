namespace Openfield.Engine;

/// <summary>Hands a web address to the system (the desktop's browser); a runtime service, so tests can record instead.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address already checked to be an absolute http or https one.</summary>
    void Open(Uri address);
}
