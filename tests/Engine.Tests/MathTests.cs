/*
 * Pins the conventions of the engine's maths helpers: rotations, vector comparison and
 * interpolation, powers of two, rounding and seeded random ranges. Rotations are judged by where
 * they send a vector rather than by their quaternion parts, mostly through Near, which allows a
 * small error. The remaining tests fix the results at edges such as zero vectors, ties and empty
 * ranges.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// A NaN in the result fails as well, because comparing NaN with the tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles are in degrees and forward is +Z. Positive yaw turns forward towards +X, and positive
    /// pitch tips it down: at 30 degrees y is -sin 30 = -0.5 and z is cos 30 = 0.866.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, -1f, 0f, 0f)]
    [InlineData(30f, 0f, 0f, -0.5f, 0.8660254f)]
    [InlineData(30f, 90f, 0.8660254f, -0.5f, 0f)]
    [InlineData(-45f, 180f, 0f, 0.70710677f, -0.70710677f)]
    public void Pitch_and_yaw_turn_forward_as_the_convention_says(float pitch, float yaw, float x, float y, float z) =>
        Near(new Vector3(x, y, z), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(pitch, yaw, 0f)));

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var combined = Rotations.Euler(20f, 40f, 60f);
        // A quaternion product applies its right-hand factor first, so this turns 60 about z, then
        // 20 about x, then 40 about y.
        var stepwise = Rotations.AngleAxis(40f, VectorMath.Up) * Rotations.AngleAxis(20f, Vector3.UnitX) * Rotations.AngleAxis(60f, Vector3.UnitZ);
        var v = new Vector3(0.3f, -1.2f, 2f);
        Near(Vector3.Transform(v, stepwise), Vector3.Transform(v, combined));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 180f)]
    [InlineData(89f, 10f, 0f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        var v = new Vector3(1f, 2f, 3f);
        // Compares the turned vector and not the angles, since different sets of Euler angles can
        // describe the same rotation.
        Near(Vector3.Transform(v, Rotations.Euler(x, y, z)), Vector3.Transform(v, Rotations.Euler(back)));
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_up()
    {
        // The direction need not have length one, so the expected forward is normalised before the
        // comparison.
        var q = Rotations.LookRotation(new Vector3(1f, 0f, 1f));
        Near(Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Transform(Vector3.UnitZ, q));
        Near(VectorMath.Up, Vector3.Transform(VectorMath.Up, q));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(Vector3.UnitX)));
        // A zero direction has nowhere to point and gives the identity.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
        // straight up must not produce NaN
        var upward = Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(VectorMath.Up));
        Near(VectorMath.Up, upward);
    }

    /// <summary>
    /// The second case is the hard one: opposite directions have a zero cross product, so it gives
    /// no axis to turn about. The third maps a direction of length 1.41 onto itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 1f, 0f, 1f, 1f, 0f)]
    public void From_to_rotation_maps_one_direction_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), Rotations.FromToRotation(from, to)));
    }

    [Fact]
    public void Vector_conventions_hold_at_their_edges()
    {
        // The limit for equality lies between 9e-6 and 2e-5.
        Assert.True(VectorMath.Approximately(Vector3.Zero, new Vector3(9e-6f, 0f, 0f)));
        Assert.False(VectorMath.Approximately(Vector3.Zero, new Vector3(2e-5f, 0f, 0f)));
        Assert.Equal(0f, VectorMath.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(180f, VectorMath.Angle(Vector3.UnitX, -Vector3.UnitX), 3);
        // A vector of length 1e-5 counts as zero and is not scaled up, while one of 2e-5 is.
        Assert.Equal(Vector3.Zero, VectorMath.Normalize(new Vector3(1e-5f, 0f, 0f)));
        Assert.Equal(Vector3.UnitX, VectorMath.Normalize(new Vector3(2e-5f, 0f, 0f)));
        // The factor is clamped to 0..1, so 7 gives the end point and -1 the start.
        Assert.Equal(new Vector3(2f, 0f, 0f), VectorMath.Lerp(Vector3.Zero, new Vector3(2f, 0f, 0f), 7f));
        Assert.Equal(Vector3.Zero, VectorMath.Lerp(Vector3.Zero, new Vector3(2f, 0f, 0f), -1f));
    }

    /// <summary>
    /// Exact powers stay as they are and 65 goes up to 128. Zero and negative values give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    [InlineData(-5, 0)]
    public void Next_power_of_two(int value, int expected) => Assert.Equal(expected, MathUtil.NextPowerOfTwo(value));

    /// <summary>
    /// 6 is equally far from 4 and 8 and goes up. 95 is 31 above 64 but 33 below 128, so it goes
    /// down.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(6, 8)]
    [InlineData(7, 8)]
    [InlineData(100, 128)]
    [InlineData(95, 64)]
    public void Closest_power_of_two(int value, int expected) => Assert.Equal(expected, MathUtil.ClosestPowerOfTwo(value));

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    public void Rounding_ties_go_to_even(float value, float expected) => Assert.Equal(expected, MathUtil.Round(value));

    /// <summary>
    /// An empty range gives 0 instead of dividing by zero. A reversed one still works: (2.5 - 10) /
    /// (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(4f, 4f, 9f, 0f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void Inverse_lerp_clamps_and_handles_an_empty_range(float a, float b, float v, float expected) =>
        Assert.Equal(expected, MathUtil.InverseLerp(a, b, v), 5);

    [Fact]
    public void Random_ranges_keep_their_bounds_and_repeat_with_a_seed()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = a.Range(10, 50);
            Assert.Equal(n, b.Range(10, 50));
            Assert.InRange(n, 10, 49);
            seen.Add(n);
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
            // Draws the same number from b that a has just used. Without it the two sequences
            // would drift apart and the next integers would differ.
            b.Range(-1f, 1f);
        }

        // The upper bound is exclusive for integers, so 10 to 49 makes 40 values, and 2000 draws
        // are enough to meet them all.
        Assert.Equal(40, seen.Count);
        // An empty range returns its lower bound.
        Assert.Equal(3, a.Range(3, 3));
    }
}
