namespace Openfield.Engine;

/// <summary>
/// How the walkable grids are cut: one cell size and one body for every agent of a runtime.
/// Changing a value takes effect when the grids are next built (<see cref="NavWorld.RebuildAll"/>).
/// </summary>
public sealed class NavSettings
{
    /// <summary>Edge of a grid cell in world units; the grids of all terrains share one lattice anchored at the origin.</summary>
    public float cellSize = 1f;

    /// <summary>Ground steeper than this, in degrees, is not walkable.</summary>
    public float maxSlope = 40f;

    /// <summary>Cells whose centre is closer than this and half a cell to a solid collider are not walkable, so a body of this radius anywhere on a walkable cell stays clear.</summary>
    public float agentRadius = 0.4f;

    /// <summary>Colliders entirely above this height over the ground are walked under.</summary>
    public float agentHeight = 1.8f;

    /// <summary>Colliders entirely below this height over the ground are stepped over.</summary>
    public float stepHeight = 0.3f;

    /// <summary>A destination on a cell that is not walkable moves to the nearest walkable one within this distance; farther, there is no path.</summary>
    public float destinationSnap = 1.5f;

    /// <summary>The values as they are now, for a grid built on a worker while these may change.</summary>
    internal NavSettings Copy() => (NavSettings)MemberwiseClone();
}
