using Openfield.Engine;

namespace Openfield.Game.Packages.Android;

/// <summary>
/// The desktop has no run-time permissions: every one counts as granted, so no dialog is ever
/// shown. Code that asks anyway (it did not check first) is told so in the log.
/// </summary>
public sealed class DesktopPermissions(Logger? log = null) : IPermissionService
{
    public bool HasUserAuthorizedPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        return true;
    }

    public void RequestUserPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        log?.Info($"{permission} is always granted on the desktop; no dialog is shown");
    }
}
