/*
 * Checks the minimap's axis helpers: reading and writing one component by its axis, building a
 * vector from named axes, flattening the box between two corners onto its nearest plane, and
 * scaling a transform to a wanted size. The vector tests call static methods and share no state.
 * The scaling tests create their objects through a TestHost, which is disposed when the test ends.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Minimap;

namespace Openfield.Game.Tests.Minimap;

public sealed class OrbelHelpersTests
{
    /// <summary>
    /// Axis.Null and a number outside the enum, here 17, read as 0 instead of throwing, so a caller
    /// cannot tell them from a component that is 0.
    /// </summary>
    [Theory]
    [InlineData(Axis.X, 1f)]
    [InlineData(Axis.Y, 2f)]
    [InlineData(Axis.Z, 3f)]
    [InlineData(Axis.Null, 0f)]
    [InlineData((Axis)17, 0f)]
    public void GetAxisValue_picks_the_component(Axis axis, float expected) =>
        Assert.Equal(expected, OrbelHelpers.GetAxisValue(new Vector3(1f, 2f, 3f), axis));

    [Fact]
    public void AssignValueToAxis_writes_the_component_and_takes_the_first_occurrence_off_the_list()
    {
        var v = Vector3.Zero;
        // With Y listed twice the result shows which entry goes: [Y, X, Y] becomes [X, Y], so the
        // front one is removed and the later one stays.
        List<Axis> axes = [Axis.Y, Axis.X, Axis.Y];

        OrbelHelpers.AssignValueToAxis(ref v, Axis.Y, 4f, axes);
        // Null names no component, so the 9 lands nowhere and the list stays as the call before
        // left it.
        OrbelHelpers.AssignValueToAxis(ref v, Axis.Null, 9f, axes);

        Assert.Equal(new Vector3(0f, 4f, 0f), v);
        Assert.Equal([Axis.X, Axis.Y], axes);
    }

    /// <summary>
    /// The third value goes to the axis the first two leave free: Z = 1 and X = 2 leave y for the
    /// 3, which gives (2, 3, 1).
    /// </summary>
    [Theory]
    [InlineData(Axis.Z, 1f, Axis.X, 2f, 3f, 2f, 3f, 1f)]
    [InlineData(Axis.X, 1f, Axis.Y, 2f, 3f, 1f, 2f, 3f)]
    // the same axis twice: the second value overwrites the first and the third goes to x
    [InlineData(Axis.Y, 1f, Axis.Y, 2f, 3f, 3f, 2f, 0f)]
    // a Null axis takes nothing: the third value goes to the first axis still unused
    [InlineData(Axis.Null, 1f, Axis.Z, 2f, 3f, 3f, 0f, 2f)]
    public void CreateVectorBasedOnAxis_places_the_values(Axis a1, float v1, Axis a2, float v2, float v3, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), OrbelHelpers.CreateVectorBasedOnAxis(a1, v1, a2, v2, v3));

    /// <summary>
    /// The axis with the smallest distance between the corners is given up. In the first row the
    /// distances are 10, 0.5 and 8, so the bottom-right y goes from 5.5 to 5; x rises and z falls,
    /// hence positive and negative.
    /// </summary>
    [Theory]
    // y closest: both y become the top-left's
    [InlineData(0f, 5f, 0f, 10f, 5.5f, -8f, Axis.X, AxisDirection.POSITIVE, Axis.Z, AxisDirection.NEGATIVE, 5f, 10f, 5f, -8f)]
    // x and y tie: x collapses
    [InlineData(1f, 1f, 0f, 3f, 3f, 9f, Axis.Y, AxisDirection.POSITIVE, Axis.Z, AxisDirection.POSITIVE, 1f, 1f, 3f, 9f)]
    // z closest
    [InlineData(4f, 4f, 2f, -6f, 9f, 2.5f, Axis.X, AxisDirection.NEGATIVE, Axis.Y, AxisDirection.POSITIVE, 2f, -6f, 9f, 2f)]
    // equal on x and y: x collapses, and the equal y counts as negative
    [InlineData(4f, 4f, 2f, 4f, 4f, 9f, Axis.Y, AxisDirection.NEGATIVE, Axis.Z, AxisDirection.POSITIVE, 4f, 4f, 4f, 9f)]
    public void AlignVectorsOnNearestPlane_collapses_the_closest_axis_onto_the_top_left(
        float tx, float ty, float tz, float bx, float by, float bz,
        Axis axis1, AxisDirection dir1, Axis axis2, AxisDirection dir2, float close, float rx, float ry, float rz)
    {
        var topLeft = new Vector3(tx, ty, tz);
        var bottomRight = new Vector3(bx, by, bz);

        OrbelHelpers.AlignVectorsOnNearestPlane(ref topLeft, ref bottomRight, out var a1, out var a2, out var closeValue);

        // The top-left corner is passed by ref too, but must come back unchanged.
        Assert.Equal(new Vector3(tx, ty, tz), topLeft);
        Assert.Equal(new Vector3(rx, ry, rz), bottomRight);
        Assert.Equal(new AxisDetails(axis1, dir1), a1);
        Assert.Equal(new AxisDetails(axis2, dir2), a2);
        Assert.Equal(close, closeValue);
    }

    [Fact]
    public void AlignVectorsOnNearestPlane_leaves_undefined_points_alone()
    {
        // On x, y and z one of the corners is NaN, so no distance is a number and no axis can be
        // the closest.
        var topLeft = new Vector3(float.NaN, 1f, 2f);
        var bottomRight = new Vector3(3f, float.NaN, float.NaN);

        OrbelHelpers.AlignVectorsOnNearestPlane(ref topLeft, ref bottomRight, out var a1, out var a2, out var closeValue);

        Assert.Equal(new AxisDetails(Axis.Null, AxisDirection.Null), a1);
        Assert.Equal(new AxisDetails(Axis.Null, AxisDirection.Null), a2);
        Assert.Equal(0f, closeValue);
        Assert.Equal(3f, bottomRight.X);
    }

    [Fact]
    public void DistanceToScale_scales_an_object_so_its_renderer_bounds_take_the_size()
    {
        using var host = new TestHost();
        var box = host.Create("Box");
        box.AddComponent<MeshRenderer>().shape = PrimitiveShape.Cube;
        box.transform.localScale = new Vector3(2f, 1f, 4f);

        // From (2, 1, 4) to (10, 3, 2) the scale has to change by 5, 3 and 0.5, a factor for each
        // axis.
        OrbelHelpers.DistanceToScale(box.transform, new Vector3(10f, 3f, 2f));

        Assert.Equal(new Vector3(10f, 3f, 2f), box.GetComponent<MeshRenderer>()!.bounds.size);
        Assert.Equal(new Vector3(5f, 5f, 0.5f), OrbelHelpers.DistanceToScale(new Vector3(5f, 5f, 0.5f)));
    }

    [Fact]
    public void DistanceToScale_keeps_the_scale_on_a_flat_axis_and_leaves_an_object_without_renderer_alone()
    {
        using var host = new TestHost();
        var plane = host.Create("Plane");
        plane.AddComponent<MeshRenderer>().shape = PrimitiveShape.Plane;
        var bare = host.Create("Bare");
        bare.transform.localScale = new Vector3(2f, 2f, 2f);

        // The plane is 10 units wide at scale 1, so 20 gives 2 on x and 5 gives 0.5 on z. With no
        // height to divide by, y stays 1 whatever is asked for.
        OrbelHelpers.DistanceToScale(plane.transform, new Vector3(20f, 7f, 5f));
        OrbelHelpers.DistanceToScale(bare.transform, new Vector3(20f, 7f, 5f));

        Assert.Equal(new Vector3(2f, 1f, 0.5f), plane.transform.localScale);
        Assert.Equal(new Vector3(2f, 2f, 2f), bare.transform.localScale);
    }
}
