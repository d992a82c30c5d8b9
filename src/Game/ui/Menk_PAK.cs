using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>
/// The title's "press any key": on the first key, plays the leaving state, shows the main
/// canvas and destroys <see cref="scriptObject"/> (normally its own object, so it acts once).
/// </summary>
public sealed class Menk_PAK : Component
{
    [Header("VARIABLES")]
    public SceneObject? mainCanvas;
    public SceneObject? scriptObject;
    public Animator? animatorComponent;
    public string animName = "";

    protected override void Update()
    {
        if (TouchInput.anyKeyDown)
        {
            Wired.Need(animatorComponent, this, nameof(animatorComponent)).Play(animName);
            Wired.Need(mainCanvas, this, nameof(mainCanvas)).SetActive(true);
            SceneObject.Destroy(Wired.Need(scriptObject, this, nameof(scriptObject)));
        }
    }
}
