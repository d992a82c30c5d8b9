namespace Openfield.Engine.UI;

/// <summary>Space kept inside a layout's edges, in canvas units.</summary>
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public int horizontal => left + right;

    public int vertical => top + bottom;
}
