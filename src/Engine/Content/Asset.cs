namespace Openfield.Engine;

/// <summary>Base of stored settings objects: authored data files that components reference.</summary>
public abstract class Asset
{
    /// <summary>Path of the file it came from, empty for assets made at run time.</summary>
    public string assetPath { get; set; } = "";

    public string name { get; set; } = "";
}
