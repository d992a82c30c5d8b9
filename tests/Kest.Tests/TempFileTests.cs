namespace Openfield.Kest.Tests;

/// <summary>Temporary files of safe writes on a real disk: leftovers of dead writers go, live writers' files stay; the folder is flushed.</summary>
public sealed class TempFileTests : IDisposable
{
    // no system hands out this id: a writer that is certainly gone
    private static readonly string Dead = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static readonly string Live = System.Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string Leave(string name)
    {
        var path = folder.PathOf(name);
        File.WriteAllBytes(path, "{\"half\": "u8.ToArray());
        return path;
    }

    [Theory]
    [InlineData("open")]
    [InlineData("write")]
    public void Leftovers_of_a_dead_writer_go_at_the_next_open_or_write_and_a_live_writers_file_stays(string next)
    {
        var settings = folder.Settings("slot.kest");
        Kest.Save("gold", 500, settings);
        var dead = Leave($"slot.kest.{Dead}-5e1f09a2c4b6d8e0.kesttmp");
        var live = Leave($"slot.kest.{Live}-00112233aabbccdd.kesttmp");
        var legacy = Leave("slot.kest.0123456789abcdef0123456789abcdef.kesttmp");
        // not this save's, or not ours: left alone
        var others = new[]
        {
            Leave($"other.kest.{Dead}-5e1f09a2c4b6d8e0.kesttmp"),
            Leave($"slot.kest.bak.{Dead}-5e1f09a2c4b6d8e0.kesttmp"),
            Leave("slot.kest.notes.kesttmp"),
            Leave($"slot.kest.{Dead}.kesttmp"),
        };

        if (next == "open")
        {
            Assert.Equal(500, Kest.Load<int>("gold", settings));
        }
        else
        {
            Kest.Save("gold", 600, settings);
            Assert.Equal(600, Kest.Load<int>("gold", settings));
        }

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        // a name without a process id is from an older build: removed only by a write, which holds the file
        Assert.Equal(next == "open", File.Exists(legacy));
        Assert.All(others, o => Assert.True(File.Exists(o), o));
    }

    [Fact]
    public void A_file_older_than_the_live_process_with_its_id_is_from_an_earlier_process_and_goes()
    {
        var settings = folder.Settings("slot.kest");
        Kest.Save("gold", 500, settings);
        // the id lives (it is this process), but this file was last written long before this process started
        var earlier = Leave($"slot.kest.{Live}-aaaaaaaaaaaaaaaa.kesttmp");
        File.SetLastWriteTimeUtc(earlier, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var now = Leave($"slot.kest.{Live}-bbbbbbbbbbbbbbbb.kesttmp");

        Assert.Equal(500, Kest.Load<int>("gold", settings));

        Assert.False(File.Exists(earlier));
        Assert.True(File.Exists(now));
    }

    [Fact]
    public void A_file_kept_while_its_writer_lived_goes_at_the_first_open_after_the_writer_died()
    {
        var settings = folder.Settings("slot.kest");
        Kest.Save("gold", 500, settings);
        using var writer = CrashTests.StartWriter(Path.Combine(folder.Root, "elsewhere"), "JSON/None/None");
        Assert.NotNull(writer.StandardOutput.ReadLine());
        var its = Leave($"slot.kest.{writer.Id}-0123456789abcdef.kesttmp");

        Assert.Equal(500, Kest.Load<int>("gold", settings));
        Assert.True(File.Exists(its));
        var stamp = Directory.GetLastWriteTimeUtc(folder.Environment.PersistentDataPath);

        writer.Kill(entireProcessTree: true);
        writer.WaitForExit();
        // nothing in the folder moved since that open; the kept file alone calls for another look
        Assert.Equal(stamp, Directory.GetLastWriteTimeUtc(folder.Environment.PersistentDataPath));
        Assert.Equal(500, Kest.Load<int>("gold", settings));
        Assert.False(File.Exists(its));
    }

    [Fact]
    public void The_file_of_a_write_in_flight_is_never_taken_even_when_its_time_stamp_looks_old()
    {
        var disk = new MidWriteDisk();
        folder.Environment.FileSystem = disk;
        var settings = folder.Settings("slot.kest");
        Kest.Save("gold", 500, settings);
        disk.BeforeReplace = temp =>
        {
            Assert.StartsWith(settings.FullPath + "." + Live + "-", temp, StringComparison.Ordinal);
            // as if the clock had jumped back: only knowing the write is in flight keeps its file
            File.SetLastWriteTimeUtc(temp, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            Assert.Equal(500, Kest.Load<int>("gold", settings));
            Assert.True(File.Exists(temp));
        };

        Kest.Save("gold", 600, settings);

        Assert.Equal(1, disk.Replaced);
        Assert.Equal(600, Kest.Load<int>("gold", settings));
        Assert.Empty(Directory.GetFiles(folder.Environment.PersistentDataPath, "*.kesttmp"));
    }

    [Fact]
    public void A_write_flushes_its_folder_after_the_rename_and_a_refused_flush_does_not_fail_it()
    {
        var disk = new FaultyFileSystem();
        folder.Environment.FileSystem = disk;
        var settings = folder.Settings("slots/slot.kest");
        var slots = Path.GetDirectoryName(settings.FullPath)!;

        Kest.Save("gold", 500, settings);

        Assert.Equal(["CreateNew", "Write", "FlushToDisk", "Close", "Replace", "FlushDirectory " + slots], disk.Calls.SkipWhile(c => c == "CreateDirectory"));

        disk.Reset();
        disk.FailFolderFlush = true;
        Kest.Save("gold", 600, settings);
        Assert.Contains("FlushDirectory " + slots, disk.Calls);
        Assert.Equal(600, Kest.Load<int>("gold", settings));
    }

    [Fact]
    public void The_folder_flush_reaches_the_system_where_it_has_one()
    {
        Directory.CreateDirectory(folder.Environment.PersistentDataPath);

        // Linux syncs folders; other systems are skipped quietly
        Assert.Equal(OperatingSystem.IsLinux(), KestFolderFlush.TryFlush(folder.Environment.PersistentDataPath));
        Assert.False(KestFolderFlush.TryFlush(Path.Combine(folder.Root, "no such folder")));
        KestFileSystem.Default.FlushDirectory(Path.Combine(folder.Root, "no such folder"));
    }

    /// <summary>The real disk, with a look at the moment between writing the temporary file and renaming it.</summary>
    private sealed class MidWriteDisk : KestFileSystem
    {
        public Action<string>? BeforeReplace { get; set; }

        public int Replaced { get; private set; }

        public override void Replace(string source, string destination)
        {
            var look = BeforeReplace;
            BeforeReplace = null;
            if (look is not null)
            {
                look(source);
                Replaced++;
            }
            base.Replace(source, destination);
        }
    }
}
