namespace Openfield.Engine;

/// <summary>How the GPU reads between texels (CPU sampling is always what the call says).</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}
