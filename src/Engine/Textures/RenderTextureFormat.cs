namespace Openfield.Engine;

/// <summary>How a <see cref="RenderTexture"/> keeps its texels on the CPU.</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels, red first (the default colour target).</summary>
    ARGB32 = 0,

    /// <summary>One 32-bit float channel.</summary>
    RFloat = 1,

    /// <summary>One 16-bit unsigned normalised channel: 0 is 0, 65535 is 1 (baked masks, height maps).</summary>
    R16 = 2,
}
