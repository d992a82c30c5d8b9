/*
 * Checks that settings are written to the data folder and read back, and that a file which cannot
 * be parsed is reported and left as it is. Each test works in a temporary folder; runtimes are
 * declared inside the try, so they are disposed before the finally block deletes it.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class SettingsTests
{
    [Fact]
    public void Settings_survive_a_restart_of_the_runtime()
    {
        var folder = Directory.CreateTempSubdirectory("openfield-settings-").FullName;
        try
        {
            // The block disposes the first runtime before the second opens the same folder.
            using (var first = new Runtime(new RuntimeOptions { DataFolder = folder }))
            {
                first.Settings.SetInt("Wallpaper", 3);
                first.Settings.SetFloat("Volume", 0.25f);
                // The quotes have to be escaped in the JSON file and come back unchanged.
                first.Settings.SetString("Name", "Ada \"the\" explorer");
                first.Step();
            }

            using var second = new Runtime(new RuntimeOptions { DataFolder = folder });
            Assert.Equal(3, second.Settings.GetInt("Wallpaper"));
            Assert.Equal(0.25f, second.Settings.GetFloat("Volume"));
            Assert.Equal("Ada \"the\" explorer", second.Settings.GetString("Name"));
            Assert.Equal(7, second.Settings.GetInt("Missing", 7));
            // No temporary file may remain beside the saved settings.
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_damaged_settings_file_is_reported_and_kept_until_a_value_changes()
    {
        var folder = Directory.CreateTempSubdirectory("openfield-settings-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            File.WriteAllText(file, "{ not json");
            var capture = new CaptureLogSink();
            using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder });
            // the reader ran in the constructor, before a sink could be added: read again through a fresh store
            var store = new PersistentSettings(file, LoggerWith(capture));
            Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("settings.json") && m.Contains("not valid JSON"));
            // After a failed read the store acts as if empty, so a missing key gives 0.
            Assert.Equal(0, store.GetInt("Wallpaper"));
            // No value has changed, so this frame must not write over the damaged text.
            runtime.Step();
            Assert.Equal("{ not json", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static Logger LoggerWith(ILogSink sink)
    {
        // A constant clock is enough here, as only the messages are looked at.
        var log = new Logger(() => 0);
        log.AddSink(sink);
        return log;
    }
}
