namespace Openfield.Engine.UI;

/// <summary>The mouse button of a pointer event (a touch is the left one).</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
