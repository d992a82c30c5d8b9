using Openfield.Engine;
using Openfield.Game.Packages.Android;

namespace Openfield.Game.Ui;

/// <summary>At start asks for the storage write permission unless it is granted; the answer is not waited for, code that writes checks again.</summary>
public sealed class WRITESTORAGE : Component
{
    protected override void Start()
    {
        var permissions = Permission.Of(runtime);
        if (!permissions.HasUserAuthorizedPermission(Permission.ExternalStorageWrite))
        {
            permissions.RequestUserPermission(Permission.ExternalStorageWrite);
        }
    }
}
