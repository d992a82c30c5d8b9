/*
 * Gives a test its own folder on disk, with an environment whose persistent, data and resources
 * paths lie inside it and whose log messages are collected in Log. Settings and PathOf both build
 * on that environment, so files made through either belong to this folder.
 */
namespace Openfield.Kest.Tests;

/// <summary>A temporary data folder with its own environment, so tests run side by side.</summary>
public sealed class SaveFolder : IDisposable
{
    /// <summary>
    /// Set by a field initializer because the constructor body already reads it through Root.
    /// </summary>
    private readonly TempFolder _folder = new("kest-tests-");

    public SaveFolder()
    {
        Environment = new KestFolderEnvironment(
            Path.Combine(Root, "persistent"),
            Path.Combine(Root, "data"),
            Path.Combine(Root, "resources"))
        {
            LogSink = (level, message) =>
            {
                // List<T> does not support concurrent writers, so messages logged from several
                // threads take turns here; code that reads Log while logging may still go on needs
                // the same lock.
                lock (Log)
                {
                    Log.Add((level, message));
                }
            },
        };
    }

    public string Root => _folder.Path;

    public KestFolderEnvironment Environment { get; }

    public List<(KestLogLevel Level, string Message)> Log { get; } = [];

    /// <summary>Settings for a file in this folder; AES uses a low work factor to keep tests quick.</summary>
    public KestSettings Settings(
        string path = "SaveFile.kest",
        KestFormat format = KestFormat.JSON,
        KestEncryptionType encryption = KestEncryptionType.None,
        KestCompressionType compression = KestCompressionType.None,
        string password = "correct horse",
        KestLocation location = KestLocation.File) => new(path)
        {
            environment = Environment,
            format = format,
            encryptionType = encryption,
            compressionType = compression,
            encryptionPassword = password,
            keyDerivationIterations = 1000,
            location = location,
        };

    public string PathOf(string relative) => Path.Combine(Environment.PersistentDataPath, relative);

    public void Dispose() => _folder.Dispose();
}
