namespace Openfield.Engine;

/// <summary>A component that works something out from a stored settings object it holds, told when that object was read again from its changed file.</summary>
public interface IAssetReloadListener
{
    void OnAssetReloaded(Asset asset);
}
