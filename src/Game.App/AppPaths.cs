namespace Openfield.App;

/// <summary>Where the game finds its content and keeps its data.</summary>
public static class AppPaths
{
    /// <summary>$XDG_DATA_HOME/openfield, else ~/.local/share/openfield.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "openfield");
    }

    /// <summary>The nearest folder named "content" in the start folder or one above it; null when there is none.</summary>
    public static string? FindContentRoot(string startFolder)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startFolder)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
