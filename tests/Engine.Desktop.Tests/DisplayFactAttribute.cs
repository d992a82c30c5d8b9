using Openfield.Engine.Desktop;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>A test that opens a window: skipped, saying why, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = $"No display: run the window tests under a virtual screen ({Display.VirtualScreenCommand} dotnet test)";
        }
    }
}

/// <summary>The table form of <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = $"No display: run the window tests under a virtual screen ({Display.VirtualScreenCommand} dotnet test)";
        }
    }
}
