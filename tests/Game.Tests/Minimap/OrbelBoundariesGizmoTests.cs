/*
 * Collects the shapes a corner marker draws and checks that it draws them only while the scene is
 * edited. Corners builds a host with two corners in play or edit mode; each test then sets the
 * selection and calls Collect, which also runs the marker's drawing code and with it the aligning
 * of the other corner.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Minimap;

namespace Openfield.Game.Tests.Minimap;

public sealed class OrbelBoundariesGizmoTests
{
    /// <summary>
    /// The corners differ in height, 5 against 5.5, so that aligning them is visible. The caller
    /// has to dispose of the host.
    /// </summary>
    private static (TestHost Host, OrbelBoundariesGizmo Marker, SceneObject Other) Corners(bool playing)
    {
        var host = new TestHost(playing: playing);
        var other = host.Create("Corner B", new Vector3(10f, 5.5f, -8f));
        var marker = host.Create("Corner A", new Vector3(0f, 5f, 0f)).AddComponent<OrbelBoundariesGizmo>();
        marker.OtherResizer = other.transform;
        marker.GizmoRadius = 3f;
        host.Step();
        return (host, marker, other);
    }

    [Fact]
    public void In_play_nothing_is_drawn_and_the_corners_stay_where_they_are()
    {
        var (host, marker, other) = Corners(playing: true);
        using var _ = host;
        var gizmos = Gizmos.Of(host.Runtime);
        gizmos.selected = marker.sceneObject;

        var shapes = gizmos.Collect(host.Runtime);

        Assert.Empty(shapes);
        Assert.Equal(new Vector3(10f, 5.5f, -8f), other.transform.position);
    }

    [Fact]
    public void While_edited_the_marker_shows_its_sphere_and_when_selected_the_box_to_the_aligned_other_corner()
    {
        var (host, marker, other) = Corners(playing: false);
        using var _ = host;
        var gizmos = Gizmos.Of(host.Runtime);

        var plain = gizmos.Collect(host.Runtime).ToArray();
        Assert.Equal([new GizmoShape(true, new Vector3(0f, 5f, 0f), new Vector3(3f), new Color(0.48f, 0.33f, 0.54f, 0.8f))], plain);
        Assert.Equal(new Vector3(10f, 5.5f, -8f), other.transform.position);

        gizmos.selected = marker.sceneObject;
        var selected = gizmos.Collect(host.Runtime).ToArray();

        Assert.Equal(2, selected.Length);
        // Drawing the selected marker moved the other corner from height 5.5 to the marker's 5.
        Assert.Equal(new Vector3(10f, 5f, -8f), other.transform.position);
        // The centre is the midpoint of both corners and the size their signed difference, so z
        // stays -8 and the height is 0.
        Assert.Equal(new GizmoShape(false, new Vector3(5f, 5f, -4f), new Vector3(10f, 0f, -8f), new Color(0.39f, 0.58f, 0.92f, 0.7f)), selected[1]);
    }
}
