using Openfield.Engine;

namespace Openfield.Game.Packages.Radial;

/// <summary>
/// Stand-in for the radial-menu package: the switches the menu kit's demo flips. The elements'
/// layout and the selection itself come with the scene; nothing here reads the switches yet.
/// </summary>
public sealed class RadialMenu : Component
{
    /// <summary>The selection moves only once the pointer leaves the centre, instead of at every move.</summary>
    public bool useLazySelection;

    /// <summary>A marker follows the selected element.</summary>
    public bool useSelectionFollower;

    /// <summary>The object that holds the follower marker, shown while the follower is on.</summary>
    public SceneObject? selectionFollowerContainer;
}
