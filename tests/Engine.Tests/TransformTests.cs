/*
 * Checks how scene objects place themselves in a hierarchy: world and local values, conversion
 * between the two spaces, reparenting, turning and the effect of inactive parents on lookup. Each
 * test makes a TestHost, creates objects through it and disposes of it at the end, so no scene
 * carries over. Positions and directions are compared through Near because rotations leave small
 * float errors.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Measures the length of the difference, not each component, and prints both vectors on
    /// failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_follow_their_parent_and_convert_points_and_directions()
    {
        using var host = new TestHost();
        var parent = host.Create("parent");
        // Position, rotation and scale are all non-trivial, so applying them in the wrong order
        // gives a different child position.
        parent.transform.position = new Vector3(10f, 0f, 0f);
        parent.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var child = host.Create("child");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0f, 0f, 1f);

        // local +z of a parent turned by yaw 90 is world +x, scaled by 2
        Near(new Vector3(12f, 0f, 0f), child.transform.position);
        // The scale of 2 must not leak into forward, which stays a unit vector.
        Near(Vector3.UnitX, child.transform.forward);
        // The exact reverse of the child's placement: take off the position, the turn and the
        // scale, and (12, 0, 0) is local (0, 0, 1) again.
        Near(new Vector3(0f, 0f, 1f), parent.transform.InverseTransformPoint(new Vector3(12f, 0f, 0f)));
        // TransformDirection applies rotation only and TransformVector rotation and scale; neither
        // adds the position of 10.
        Near(Vector3.UnitX, parent.transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2f, 0f, 0f), parent.transform.TransformVector(Vector3.UnitZ));

        // Only the parent is touched. A child that held on to its earlier world position would
        // still report 12.
        parent.transform.position = Vector3.Zero;
        Near(new Vector3(2f, 0f, 0f), child.transform.position);
    }

    [Fact]
    public void Set_parent_keeps_the_world_placement_or_the_local_values()
    {
        using var host = new TestHost();
        var parent = host.Create("parent");
        parent.transform.position = new Vector3(5f, 1f, 0f);
        parent.transform.rotation = Rotations.Euler(0f, 45f, 0f);
        var kept = host.Create("kept");
        kept.transform.position = new Vector3(1f, 2f, 3f);
        // The local values have to be recomputed against the moved and turned parent so that the
        // world position stays put.
        kept.transform.SetParent(parent.transform, worldPositionStays: true);
        Near(new Vector3(1f, 2f, 3f), kept.transform.position);

        var local = host.Create("local");
        local.transform.position = new Vector3(1f, 2f, 3f);
        // The opposite case: the numbers (1, 2, 3) are kept and now count from the parent, so the
        // object moves in the world.
        local.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(new Vector3(1f, 2f, 3f), local.transform.localPosition);
        // Reparenting also updates the scene's root list: the parent stays a root, the child
        // leaves it.
        Assert.Single(host.Runtime.Scenes.GetActiveScene().GetRootGameObjects(), o => o.name == "parent");
        Assert.DoesNotContain(host.Runtime.Scenes.GetActiveScene().GetRootGameObjects(), o => o.name == "kept");

        // kept is already below parent, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(kept.transform));
    }

    [Fact]
    public void Look_at_and_rotate_around_move_as_expected()
    {
        using var host = new TestHost();
        var eye = host.Create("eye");
        // The target is straight behind the default forward of +z, so this needs a full half turn.
        eye.transform.LookAt(new Vector3(0f, 0f, -10f));
        Near(-Vector3.UnitZ, eye.transform.forward);

        var orbiter = host.Create("orbiter");
        orbiter.transform.position = new Vector3(0f, 0f, 5f);
        // Moves the object along the circle and turns it by the same angle: a quarter turn takes
        // +z to +x for both position and forward.
        orbiter.transform.RotateAround(Vector3.Zero, VectorMath.Up, 90f);
        Near(new Vector3(5f, 0f, 0f), orbiter.transform.position);
        Near(Vector3.UnitX, orbiter.transform.forward);
    }

    [Fact]
    public void Deactivating_a_parent_hides_children_from_find_until_asked_for_inactive_objects()
    {
        using var host = new TestHost();
        var parent = host.Create("parent");
        var child = host.Create("child");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);

        // The child's own flag is untouched. Only the combined state turns false, which is why
        // reactivating the parent alone brings the child back.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Null(SceneObject.Find("child"));
        Assert.Same(child, SceneObject.FindIncludingInactive("child"));
        // Lookup takes a bare name or a path from the parent.
        Assert.Same(child, SceneObject.FindIncludingInactive("parent/child"));
        parent.SetActive(true);
        Assert.Same(child, SceneObject.Find("parent/child"));
    }
}
