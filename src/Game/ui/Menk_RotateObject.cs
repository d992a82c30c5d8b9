using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>
/// Turns the object about the world's vertical through its own position while the mouse drags
/// it (the event system reports drags on its collider): left turns it one way, right the other.
/// </summary>
public sealed class Menk_RotateObject : Component, IDragHandler
{
    /// <summary>Degrees per unit of the horizontal mouse axis.</summary>
    public float rotSpeed = 2f;

    // the drags come from the event system, so a scene without a canvas still needs one
    protected override void Awake() => UiSystem.Of(runtime);

    public void OnDrag(PointerEventData eventData)
    {
        var rotX = TouchInput.GetAxis("Mouse X") * rotSpeed;
        transform.RotateAround(transform.position, VectorMath.Up, -rotX);
    }
}
