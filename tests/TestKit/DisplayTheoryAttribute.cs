namespace Openfield.TestKit;

/// <summary>The table form of <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!TestDisplay.IsAvailable)
        {
            Skip = TestDisplay.SkipReason;
        }
    }
}
