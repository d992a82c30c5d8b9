using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>On the first key, plays <see cref="outAnim"/> and destroys <see cref="scriptObject"/> (normally its own object).</summary>
public sealed class Menk_PressAnyKey : Component
{
    [Header("OBJECTS")]
    public SceneObject? scriptObject;
    public Animator? animatorComponent;

    [Header("ANIM NAMES")]
    public string outAnim = "";

    protected override void Update()
    {
        if (TouchInput.anyKeyDown)
        {
            Wired.Need(animatorComponent, this, nameof(animatorComponent)).Play(outAnim);
            SceneObject.Destroy(Wired.Need(scriptObject, this, nameof(scriptObject)));
        }
    }
}
