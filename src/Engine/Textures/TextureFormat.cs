namespace Openfield.Engine;

/// <summary>How a <see cref="Texture2D"/> keeps its texels.</summary>
public enum TextureFormat
{
    /// <summary>Four 8-bit channels, red first.</summary>
    RGBA8 = 0,

    /// <summary>One 32-bit float channel (masks, height maps).</summary>
    RFloat = 1,

    /// <summary>One 16-bit unsigned normalised channel: 0 is 0, 65535 is 1 (baked masks).</summary>
    R16 = 2,
}
