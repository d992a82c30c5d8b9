namespace Openfield.Game.Packages.World;

/// <summary>What an image mask measures at each point of an area.</summary>
public enum ImageMaskOperation
{
    /// <summary>1 where the ground's height lies in a band of the world's height range, easing to 0 outside it.</summary>
    Height = 0,

    /// <summary>1 where the ground's steepness lies in a band of degrees, easing to 0 outside it.</summary>
    Slope = 1,

    /// <summary>Value noise over world coordinates, remapped to 0 to 1.</summary>
    Noise = 2,

    /// <summary>The red channel of a picture laid over the area (or repeated over the world).</summary>
    Image = 3,

    /// <summary>The baked collision masks of the stack's rule: 1 away from the marked trees and objects.</summary>
    CollisionMask = 4,

    /// <summary>The baked part of a world biome mask under the area.</summary>
    WorldBiomeMask = 5,
}
