/*
 * Checks an axis-aligned box that stores a centre and half-size in double precision and derives
 * size, min and max from them. The tests write through one property and read the others, so a
 * wrong halving or a lost corner shows up. Containment is tested in doubles, while growing the box
 * passes its corners through single precision, and several expected values are therefore casts of
 * floats. Most tests start from UnitCube, which spans -1 to 1 on each axis.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class BoundsDoubleTests
{
    private static BoundsDouble UnitCube() => new(new Vector3Double(0d, 0d, 0d), new Vector3Double(2d, 2d, 2d));

    [Fact]
    public void Size_min_and_max_follow_centre_and_extents_and_write_back()
    {
        var empty = new BoundsDouble();
        Assert.Equal(Vector3Double.zero, empty.center);
        Assert.Equal(Vector3Double.zero, empty.extents);

        // Half of the size 4, 6, 8 is the extents 2, 3, 4, so min is 10 - 2, 20 - 3, 30 - 4 and
        // max is 12, 23, 34.
        var b = new BoundsDouble(new Vector3Double(10d, 20d, 30d), new Vector3Double(4d, 6d, 8d));
        Assert.Equal(new Vector3Double(2d, 3d, 4d), b.extents);
        Assert.Equal(new Vector3Double(4d, 6d, 8d), b.size);
        Assert.Equal(new Vector3Double(8d, 17d, 26d), b.min);
        Assert.Equal(new Vector3Double(12d, 23d, 34d), b.max);

        b.size = new Vector3Double(10d, 10d, 10d);
        Assert.Equal(new Vector3Double(5d, 5d, 5d), b.m_Extents);

        // Writing min keeps max where it was: centre 10, 20, 30 with extents 5 had max 15, 25, 35,
        // so both centre and extents have to change.
        b.min = new Vector3Double(0d, 0d, 0d);
        Assert.Equal(new Vector3Double(0d, 0d, 0d), b.min);
        Assert.Equal(new Vector3Double(15d, 25d, 35d), b.max);

        b.max = new Vector3Double(2d, 2d, 2d);
        Assert.Equal(new Vector3Double(1d, 1d, 1d), b.center);
        Assert.Equal(new Vector3Double(1d, 1d, 1d), b.extents);

        b.SetMinMax(new Vector3Double(-4d, 0d, 2d), new Vector3Double(4d, 1d, 3d));
        Assert.Equal(new Vector3Double(0d, 0.5, 2.5), b.m_Center);
        Assert.Equal(new Vector3Double(4d, 0.5, 0.5), b.m_Extents);
    }

    /// <summary>
    /// The fifth row is the next double above 1; rounded to a float it would be exactly 1 and count
    /// as on the face.
    /// </summary>
    [Theory]
    [InlineData(1d, 0d, 0d, true)] // on a face
    [InlineData(1d, -1d, 0d, true)] // on an edge
    [InlineData(-1d, -1d, 1d, true)] // on a corner
    [InlineData(0.5, 0.5, -0.5, true)]
    [InlineData(1.0000000000000002, 0d, 0d, false)] // just outside, only double precision tells
    [InlineData(0d, -1.5, 0d, false)]
    public void Contains_includes_faces_edges_and_corners(double x, double y, double z, bool expected) =>
        Assert.Equal(expected, UnitCube().Contains(new Vector3Double(x, y, z)));

    /// <summary>
    /// The other box has half-size 2 and the cube 1, so they touch at a centre distance of 3 on an
    /// axis; the comparison includes equality.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, true)] // touches the +x face
    [InlineData(0f, -3f, 0f, true)] // touches the -y face
    [InlineData(3f, 3f, 3f, true)] // touches a corner
    [InlineData(3.001f, 0f, 0f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    public void Intersects_counts_touching_boxes(float cx, float cy, float cz, bool expected)
    {
        var other = new Bounds(new Vector3(cx, cy, cz), new Vector3(4f, 4f, 4f));
        Assert.Equal(expected, UnitCube().Intersects(other));
    }

    [Fact]
    public void Converting_to_single_precision_rounds_centre_and_size()
    {
        // Floats near 100000 are 1/128 apart, so 100000.001 becomes 100000.
        var b = new BoundsDouble(new Vector3Double(0.1, 100000.001, 0d), new Vector3Double(0.3, 2d, 4d));
        Bounds single = b;
        Assert.Equal(new Vector3(0.1f, 100000f, 0f), single.center);
        Assert.Equal(new Vector3((float)0.3, 2f, 4f), single.size);
        Assert.Equal(new Vector3((float)0.3 * 0.5f, 1f, 2f), single.extents);

        BoundsDouble back = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(0.1f, 4f, 6f));
        Assert.Equal(new Vector3Double(1d, 2d, 3d), back.center);
        Assert.Equal((double)0.1f, back.size.x);
    }

    [Fact]
    public void Encapsulate_a_point_keeps_min_and_max_in_single_precision()
    {
        var b = UnitCube();
        // Just the sides that the point passes move: x max and z min. The y of 0.3 is already
        // inside, and the corners at 1 and -1 survive the rounding unchanged.
        b.Encapsulate(new Vector3Double(100000.001, 0.3, -7.1));
        Assert.Equal((double)100000.001f, b.max.x);
        Assert.Equal(new Vector3Double(-1d, -1d, (double)-7.1f), b.min);
        Assert.Equal(new Vector3Double((double)100000.001f, 1d, 1d), b.max);

        b.Encapsulate(new Vector3(0f, 5f, 0f));
        Assert.Equal(5d, b.max.y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Encapsulate_of_a_point_already_inside_still_rounds_min_and_max_to_single(bool doublePoint)
    {
        // The box runs from 100000 to 100000.002 in x, and both ends round to the same float.
        // Adding a point that is already inside thus still changes the box, whichever overload is
        // called.
        var b = new BoundsDouble(new Vector3Double(100000.001, 0.1, 0d), new Vector3Double(0.002, 0.2, 2d));
        if (doublePoint)
        {
            b.Encapsulate(new Vector3Double(100000.001, 0.1, 0d));
        }
        else
        {
            b.Encapsulate(new Vector3(100000f, 0.1f, 0f));
        }

        Assert.Equal(new Vector3Double((double)100000f, 0d, -1d), b.min);
        Assert.Equal(new Vector3Double((double)100000.002f, (double)0.2f, 1d), b.max);
    }

    [Fact]
    public void Encapsulate_a_box_takes_its_min_then_its_max_corner()
    {
        var b = UnitCube();
        // This box spans 9 to 11, -2 to 2 and -0.1 to 0.1, so it widens x and y but leaves z at -1
        // to 1.
        b.Encapsulate(new BoundsDouble(new Vector3Double(10d, 0d, 0d), new Vector3Double(2d, 4d, 0.2)));
        Assert.Equal(new Vector3Double(-1d, -2d, -1d), b.min);
        Assert.Equal(new Vector3Double(11d, 2d, 1d), b.max);

        var c = UnitCube();
        c.Encapsulate(new Bounds(new Vector3(0f, 0f, -10f), new Vector3(1f, 1f, 2f)));
        Assert.Equal(new Vector3Double(-1d, -1d, -11d), c.min);
        Assert.Equal(new Vector3Double(1d, 1d, 1d), c.max);
    }

    [Fact]
    public void It_is_shared_by_reference()
    {
        var b = UnitCube();
        var alias = b;
        // The change made through alias is seen through b, since both name one object; a value
        // type would leave b at size 2.
        alias.extents = new Vector3Double(250d, 250d, 250d);
        Assert.Equal(500d, b.size.x);
    }
}
