using System.Numerics;
using Openfield.Engine;
using Openfield.Kest.AutoSave;

namespace Openfield.Kest.Tests;

/// <summary>The auto-save manager on its scene object, writing real files in a temporary save folder.</summary>
public sealed class AutoSaveManagerTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private readonly Runtime runtime = new(new RuntimeOptions { FixedFrameTime = 0.02f });
    private readonly CaptureLogSink log = new();

    public AutoSaveManagerTests() => runtime.Log.AddSink(log);

    public void Dispose()
    {
        runtime.Dispose();
        folder.Dispose();
    }

    private KestAutoSaveManager Manager(params string[] tracked)
    {
        var manager = runtime.CreateObject(KestAutoSaveManager.ObjectName).AddComponent<KestAutoSaveManager>();
        manager.settings = folder.Settings("AutoSave.kest");
        foreach (var name in tracked)
        {
            manager.Track(name);
        }

        return manager;
    }

    [Fact]
    public void Load_puts_tracked_objects_back_where_Save_found_them()
    {
        var camera = runtime.CreateObject("Main Camera");
        var rig = runtime.CreateObject("Rig");
        var lamp = runtime.CreateObject("Lamp");
        lamp.transform.SetParent(rig.transform);
        var manager = Manager("Main Camera", "Rig/Lamp");
        camera.transform.position = new Vector3(10, 20, -30);
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f);
        lamp.transform.localPosition = new Vector3(1, 2, 3);
        lamp.transform.localScale = new Vector3(2, 2, 2);
        Assert.True(manager.Save());

        camera.transform.position = Vector3.Zero;
        camera.transform.rotation = Quaternion.Identity;
        lamp.transform.localPosition = Vector3.Zero;
        lamp.transform.localScale = Vector3.One;
        lamp.SetActive(false);
        Assert.True(manager.Load());

        Assert.Equal(new Vector3(10, 20, -30), camera.transform.position);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f), camera.transform.rotation);
        Assert.Equal(new Vector3(1, 2, 3), lamp.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), lamp.transform.localScale);
        Assert.True(lamp.activeSelf);
    }

    [Fact]
    public void The_active_flag_is_saved_and_inactive_objects_are_still_found()
    {
        var door = runtime.CreateObject("Door");
        door.SetActive(false);
        var manager = Manager("Door");
        Assert.True(manager.Save());
        door.SetActive(true);

        Assert.True(manager.Load());

        Assert.False(door.activeSelf);
    }

    [Fact]
    public void Records_of_objects_that_are_not_loaded_now_survive_a_later_save()
    {
        var far = runtime.CreateObject("Far Tower");
        far.transform.position = new Vector3(500, 0, 500);
        var manager = Manager("Far Tower", "Main Camera");
        runtime.CreateObject("Main Camera");
        Assert.True(manager.Save());

        SceneObject.DestroyImmediate(far);
        Assert.True(manager.Save());
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains("'Far Tower'", StringComparison.Ordinal));

        var back = runtime.CreateObject("Far Tower");
        Assert.True(manager.Load());
        Assert.Equal(new Vector3(500, 0, 500), back.transform.position);
    }

    [Fact]
    public void Load_before_any_save_changes_nothing_and_says_why()
    {
        var camera = runtime.CreateObject("Main Camera");
        camera.transform.position = new Vector3(1, 1, 1);
        var manager = Manager("Main Camera");

        Assert.False(manager.Load());

        Assert.Equal(new Vector3(1, 1, 1), camera.transform.position);
        Assert.Contains("no auto save", manager.lastError, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_save_is_neither_loaded_nor_overwritten()
    {
        var camera = runtime.CreateObject("Main Camera");
        var manager = Manager("Main Camera");
        manager.settings = folder.Settings("AutoSave.kest", encryption: KestEncryptionType.AES);
        Assert.True(manager.Save());
        var path = folder.PathOf("AutoSave.kest");
        var bytes = File.ReadAllBytes(path);
        bytes[^5] ^= 0x40;
        File.WriteAllBytes(path, bytes);
        camera.transform.position = new Vector3(3, 3, 3);

        Assert.False(manager.Load());
        Assert.False(manager.Save());

        Assert.Equal(new Vector3(3, 3, 3), camera.transform.position);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(e => e.StartsWith("Auto save could not", StringComparison.Ordinal)));
    }

    [Fact]
    public void Load_on_start_restores_the_last_save_when_the_scene_starts()
    {
        var camera = runtime.CreateObject("Main Camera");
        camera.transform.position = new Vector3(7, 8, 9);
        Assert.True(Manager("Main Camera").Save());
        camera.transform.position = Vector3.Zero;

        var second = runtime.CreateObject("Second Manager").AddComponent<KestAutoSaveManager>();
        second.settings = folder.Settings("AutoSave.kest");
        second.Track("Main Camera");
        second.loadOnStart = true;
        runtime.Step();

        Assert.Equal(new Vector3(7, 8, 9), camera.transform.position);
    }
}
