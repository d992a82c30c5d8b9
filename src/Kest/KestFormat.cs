namespace Openfield.Kest;

/// <summary>How keyed values are written. Reading recognises either, whatever the settings say.</summary>
public enum KestFormat
{
    JSON = 0,
    Binary = 1,
}
