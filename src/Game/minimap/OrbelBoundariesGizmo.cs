using Openfield.Engine;

namespace Openfield.Game.Minimap;

/// <summary>
/// A corner of the mapped area, marked while the world is edited: a sphere always, and while it is
/// selected the box spanned with the opposite corner, both corners first put on their nearest
/// common plane. In play it draws nothing.
/// </summary>
public sealed class OrbelBoundariesGizmo : Component, IDrawsGizmos
{
    public float GizmoRadius = 100f;

    /// <summary>The marker at the opposite corner.</summary>
    public Transform? OtherResizer;

    public void OnDrawGizmos()
    {
        if (Application.isPlaying)
        {
            return;
        }

        Gizmos.color = new Color(0.48f, 0.33f, 0.54f, 0.8f);
        Gizmos.DrawSphere(transform.position, GizmoRadius);
    }

    public void OnDrawGizmosSelected()
    {
        if (Application.isPlaying || OtherResizer is null)
        {
            return;
        }

        Gizmos.color = new Color(0.39f, 0.58f, 0.92f, 0.7f);
        var topLeft = transform.position;
        var bottomRight = OtherResizer.position;
        OrbelHelpers.AlignVectorsOnNearestPlane(ref topLeft, ref bottomRight, out _, out _, out _);
        transform.position = topLeft;
        OtherResizer.position = bottomRight;
        Gizmos.DrawCube((topLeft + bottomRight) * 0.5f, OtherResizer.position - transform.position);
    }
}
