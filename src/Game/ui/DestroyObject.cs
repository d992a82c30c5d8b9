/*
 * Hands the object wired in the scene to SceneObject.Destroy when this component starts.
 */
using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>Destroys <see cref="destroyObj"/> at start.</summary>
public sealed class DestroyObject : Component
{
    public SceneObject? destroyObj;

    protected override void Start() => SceneObject.Destroy(Wired.Need(destroyObj, this, nameof(destroyObj)));
}
