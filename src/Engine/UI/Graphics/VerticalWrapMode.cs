namespace Openfield.Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate = 0,

    /// <summary>Lines run on past the rectangle's bottom.</summary>
    Overflow = 1,
}
