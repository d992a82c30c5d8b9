namespace Openfield.Kest;

/// <summary>The folder that relative paths resolve against.</summary>
public enum KestDirectory
{
    PersistentDataPath = 0,
    DataPath = 1,
}
