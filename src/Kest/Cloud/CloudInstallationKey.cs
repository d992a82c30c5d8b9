using System.Security.Cryptography;

namespace Openfield.Kest.Cloud;

/// <summary>
/// The installation's own key, drawn once per save folder and kept in <see cref="RelativePath"/>
/// there, readable by the user only. Requests that name no user carry it, so the store keeps each
/// installation's files apart; the game's cloud service uses the same file as its account password.
/// </summary>
public static class CloudInstallationKey
{
    /// <summary>Where the key lives, relative to the save folder.</summary>
    public const string RelativePath = "cloud/account.key";

    /// <summary>The key kept in <paramref name="saveFolder"/>, drawn and written on first use.</summary>
    /// <exception cref="IOException">The folder cannot be read or written.</exception>
    public static string Of(string saveFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(saveFolder);
        return OfFile(Path.Combine(saveFolder, RelativePath));
    }

    /// <summary>The key kept in <paramref name="file"/> (a key file placed elsewhere), drawn and written on first use.</summary>
    /// <exception cref="IOException">The file cannot be read or written.</exception>
    public static string OfFile(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        if (File.Exists(file))
        {
            var stored = File.ReadAllText(file).Trim();
            // whatever is there stays: the cloud service may already use it as the account's password
            if (stored.Length > 0)
            {
                return stored;
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        var temp = file + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(key);
        }

        File.Move(temp, file, overwrite: true);
        return key;
    }
}
