namespace Openfield.Engine;

/// <summary>Static facade: the play/authoring flag, data folders, quitting, opening web addresses.</summary>
public static class Application
{
    public static bool isPlaying => Runtime.Current.IsPlaying;

    public static string persistentDataPath => Runtime.Current.DataFolder ?? throw new InvalidOperationException("This runtime keeps no data folder");

    public static string dataPath => Runtime.Current.ApplicationDataFolder;

    public static void Quit() => Runtime.Current.RequestQuit();

    /// <summary>Opens a web address with the system; anything but an absolute http or https address is refused with a warning.</summary>
    public static void OpenURL(string url) => WebAddress.Open(Runtime.Current, url);
}
