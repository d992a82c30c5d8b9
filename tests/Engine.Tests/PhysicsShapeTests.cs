/*
 * Checks the geometry of ray and sphere casts against boxes, spheres, capsules and, for sphere
 * casts, terrain. The cases are data records holding a build step, a cast and the expected
 * contact; a theory opens a fresh host, runs the build step in it, casts through Physics and
 * compares the result, with a null point standing for an expected miss. Separate facts cover world
 * bounds, a capsule with an invalid axis, and the choice between several shapes. Expected values
 * are worked out by hand from the fixtures' defaults: a box of side 1, a sphere of radius 0.5, and
 * an upright capsule of radius 0.5 and height 2.
 */
using System.Numerics;
using Openfield.Engine;
using static Openfield.Engine.Tests.PhysicsFixtures;

namespace Openfield.Engine.Tests;

/// <summary>Rays against each shape: where they hit, the outward normal and the distance along the ray.</summary>
public class PhysicsShapeTests
{
    /// <summary>
    /// Sine and cosine of 45 degrees, about 0.7071. It makes (Rt2, 0, -Rt2) a unit vector and puts
    /// (-5 Rt2, 0, 5 Rt2) exactly 5 from the origin.
    /// </summary>
    private static readonly float Rt2 = MathF.Sqrt(0.5f);

    /// <summary>
    /// Build is a delegate because the data is listed before the test has a host; the theory passes
    /// its own host in. When Point is null the cast must miss, and Normal and Distance are not
    /// read.
    /// </summary>
    public sealed record RayCase(string Name, Action<TestHost> Build, Vector3 Origin, Vector3 Direction, Vector3? Point, Vector3 Normal = default, float Distance = 0f)
    {
        /// <summary>
        /// A record's own ToString would print all its members, the delegate included; the name
        /// keeps a failing case readable.
        /// </summary>
        public override string ToString() => Name;
    }

    private static RayCase Miss(string name, Action<TestHost> build, Vector3 origin, Vector3 direction) => new(name, build, origin, direction, null);

    /// <summary>
    /// Boxes follow their transform fully: a height of 1 scaled by 3 has its top at 1.5, so a ray
    /// from y = 10 travels 8.5. A negative scale mirrors the centre, 1 * -1 = -1, without turning
    /// the box inside out. A ray that starts inside, or on the surface going outward, misses, but a
    /// box of zero height can still be hit. In the last case x = 1.5 lies within the unturned half
    /// length of 2 and outside the turned half width of 0.5.
    /// </summary>
    public static TheoryData<RayCase> Boxes => new()
    {
        new("box face head on", h => Box(h, Vector3.Zero), new(0f, 0f, -5f), Vector3.UnitZ, new(0f, 0f, -0.5f), -Vector3.UnitZ, 4.5f),
        new("box top, direction not normalised", h => Box(h, Vector3.Zero), new(0.2f, 3f, 0.1f), new(0f, -10f, 0f), new(0.2f, 0.5f, 0.1f), VectorMath.Up, 2.5f),
        new("box with centre and size on a moved object", h => Box(h, new(10f, 0f, 0f), new(2f, 1f, 4f)).center = new(0f, 1f, 0f), new(10f, 1f, 10f), -Vector3.UnitZ, new(10f, 1f, 2f), Vector3.UnitZ, 8f),
        new("box turned 90 degrees lies along z", h => Box(h, Vector3.Zero, new(4f, 1f, 1f)).transform.rotation = Rotations.Euler(0f, 90f, 0f), new(0f, 0f, -10f), Vector3.UnitZ, new(0f, 0f, -2f), -Vector3.UnitZ, 8f),
        new("box turned 45 degrees, hit on a slanted face", h => Box(h, Vector3.Zero, new(2f, 2f, 2f)).transform.rotation = Rotations.Euler(0f, 45f, 0f), new(-5f * Rt2, 0f, 5f * Rt2), new(Rt2, 0f, -Rt2), new(-Rt2, 0f, Rt2), new(-Rt2, 0f, Rt2), 4f),
        new("box scaled by its transform", h => Box(h, Vector3.Zero).transform.localScale = new(2f, 3f, 1f), new(0f, 10f, 0f), -VectorMath.Up, new(0f, 1.5f, 0f), VectorMath.Up, 8.5f),
        new("box under a scaled parent, turned, centre offset", ScaledTurnedChildBox, new(0f, 5f, -10f), Vector3.UnitZ, new(0f, 5f, -4f), -Vector3.UnitZ, 6f),
        new("mirrored box keeps its shape, centre mirrored", h => { var b = Box(h, Vector3.Zero); b.center = new(1f, 0f, 0f); b.transform.localScale = new(-1f, 1f, 1f); }, new(-1f, 0f, -5f), Vector3.UnitZ, new(-1f, 0f, -0.5f), -Vector3.UnitZ, 4.5f),
        new("flat box of zero height is still hit", h => Box(h, Vector3.Zero, new(4f, 0f, 4f)), new(1f, 2f, 1f), -VectorMath.Up, new(1f, 0f, 1f), VectorMath.Up, 2f),
        Miss("box passed beside", h => Box(h, Vector3.Zero), new(0.6f, 0f, -5f), Vector3.UnitZ),
        Miss("box behind the ray", h => Box(h, Vector3.Zero), new(0f, 0f, -5f), -Vector3.UnitZ),
        Miss("box from inside", h => Box(h, Vector3.Zero), new(0.1f, 0.2f, 0f), Vector3.UnitX),
        Miss("box from its surface, leaving", h => Box(h, Vector3.Zero), new(0f, 0.5f, 0f), VectorMath.Up),
        Miss("box, zero direction", h => Box(h, Vector3.Zero), new(0f, 0f, -5f), Vector3.Zero),
        Miss("turned box misses where the unturned one would be hit", h => Box(h, Vector3.Zero, new(4f, 1f, 1f)).transform.rotation = Rotations.Euler(0f, 90f, 0f), new(1.5f, 0f, -10f), Vector3.UnitZ),
    };

    /// <summary>
    /// A sphere stays round under uneven scale and takes the largest absolute axis: (1, 3, -2)
    /// gives radius 0.5 * 3 = 1.5, hit at 5 - 1.5 = 3.5. Off axis at x = 0.3 the surface is at z =
    /// -sqrt(0.25 - 0.09) = -0.4, and dividing the point by the radius gives the normal (0.6, 0,
    /// -0.8). The centre offset is scaled before the position is added: 1 + 1 * 2 = 3, top at 4.
    /// Radius zero misses even when the ray runs through the centre.
    /// </summary>
    public static TheoryData<RayCase> Spheres => new()
    {
        new("sphere head on", h => Sphere(h, Vector3.Zero), new(0f, 0f, -5f), Vector3.UnitZ, new(0f, 0f, -0.5f), -Vector3.UnitZ, 4.5f),
        new("sphere off axis", h => Sphere(h, Vector3.Zero), new(0.3f, 0f, -5f), Vector3.UnitZ, new(0.3f, 0f, -0.4f), new(0.6f, 0f, -0.8f), 4.6f),
        new("sphere takes the largest scale axis", h => Sphere(h, Vector3.Zero).transform.localScale = new(1f, 3f, -2f), new(0f, 0f, -5f), Vector3.UnitZ, new(0f, 0f, -1.5f), -Vector3.UnitZ, 3.5f),
        new("sphere centre moves with position and scale", h => { var s = Sphere(h, new(0f, 1f, 0f)); s.center = new(0f, 1f, 0f); s.transform.localScale = new Vector3(2f); }, new(0f, 10f, 0f), -VectorMath.Up, new(0f, 4f, 0f), VectorMath.Up, 6f),
        Miss("sphere passed beside", h => Sphere(h, Vector3.Zero), new(0.51f, 0f, -5f), Vector3.UnitZ),
        Miss("sphere from inside", h => Sphere(h, Vector3.Zero), new(0f, 0.2f, 0f), Vector3.UnitZ),
        Miss("sphere behind the ray", h => Sphere(h, Vector3.Zero), new(0f, 0f, -5f), -Vector3.UnitZ),
        Miss("sphere of radius zero", h => Sphere(h, Vector3.Zero, 0f), new(0f, 0f, -5f), Vector3.UnitZ),
    };

    /// <summary>
    /// Direction 0, 1 or 2 lays the capsule along x, y or z. Height scales with that axis and
    /// radius with the larger of the other two: along z with scale (3, 1, 2), the end is at 2 * 2 /
    /// 2 = 2 and the radius is 0.5 * 3 = 1.5. Height includes the caps, so the default cap centres
    /// sit at y = 0.5 and -0.5; at x = 0.3 the top cap is met at 0.5 + 0.4 = 0.9. A height below
    /// twice the radius leaves a sphere of that radius.
    /// </summary>
    public static TheoryData<RayCase> Capsules => new()
    {
        new("capsule side", h => Capsule(h, Vector3.Zero), new(0f, 0f, -5f), Vector3.UnitZ, new(0f, 0f, -0.5f), -Vector3.UnitZ, 4.5f),
        new("capsule top", h => Capsule(h, Vector3.Zero), new(0f, 5f, 0f), -VectorMath.Up, new(0f, 1f, 0f), VectorMath.Up, 4f),
        new("capsule cap off axis", h => Capsule(h, Vector3.Zero), new(0.3f, 5f, 0f), -VectorMath.Up, new(0.3f, 0.9f, 0f), new(0.6f, 0.8f, 0f), 4.1f),
        new("capsule side at the end of the straight part", h => Capsule(h, Vector3.Zero), new(0f, 0.5f, -5f), Vector3.UnitZ, new(0f, 0.5f, -0.5f), -Vector3.UnitZ, 4.5f),
        new("capsule along x, end", h => Capsule(h, Vector3.Zero, direction: 0), new(-5f, 0f, 0f), Vector3.UnitX, new(-1f, 0f, 0f), -Vector3.UnitX, 4f),
        new("capsule along x, side", h => Capsule(h, Vector3.Zero, direction: 0), new(0.3f, 5f, 0f), -VectorMath.Up, new(0.3f, 0.5f, 0f), VectorMath.Up, 4.5f),
        new("capsule along x, scaled: radius from the larger cross axis", h => Capsule(h, Vector3.Zero, direction: 0).transform.localScale = new(2f, 1f, 3f), new(0.2f, 10f, 0f), -VectorMath.Up, new(0.2f, 1.5f, 0f), VectorMath.Up, 8.5f),
        new("capsule along z, scaled: end", h => Capsule(h, Vector3.Zero, direction: 2).transform.localScale = new(3f, 1f, 2f), new(0f, 0f, -10f), Vector3.UnitZ, new(0f, 0f, -2f), -Vector3.UnitZ, 8f),
        new("capsule along z, scaled: radius from the larger cross axis", h => Capsule(h, Vector3.Zero, direction: 2).transform.localScale = new(3f, 1f, 2f), new(0f, 10f, 0f), -VectorMath.Up, new(0f, 1.5f, 0f), VectorMath.Up, 8.5f),
        new("capsule shorter than its width is a sphere", h => Capsule(h, Vector3.Zero, radius: 1f, height: 1f), new(0f, 5f, 0f), -VectorMath.Up, new(0f, 1f, 0f), VectorMath.Up, 4f),
        new("capsule rolled onto its side", h => Capsule(h, Vector3.Zero).transform.rotation = Rotations.Euler(0f, 0f, 90f), new(-5f, 0f, 0f), Vector3.UnitX, new(-1f, 0f, 0f), -Vector3.UnitX, 4f),
        new("capsule with centre offset", h => Capsule(h, new(2f, 0f, 0f)).center = new(0f, 3f, 0f), new(2f, 10f, 0f), -VectorMath.Up, new(2f, 4f, 0f), VectorMath.Up, 6f),
        Miss("capsule passed beside", h => Capsule(h, Vector3.Zero), new(0.51f, 0f, -5f), Vector3.UnitZ),
        Miss("capsule passed over", h => Capsule(h, Vector3.Zero), new(0f, 1.01f, -5f), Vector3.UnitZ),
        Miss("capsule from inside, along its axis", h => Capsule(h, Vector3.Zero), new(0f, 0.9f, 0f), -VectorMath.Up),
        Miss("capsule from inside, across", h => Capsule(h, Vector3.Zero), new(0f, -0.7f, 0.1f), Vector3.UnitZ),
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    [MemberData(nameof(Spheres))]
    [MemberData(nameof(Capsules))]
    public void A_ray_hits_the_shape_where_expected(RayCase c)
    {
        using var host = new TestHost();
        c.Build(host);
        var hit = Physics.Raycast(c.Origin, c.Direction, out var info);
        Assert.Equal(c.Point.HasValue, hit);
        if (c.Point is { } point)
        {
            Near(point, info.point, 1e-4f, "point");
            Near(c.Normal, info.normal, 1e-4f, "normal");
            Assert.Equal(c.Distance, info.distance, 4);
            Assert.NotNull(info.collider);
        }
        else
        {
            // A miss has to clear the out value, so a caller that reads it without checking the
            // result finds no collider.
            Assert.Null(info.collider);
        }
    }

    /// <summary>
    /// Chains parent scale, child rotation and centre offset, so that applying them in the wrong
    /// order moves the hit away from z = -4.
    /// </summary>
    private static void ScaledTurnedChildBox(TestHost host)
    {
        // parent doubles everything; the child's local x (where its centre sits) turns onto world -z
        var parent = host.Create("parent");
        parent.transform.position = new Vector3(0f, 5f, 0f);
        parent.transform.localScale = new Vector3(2f);
        var box = Box(host, Vector3.Zero, new(2f, 1f, 1f));
        // Keeping local values lets the parent's scale of 2 act on the box; preserving the world
        // pose would cancel it.
        box.transform.SetParent(parent.transform, worldPositionStays: false);
        box.transform.localRotation = Rotations.Euler(0f, 90f, 0f);
        // The centre (1, 0, 0) turns to (0, 0, -1), doubles to -2 and lands at (0, 5, -2). The
        // half length of 1 doubles to 2, so the box spans z = -4 to 0 and a ray from z = -10
        // travels 6.
        box.center = new Vector3(1f, 0f, 0f);
    }

    [Fact]
    public void Bounds_enclose_the_shape_in_world_space()
    {
        using var host = new TestHost();
        var box = Box(host, new(1f, 2f, 3f), new(4f, 1f, 1f));
        box.transform.rotation = Rotations.Euler(0f, 45f, 0f);
        Near(new(1f, 2f, 3f), box.bounds.center);
        // Half sizes 2 and 0.5 both project onto x and z at 45 degrees, giving (2 + 0.5) * Rt2,
        // about 1.77. Height is untouched by a turn about y.
        Near(new(2.5f * Rt2, 0.5f, 2.5f * Rt2), box.bounds.extents);

        var sphere = Sphere(host, new(0f, 1f, 0f));
        sphere.transform.localScale = new Vector3(1f, -4f, 1f);
        Near(new(0f, 1f, 0f), sphere.bounds.center);
        // The scale of -4 counts by its absolute value and for the whole sphere, so the extents
        // are 0.5 * 4 = 2 on x and z as well.
        Near(new Vector3(2f), sphere.bounds.extents);

        var capsule = Capsule(host, new(0f, 0f, 5f), direction: 0);
        Near(new(0f, 0f, 5f), capsule.bounds.center);
        Near(new(1f, 0.5f, 0.5f), capsule.bounds.extents);
    }

    [Fact]
    public void A_capsule_with_a_direction_outside_the_three_axes_is_reported_and_stands_upright()
    {
        using var host = new TestHost();
        var obj = host.Create("odd");
        // The object is kept inactive while the bad direction is set, so the collider first
        // becomes active with the value 5 already in place.
        obj.SetActive(false);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.direction = 5;
        obj.SetActive(true);
        Assert.Contains(host.Captured.Messages(LogLevel.Warning), m => m.Contains("direction 5", StringComparison.Ordinal));
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -VectorMath.Up, out var hit));
        // The distance proves the fallback to upright: the top is at y = 1, and 5 - 1 = 4. A
        // capsule lying on its side would be met at 4.5.
        Assert.Equal(4f, hit.distance, 4);
    }

    /// <summary>
    /// Point is where the sphere touches the shape, but Distance is how far its centre travels.
    /// They differ by the radius: onto the box face the centre stops at z = -0.75 after 4.25, while
    /// the contact is at -0.5.
    /// </summary>
    public sealed record SphereCase(string Name, Action<TestHost> Build, Vector3 Origin, float Radius, Vector3 Direction, Vector3? Point, Vector3 Normal = default, float Distance = 0f)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// At the box edge the centre passes 0.1 to the side, so it stops sqrt(0.0625 - 0.01) =
    /// 0.229129 short of the face, after 4.270871, with normal (0.1, 0, -0.229129) / 0.25. On the
    /// slope the ground below the start is at 0.2 * 50 = 10, and a radius of 1 needs 1 / 0.980581 =
    /// 1.019804 of vertical room, so the centre falls 50 - 11.019804 = 38.980196. A shape the
    /// sphere already overlaps at the start is not reported, which lets a sphere sunk into flat
    /// ground move along it.
    /// </summary>
    public static TheoryData<SphereCase> SphereCasts => new()
    {
        new("onto a box face", h => Box(h, Vector3.Zero), new(0f, 0f, -5f), 0.25f, Vector3.UnitZ, new(0f, 0f, -0.5f), -Vector3.UnitZ, 4.25f),
        new("grazing a box edge", h => Box(h, Vector3.Zero), new(0.6f, 0f, -5f), 0.25f, Vector3.UnitZ, new(0.5f, 0f, -0.5f), new(0.4f, 0f, -0.916515f), 4.270871f),
        new("onto a box corner", h => Box(h, Vector3.Zero), new(0.6f, 0.6f, -5f), 0.25f, Vector3.UnitZ, new(0.5f, 0.5f, -0.5f), new(0.4f, 0.4f, -0.824621f), 4.293845f),
        new("onto a turned box's slanted face", h => Box(h, Vector3.Zero, new(2f, 2f, 2f)).transform.rotation = Rotations.Euler(0f, 45f, 0f), new(-5f * Rt2, 0f, 5f * Rt2), 0.25f, new(Rt2, 0f, -Rt2), new(-Rt2, 0f, Rt2), new(-Rt2, 0f, Rt2), 3.75f),
        new("onto a sphere", h => Sphere(h, Vector3.Zero), new(0f, 0f, -5f), 0.25f, Vector3.UnitZ, new(0f, 0f, -0.5f), -Vector3.UnitZ, 4.25f),
        new("onto a capsule top", h => Capsule(h, Vector3.Zero), new(0f, 5f, 0f), 0.25f, -VectorMath.Up, new(0f, 1f, 0f), VectorMath.Up, 3.75f),
        new("onto a capsule side", h => Capsule(h, Vector3.Zero), new(0f, 0.2f, -5f), 0.5f, Vector3.UnitZ, new(0f, 0.2f, -0.5f), -Vector3.UnitZ, 4f),
        new("radius zero is a ray", h => Box(h, Vector3.Zero), new(0.3f, 0f, -5f), 0f, Vector3.UnitZ, new(0.3f, 0f, -0.5f), -Vector3.UnitZ, 4.5f),
        new("onto flat ground", h => PhysicsFixtures.Terrain(h, new(0f, 2f, 0f), new(100f, 50f, 100f), 9, (_, _) => 10f), new(50f, 30f, 50f), 1f, -VectorMath.Up, new(50f, 12f, 50f), VectorMath.Up, 17f),
        new("onto a slope, touching its plane", h => PhysicsFixtures.Terrain(h, new(50f, 0f, 50f), new(100f, 40f, 100f), 11, (x, _) => 0.2f * x), new(100f, 50f, 100f), 1f, -VectorMath.Up, new(100.196116f, 10.039223f, 100f), new(-0.196116f, 0.980581f, 0f), 38.980196f),
        new("sinking into flat ground and rolling along it", h => PhysicsFixtures.Terrain(h, new(0f, 2f, 0f), new(100f, 50f, 100f), 9, (_, _) => 10f), new(20f, 12.5f, 50f), 1f, Vector3.UnitX, null),
        new("beside a box", h => Box(h, Vector3.Zero), new(0.8f, 0f, -5f), 0.25f, Vector3.UnitZ, null),
        new("starting against a box", h => Box(h, Vector3.Zero), new(0f, 0f, -0.6f), 0.25f, Vector3.UnitZ, null),
        new("starting against a sphere", h => Sphere(h, Vector3.Zero), new(0f, 0f, -0.6f), 0.25f, Vector3.UnitZ, null),
    };

    [Theory]
    [MemberData(nameof(SphereCasts))]
    public void A_sphere_cast_stops_where_the_sphere_first_touches(SphereCase c)
    {
        using var host = new TestHost();
        c.Build(host);
        var hit = Physics.SphereCast(c.Origin, c.Radius, c.Direction, out var info);
        Assert.Equal(c.Point.HasValue, hit);
        if (c.Point is { } point)
        {
            // The tolerances are wider than in the ray theory: 2e-4 here against 1e-4, and three
            // decimals of distance against four.
            Near(point, info.point, 2e-4f, "point");
            Near(c.Normal, info.normal, 2e-4f, "normal");
            Assert.Equal(c.Distance, info.distance, 3);
        }
    }

    [Fact]
    public void A_sphere_cast_takes_the_nearest_shape_and_refuses_a_negative_radius()
    {
        using var host = new TestHost();
        Box(host, new(0f, 0f, 6f));
        // The sphere's lowest point is at y = 0.1, out of reach of the ray at y = 0. With a cast
        // radius of 0.3 the reach is 0.5 + 0.3 = 0.8, more than the 0.6 offset, so it is touched
        // at about 2.47, well before the box at 5.2.
        Sphere(host, new(0f, 0.6f, 3f));
        // the thin ray passes under the sphere; the fat one touches it
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray));
        Assert.IsType<BoxCollider>(ray.collider);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var hit));
        Assert.IsType<SphereCollider>(hit.collider);
        // A negative radius is a caller's error and throws, unlike a zero direction, which simply
        // misses; zero itself is a valid radius and acts as a ray.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SphereCast(Vector3.Zero, -1f, Vector3.UnitZ, out _));
        Assert.Equal("radius", error.ParamName);
    }
}
