namespace Openfield.Game.Packages.World;

/// <summary>How a mask's value joins the result of the masks before it (results stay within 0 to 1).</summary>
public enum ImageMaskBlendMode
{
    Multiply = 0,
    Add = 1,
    Subtract = 2,
    Min = 3,
    Max = 4,
}
