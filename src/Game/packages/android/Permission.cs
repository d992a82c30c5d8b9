using Openfield.Engine;

namespace Openfield.Game.Packages.Android;

/// <summary>
/// Static facade over the current runtime's permission service: the desktop one unless another
/// was installed (<see cref="Install"/>), so each runtime, and each test, has its own.
/// </summary>
public static class Permission
{
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>The service of a runtime; the desktop one is added the first time it is asked for.</summary>
    public static IPermissionService Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd<IPermissionService>(() => new DesktopPermissions(runtime.Log));
    }

    /// <summary>Puts <paramref name="service"/> in place of the runtime's permission service.</summary>
    public static void Install(Runtime runtime, IPermissionService service)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Replace(service);
    }

    public static bool HasUserAuthorizedPermission(string permission) => Of(Runtime.Current).HasUserAuthorizedPermission(permission);

    public static void RequestUserPermission(string permission) => Of(Runtime.Current).RequestUserPermission(permission);
}
