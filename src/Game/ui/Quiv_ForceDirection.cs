using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// Keeps a radial-menu element upright whatever its parent does: its world rotation is held at
/// z = <see cref="forcedZRotation"/>, no x or y. Runs while the scene is edited too; there the
/// angle follows the field as it changes, in play it is the one the element was created with.
/// </summary>
public sealed class Quiv_ForceDirection : Component
{
    [Tooltip("This will force this particular element to always have the specified absolute Z rotation. Use 0 for a straight upwards facing.")]
    public float forcedZRotation;

    private Vector3 rotation;
    private RectTransform? rectTransform;

    protected override void Awake()
    {
        rotation = new Vector3(0f, 0f, forcedZRotation);
        rectTransform = GetComponent<RectTransform>();
    }

    protected override void Update()
    {
        if (!runtime.IsPlaying)
        {
            rotation.Z = forcedZRotation;
        }

        var element = Wired.Need(rectTransform, this, nameof(rectTransform)).transform;
        if (!VectorMath.Approximately(element.eulerAngles, rotation))
        {
            element.eulerAngles = rotation;
        }
    }
}
