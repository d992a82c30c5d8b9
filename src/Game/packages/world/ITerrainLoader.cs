namespace Openfield.Game.Packages.World;

/// <summary>What the session manager asks of the game's terrain loader: the range it keeps tiles in around the origin.</summary>
public interface ITerrainLoader
{
    void SetLoadingRange(double range);
}
