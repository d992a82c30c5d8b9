namespace Openfield.Engine;

/// <summary>Static facade: the play/authoring flag, data folders, quitting.</summary>
public static class Application
{
    public static bool isPlaying => Runtime.Current.IsPlaying;

    public static string persistentDataPath => Runtime.Current.DataFolder ?? throw new InvalidOperationException("This runtime keeps no data folder");

    public static string dataPath => Runtime.Current.ApplicationDataFolder;

    public static void Quit() => Runtime.Current.RequestQuit();
}
