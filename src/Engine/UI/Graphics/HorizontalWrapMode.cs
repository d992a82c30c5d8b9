namespace Openfield.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break between words to stay inside the rectangle.</summary>
    Wrap = 0,

    /// <summary>Lines run on past the rectangle's edge.</summary>
    Overflow = 1,
}
