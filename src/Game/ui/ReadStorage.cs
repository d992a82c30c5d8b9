using Openfield.Engine;
using Openfield.Game.Packages.Android;

namespace Openfield.Game.Ui;

/// <summary>At start asks for the storage read permission unless it is granted; the answer is not waited for, code that reads checks again.</summary>
public sealed class ReadStorage : Component
{
    protected override void Start()
    {
        var permissions = Permission.Of(runtime);
        if (!permissions.HasUserAuthorizedPermission(Permission.ExternalStorageRead))
        {
            permissions.RequestUserPermission(Permission.ExternalStorageRead);
        }
    }
}
