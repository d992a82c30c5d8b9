namespace Openfield.Engine;

/// <summary>What a walkable grid says about one cell.</summary>
public enum NavCell : byte
{
    Walkable = 0,

    /// <summary>The ground is steeper than the settings allow.</summary>
    Steep = 1,

    /// <summary>A solid collider stands there (within a body's radius).</summary>
    Blocked = 2,

    /// <summary>No open terrain covers it.</summary>
    Outside = 3,
}
