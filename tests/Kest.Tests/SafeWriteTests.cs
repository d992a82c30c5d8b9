/*
 * Runs each kind of write with a failure injected at one step after another, and checks that the
 * target file keeps its old bytes. An Operation describes how to set up the old state, run the
 * write and read the result; Operations lists them, and Cases pairs them with three storages. The
 * test first makes a clean run on the FaultyFileSystem to count the steps, then repeats the write
 * with each step failing in turn. Reset must come before each run, since it rebuilds the old state
 * and starts the step count afresh.
 */
namespace Openfield.Kest.Tests;

/// <summary>Every write goes through temporary file, flush and rename; a failure at any step must leave the old version.</summary>
public sealed class SafeWriteTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private readonly FaultyFileSystem disk = new();

    public SafeWriteTests()
    {
        // Replaces the file system of the folder's environment before any settings are used, so
        // that writes pass through the disk that counts steps and fails on demand.
        folder.Environment.FileSystem = disk;
    }

    public void Dispose() => folder.Dispose();

    /// <summary>An operation that turns the "old" state of a file into the "new" one, and how to read which one a file holds.</summary>
    private sealed record Operation(Action<KestSettings> SetUpOld, Action<KestSettings> Run, Func<KestSettings, string> Read, string Old, string New, Func<KestSettings, string> FileOf);

    /// <summary>
    /// Copies path and options, then moves only the location to the cache; the initialiser runs
    /// after the copying constructor.
    /// </summary>
    private static KestSettings Cached(KestSettings s) => new(s.path, s) { location = KestLocation.Cache };

    private static KestSettings Backup(KestSettings s) => new(s.path + Kest.BackupSuffix, s);

    /// <summary>
    /// Old and New are the texts that Read gives before and after the run, so RestoreBackup goes
    /// from 2 back to 1. FileOf names the file being overwritten, which for CreateBackup is the
    /// backup and not the main file.
    /// </summary>
    private static readonly Dictionary<string, Operation> Operations = new()
    {
        ["Save"] = new(s => Kest.Save("v", 1, s), s => Kest.Save("v", 2, s), s => Kest.Load<int>("v", s).ToString(), "1", "2", s => s.FullPath),
        ["SaveRaw"] = new(s => Kest.SaveRaw("one", s), s => Kest.SaveRaw("two", s), Kest.LoadRawString, "one", "two", s => s.FullPath),
        ["KestFile.Sync"] = new(
            s => Kest.Save("v", 1, s),
            s =>
            {
                var file = new KestFile(s);
                file.Save("v", 2);
                file.Sync();
            },
            s => Kest.Load<int>("v", s).ToString(), "1", "2", s => s.FullPath),
        ["StoreCachedFile"] = new(
            s =>
            {
                Kest.Save("v", 1, s);
                Kest.Save("v", 2, Cached(s));
            },
            Kest.StoreCachedFile, s => Kest.Load<int>("v", s).ToString(), "1", "2", s => s.FullPath),
        ["CreateBackup"] = new(
            s =>
            {
                Kest.Save("v", 1, s);
                Kest.CreateBackup(s);
                Kest.Save("v", 2, s);
            },
            Kest.CreateBackup, s => Kest.Load<int>("v", Backup(s)).ToString(), "1", "2", s => Backup(s).FullPath),
        ["RestoreBackup"] = new(
            s =>
            {
                Kest.Save("v", 1, s);
                Kest.CreateBackup(s);
                Kest.Save("v", 2, s);
            },
            s => Kest.RestoreBackup(s), s => Kest.Load<int>("v", s).ToString(), "2", "1", s => s.FullPath),
        ["KestSpreadsheet.Save"] = new(
            s => Sheet("1").Save(s),
            s => Sheet("2").Save(s),
            s =>
            {
                var sheet = new KestSpreadsheet();
                sheet.Load(s);
                return sheet.GetCell<string>(0, 0);
            },
            "1", "2", s => s.FullPath),
    };

    private static KestSpreadsheet Sheet(string value)
    {
        var sheet = new KestSpreadsheet();
        sheet.SetCell(0, 0, value);
        return sheet;
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var op in Operations.Keys)
        {
            // These strings must equal the ToString text of an entry in Storage.All, or the lookup
            // with Single throws.
            foreach (var storage in new[] { "JSON/None/None", "Binary/None/None", "JSON/AES/Gzip" })
            {
                data.Add(op, storage);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failure_at_any_step_of_a_write_leaves_the_old_version(string operation, string storage)
    {
        var op = Operations[operation];
        var settings = Storage.All.Single(s => s.ToString() == storage).In(folder, "slot.kest");
        var folderPath = Path.GetDirectoryName(settings.FullPath)!;

        // a clean run shows how many steps the write takes
        Reset(op, settings);
        op.Run(settings);
        Assert.Equal(op.New, op.Read(settings));
        var steps = disk.Steps.Count;
        // Guards the loop below: with too few steps recorded it would test little or nothing and
        // still pass.
        Assert.True(steps >= 5, $"only {steps} write steps: {string.Join(", ", disk.Steps)}");
        // the data is on the disk before the rename makes it the file
        Assert.True(disk.Steps.LastIndexOf("FlushToDisk") < disk.Steps.LastIndexOf("Replace"));
        Assert.True(disk.Steps.LastIndexOf("Write") < disk.Steps.LastIndexOf("FlushToDisk"));

        for (var failAt = 1; failAt <= steps; failAt++)
        {
            Reset(op, settings);
            // Taken after the old state is set up and before a failure is armed, so it holds the
            // exact bytes that must survive.
            var before = File.ReadAllBytes(op.FileOf(settings));
            // Armed only now, so that failAt counts steps of the operation and not of its
            // preparation.
            disk.Reset(failAt);

            var e = Assert.ThrowsAny<KestException>(() => op.Run(settings));

            // Disarms the disk, so that the checks and the second run below meet no injected
            // failure.
            disk.Reset();
            Assert.IsType<IOException>(e.InnerException);
            // Compares bytes as well as the loaded value, since a rewritten file could still read
            // as the old one.
            Assert.Equal(before, File.ReadAllBytes(op.FileOf(settings)));
            Assert.Equal(op.Old, op.Read(settings));
            Assert.Empty(Directory.GetFiles(folderPath, "*" + ".kesttmp"));

            // and the next write goes through
            op.Run(settings);
            Assert.Equal(op.New, op.Read(settings));
        }
    }

    /// <summary>
    /// The first disk reset lets the preparation run without failures; the second leaves its steps
    /// out of the count. Files from an earlier round are deleted, so a leftover backup or temporary
    /// file cannot affect the next one. The folder may not exist before the first write, hence the
    /// check.
    /// </summary>
    private void Reset(Operation op, KestSettings settings)
    {
        disk.Reset();
        foreach (var f in Directory.Exists(folder.Environment.PersistentDataPath) ? Directory.GetFiles(folder.Environment.PersistentDataPath) : [])
        {
            File.Delete(f);
        }
        op.SetUpOld(settings);
        disk.Reset();
    }
}
