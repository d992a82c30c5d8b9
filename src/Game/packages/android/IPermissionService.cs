namespace Openfield.Game.Packages.Android;

/// <summary>The phone's run-time permissions. The desktop build grants everything; tests install a double.</summary>
public interface IPermissionService
{
    /// <summary>True when the user has granted the permission (a full Android name, "android.permission.…").</summary>
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Shows the system's dialog asking for the permission; the answer is not waited for.</summary>
    void RequestUserPermission(string permission);
}
