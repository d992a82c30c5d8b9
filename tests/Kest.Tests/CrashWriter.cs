namespace Openfield.Kest.Tests;

/// <summary>
/// The entry point of this assembly, run as a separate process by the crash test: it saves ever
/// newer versions of one value and prints each version number once its save has returned, until it
/// is killed. The test runner itself never calls it. By hand, with the saved-files flag, it writes
/// the committed save files instead (see <see cref="SavedFilesWriter"/>).
/// </summary>
public static class CrashWriter
{
    public const string Flag = "KEST_CRASH_WRITER";

    public static int Main(string[] args)
    {
        if (System.Environment.GetEnvironmentVariable(SavedFilesWriter.Flag) == "1" && args.Length == 1)
        {
            SavedFilesWriter.Write(args[0]);
            return 0;
        }
        if (System.Environment.GetEnvironmentVariable(Flag) != "1" || args.Length != 2)
        {
            Console.Error.WriteLine($"Run by the crash test only ({Flag}=1, folder and storage).");
            return 2;
        }
        var settings = SettingsFor(args[0], args[1]);
        ((KestFolderEnvironment)settings.environment!).FileSystem = new SlowDisk();
        var version = Kest.Load<CrashPayload?>("state", null, settings)?.Version ?? 0;
        while (true)
        {
            version++;
            Kest.Save("state", CrashPayload.Of(version), settings);
            Console.Out.WriteLine(version);
            Console.Out.Flush();
        }
    }

    public static KestSettings SettingsFor(string folder, string storage)
    {
        var environment = new KestFolderEnvironment(folder, folder, folder);
        var variant = Storage.All.Single(s => s.ToString() == storage);
        return new KestSettings("crash.kest")
        {
            environment = environment,
            format = variant.Format,
            encryptionType = variant.Encryption,
            compressionType = variant.Compression,
            encryptionPassword = "crash test",
            keyDerivationIterations = 1000,
        };
    }
}

/// <summary>
/// A disk that takes its time: data goes out in small pieces with pauses between them, so that
/// most kills land in the middle of a write rather than between writes.
/// </summary>
public sealed class SlowDisk : KestFileSystem
{
    public override Stream CreateNew(string path, int bufferSize) => new Trickle(base.CreateNew(path, bufferSize));

    public override void FlushToDisk(Stream stream)
    {
        Thread.Sleep(2);
        base.FlushToDisk(((Trickle)stream).Inner);
        Thread.Sleep(2);
    }

    public override void Replace(string source, string destination)
    {
        Thread.Sleep(2);
        base.Replace(source, destination);
    }

    private sealed class Trickle(Stream inner) : Stream
    {
        public Stream Inner => inner;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            for (var start = 0; start < buffer.Length; start += 16 * 1024)
            {
                inner.Write(buffer[start..Math.Min(buffer.Length, start + (16 * 1024))]);
                inner.Flush();
                Thread.Sleep(1);
            }
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>
/// Large enough that a write takes a while, and made of letters drawn from the version so that it
/// does not shrink to nothing when compressed; any mix of two versions shows.
/// </summary>
public sealed class CrashPayload
{
    private const int BlobLength = 200_000;

    public int Version { get; set; }

    public string Blob { get; set; } = "";

    public int[] Numbers { get; set; } = [];

    public static CrashPayload Of(int version) => new()
    {
        Version = version,
        Blob = BlobOf(version),
        Numbers = Enumerable.Repeat(version, 20_000).ToArray(),
    };

    public bool IsWhole() => Blob == BlobOf(Version) && Numbers.Length == 20_000 && Numbers.All(n => n == Version);

    private static string BlobOf(int version)
    {
        var random = new Random(version);
        return string.Create(BlobLength, random, (chars, r) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)('a' + r.Next(26));
            }
        });
    }
}
