using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>A test that runs the game in a window: skipped, saying why, where there is no display.</summary>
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
