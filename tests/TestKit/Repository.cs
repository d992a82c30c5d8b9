namespace Openfield.TestKit;

/// <summary>The repository the tests run from: tests that check the game's own files read them here.</summary>
public static class Repository
{
    /// <summary>The folder holding Openfield.sln, found above the test's own build folder.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Openfield.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException($"No Openfield.sln above {AppContext.BaseDirectory}");
        }
    }

    /// <summary>The game's content folder.</summary>
    public static string Content => Path.Combine(Root, "content");
}
