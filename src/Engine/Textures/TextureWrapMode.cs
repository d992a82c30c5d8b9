namespace Openfield.Engine;

/// <summary>What sampling outside [0, 1] reads.</summary>
public enum TextureWrapMode
{
    /// <summary>The texture tiles: u = 1.25 reads what u = 0.25 reads.</summary>
    Repeat = 0,

    /// <summary>The edge texels stretch outwards.</summary>
    Clamp = 1,
}
