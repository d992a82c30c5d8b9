using Openfield.Engine;
using Openfield.Game.Packages.Radial;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>
/// The radial menu's demo: S flips the selection marker (when the menu selects lazily), 1 and 2
/// load the first and second scenes of the build, and the menu's buttons emit sparks through
/// <see cref="emitButton"/>.
/// </summary>
public sealed class Quiv_Demo : Component
{
    public ParticleSystem? ps;
    public RadialMenu? rm;

    protected override void Update()
    {
        if (TouchInput.GetKeyDown(KeyCode.S))
        {
            var menu = Wired.Need(rm, this, nameof(rm));
            if (menu.useLazySelection)
            {
                menu.useSelectionFollower = !menu.useSelectionFollower;
                Wired.Need(menu.selectionFollowerContainer, this, "the radial menu's selectionFollowerContainer").SetActive(menu.useSelectionFollower);
            }
        }

        if (TouchInput.GetKeyDown(KeyCode.Alpha1))
        {
            runtime.Scenes.LoadScene(0);
        }

        if (TouchInput.GetKeyDown(KeyCode.Alpha2))
        {
            runtime.Scenes.LoadScene(1);
        }
    }

    /// <summary>Bound to the menu's buttons: sends <paramref name="count"/> particles out of <see cref="ps"/>.</summary>
    public void emitButton(int count) => Wired.Need(ps, this, nameof(ps)).Emit(count);
}
