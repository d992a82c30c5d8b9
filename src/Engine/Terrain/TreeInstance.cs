using System.Numerics;

namespace Openfield.Engine;

/// <summary>One tree: position normalised to the terrain (0 to 1 on each axis), scales and its prototype.</summary>
public struct TreeInstance
{
    public Vector3 position;
    public float widthScale;
    public float heightScale;
    public int prototypeIndex;
}
