namespace Openfield.Engine.UI;

/// <summary>Which way a slider or scrollbar grows from its lowest value.</summary>
public enum Direction
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}
