using Openfield.Engine.Desktop;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>The kit sits below the window library and asks for a display on its own: it must ask as the desktop host does.</summary>
public class TestDisplayTests
{
    [Fact]
    public void The_kit_finds_a_display_where_the_desktop_host_does_and_names_the_same_virtual_screen()
    {
        Assert.Equal(Display.IsAvailable, TestDisplay.IsAvailable);
        Assert.Equal(Display.VirtualScreenCommand, TestDisplay.VirtualScreenCommand);
    }
}
