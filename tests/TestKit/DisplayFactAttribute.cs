namespace Openfield.TestKit;

/// <summary>A test that opens a window: skipped, saying why, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!TestDisplay.IsAvailable)
        {
            Skip = TestDisplay.SkipReason;
        }
    }
}
