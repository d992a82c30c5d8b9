/*
 * Checks how the storage components ask for permissions when they start, on the desktop and on a
 * pretend phone. A TestHost begins with the desktop service, which has the permissions granted; a
 * test that needs a refusal installs a RecordingPermissions double for that host's runtime. The
 * double has to be in place before the host steps, because the components check and ask as they
 * start. The double's list then shows what was asked.
 */
using Openfield.Engine;
using Openfield.Game.Packages.Android;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Platform;

public class PermissionTests
{
    /// <summary>A phone on which nothing, or only what is listed, has been granted; it records every ask.</summary>
    private sealed class RecordingPermissions(params string[] granted) : IPermissionService
    {
        /// <summary>
        /// Kept in order and with repeats, so a test can count the asks as well as name them.
        /// </summary>
        public List<string> Asked { get; } = [];

        public bool HasUserAuthorizedPermission(string permission) => granted.Contains(permission);

        /// <summary>
        /// Notes the ask and grants nothing, so a later check of the same permission still answers
        /// false.
        /// </summary>
        public void RequestUserPermission(string permission) => Asked.Add(permission);
    }

    [Theory]
    [InlineData(Permission.ExternalStorageRead)]
    [InlineData(Permission.ExternalStorageWrite)]
    [InlineData("android.permission.CAMERA")]
    public void On_the_desktop_every_permission_is_granted(string permission)
    {
        using var host = new TestHost();

        Assert.IsType<DesktopPermissions>(Permission.Of(host.Runtime));
        Assert.True(Permission.HasUserAuthorizedPermission(permission));
    }

    [Fact]
    public void On_the_desktop_the_storage_components_start_without_asking_anything()
    {
        using var host = new TestHost();
        var phone = host.Create("permissions");
        phone.AddComponent<ReadStorage>();
        phone.AddComponent<WRITESTORAGE>();

        host.Step(3);

        Assert.Empty(host.Errors);
        // The desktop service logs this text when it is asked, so its absence shows that neither
        // component got as far as asking.
        Assert.DoesNotContain(host.Infos, m => m.Contains("no dialog", StringComparison.Ordinal));

        // asking without checking is harmless there, and says so
        Permission.RequestUserPermission(Permission.ExternalStorageRead);
        Assert.Single(host.Infos, m => m == Permission.ExternalStorageRead + " is always granted on the desktop; no dialog is shown");
    }

    [Theory]
    [InlineData(typeof(ReadStorage), Permission.ExternalStorageRead)]
    [InlineData(typeof(WRITESTORAGE), Permission.ExternalStorageWrite)]
    public void A_missing_storage_permission_is_asked_for_once_at_start(Type component, string permission)
    {
        using var host = new TestHost();
        var phone = new RecordingPermissions();
        Permission.Install(host.Runtime, phone);

        host.Create("permissions").AddComponent(component);
        // Five steps and a single entry: the ask belongs to the start and is not repeated per
        // step, even though the permission stays refused.
        host.Step(5);

        Assert.Equal([permission], phone.Asked);
    }

    [Fact]
    public void A_permission_already_granted_is_not_asked_for()
    {
        using var host = new TestHost();
        var phone = new RecordingPermissions(Permission.ExternalStorageRead);
        Permission.Install(host.Runtime, phone);
        var obj = host.Create("permissions");
        obj.AddComponent<ReadStorage>();
        obj.AddComponent<WRITESTORAGE>();

        host.Step(2);

        Assert.Equal([Permission.ExternalStorageWrite], phone.Asked);
    }

    [Fact]
    public void Each_component_that_starts_asks_again_since_the_answer_is_not_waited_for()
    {
        using var host = new TestHost();
        var phone = new RecordingPermissions();
        Permission.Install(host.Runtime, phone);
        host.Create("first").AddComponent<ReadStorage>();
        // Lets the first component start and ask before the second exists.
        host.Step();
        host.Create("second").AddComponent<ReadStorage>();
        host.Step(2);

        Assert.Equal([Permission.ExternalStorageRead, Permission.ExternalStorageRead], phone.Asked);
    }

    [Fact]
    public void A_double_installed_in_one_runtime_leaves_another_on_the_desktop_service()
    {
        using var phoneHost = new TestHost();
        // Both hosts are alive at once, so a service kept in one place for the whole process would
        // show up in the wrong runtime.
        using var desktopHost = new TestHost();
        var phone = new RecordingPermissions();
        Permission.Install(phoneHost.Runtime, phone);

        desktopHost.Create("permissions").AddComponent<ReadStorage>();
        desktopHost.Step();

        Assert.Empty(phone.Asked);
        Assert.IsType<DesktopPermissions>(Permission.Of(desktopHost.Runtime));
        Assert.False(Permission.Of(phoneHost.Runtime).HasUserAuthorizedPermission(Permission.ExternalStorageRead));
    }
}
