/*
 * Pins the behaviour of Vector3Double: conversion to and from System.Numerics.Vector3, arithmetic,
 * indexing, length, normalising, equality, hash and text. Each test builds its own values and
 * shares no state with the others. Many asserts compare whole vectors, so they rest on the type's
 * own Equals, whose rules have a test of their own below. Hash and equality belong together: a
 * change to one must keep equal vectors on equal hashes.
 */
using System.Numerics;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class Vector3DoubleTests
{
    [Fact]
    public void Singles_widen_and_converting_back_rounds_to_the_nearest_single()
    {
        var fromSingles = new Vector3Double(0.1f, 0.2f, 0.3f);
        // The single nearest 0.1 is slightly larger than 0.1, and widening keeps that exact value
        // instead of going back to the decimal 0.1.
        Assert.Equal(0.10000000149011612, fromSingles.x);
        Assert.Equal((double)0.2f, fromSingles.y);

        Vector3Double widened = new Vector3(0.1f, 2f, -3f);
        Assert.Equal(0.10000000149011612, widened.x);
        Assert.Equal(new Vector3Double(0.1f, 2f, -3f), new Vector3Double(new Vector3(0.1f, 2f, -3f)));

        // Singles near 100000 lie 0.0078125 apart, so the extra 0.001 rounds away, and -1e-50 is
        // too small for a single and becomes negative zero.
        Vector3 rounded = new Vector3Double(0.1, 100000.001, -1e-50);
        Assert.Equal(new Vector3(0.1f, 100000f, -0f), rounded);

        var flat = new Vector3Double(1.5, -2.5);
        Assert.Equal(0d, flat.z);
        Assert.Equal(new Vector3Double(0d, 0d, 0d), Vector3Double.zero);
    }

    [Fact]
    public void Arithmetic_is_component_wise_in_double()
    {
        // In double 0.1 + 0.2 is 0.30000000000000004, so the expected values repeat the same
        // expressions and can be compared without a tolerance.
        var a = new Vector3Double(1e16, 0.1, -3d);
        var b = new Vector3Double(1d, 0.2, 3d);
        // 1e16 + 1 is lost in single precision but kept in double
        Assert.Equal(new Vector3Double(1e16 + 1d, 0.1 + 0.2, 0d), a + b);
        Assert.Equal(new Vector3Double(1e16 - 1d, 0.1 - 0.2, -6d), a - b);
        // Doubling and halving change only the exponent, so these results are exact. The scalar
        // may stand on either side of the product.
        Assert.Equal(new Vector3Double(2d, 0.4, 6d), b * 2d);
        Assert.Equal(new Vector3Double(2d, 0.4, 6d), 2d * b);
        Assert.Equal(new Vector3Double(0.5, 0.1, 1.5), b / 2d);
    }

    [Fact]
    public void Indexer_reads_and_writes_x_y_z()
    {
        var v = new Vector3Double(1d, 2d, 3d);
        Assert.Equal([1d, 2d, 3d], [v[0], v[1], v[2]]);
        v[0] = 7d;
        v[1] = 8d;
        v[2] = 9d;
        Assert.Equal(new Vector3Double(7d, 8d, 9d), v);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void Indexer_rejects_other_indices_with_invalid_index(int index)
    {
        var v = new Vector3Double(1d, 2d, 3d);
        // The getter and the setter each have to reject the index, so both are tried.
        var read = Assert.Throws<IndexOutOfRangeException>(() => v[index]);
        Assert.Equal("Invalid index!", read.Message);
        var write = Assert.Throws<IndexOutOfRangeException>(() => v[index] = 1d);
        Assert.Equal("Invalid index!", write.Message);
    }

    [Fact]
    public void Magnitude_and_distance_are_euclidean()
    {
        // 9 + 16 + 144 = 169, whose root is 13. The distance below is the root of 9 + 16 + 0,
        // which is 5.
        Assert.Equal(13d, new Vector3Double(3d, 4d, 12d).Magnitude);
        Assert.Equal(5d, Vector3Double.Distance(new Vector3Double(1d, 1d, 1d), new Vector3Double(4d, 5d, 1d)));
    }

    [Theory]
    [InlineData(3d, 0d, 4d, 0.6, 0d, 0.8)]
    [InlineData(1e-5, 0d, 0d, 1d, 0d, 0d)] // 1e-5 is just above the threshold (1e-5 as single precision holds it)
    [InlineData(9.99999974737875e-06, 0d, 0d, 0d, 0d, 0d)] // exactly the threshold: too short
    [InlineData(0d, 0d, 0d, 0d, 0d, 0d)]
    public void Normalize_gives_the_unit_vector_or_zero_when_too_short(double x, double y, double z, double ex, double ey, double ez)
    {
        var expected = new Vector3Double(ex, ey, ez);
        var v = new Vector3Double(x, y, z);
        var normalised = Vector3Double.Normalize(v);
        // Twelve decimals leave room for the last-bit error of dividing by the length, as in 3 /
        // 5.
        Assert.Equal(expected.x, normalised.x, 12);
        Assert.Equal(expected.y, normalised.y, 12);
        Assert.Equal(expected.z, normalised.z, 12);
        // The instance method changes v in place and must give exactly what the static one
        // returned.
        v.Normalize();
        Assert.Equal(normalised, v);
    }

    [Fact]
    public void Equality_is_double_equality_per_component_and_only_with_the_same_type()
    {
        // The == operator on doubles calls NaN unequal to itself, so Equals has to compare as
        // double.Equals does.
        Assert.True(new Vector3Double(double.NaN, 0d, 1d).Equals(new Vector3Double(double.NaN, 0d, 1d)));
        Assert.True(new Vector3Double(0d, 0d, 0d).Equals(new Vector3Double(-0d, -0d, -0d)));
        // 3.0000000000000004 is the next double after 3, so even the smallest tolerance would fail
        // here.
        Assert.False(new Vector3Double(1d, 2d, 3d).Equals(new Vector3Double(1d, 2d, 3.0000000000000004)));
        // The Vector3 must arrive boxed as object. An overload taking Vector3Double would win here
        // through the implicit conversion and make this true.
        Assert.False(new Vector3Double(1d, 2d, 3d).Equals(new Vector3(1f, 2f, 3f)));
        Assert.False(new Vector3Double(1d, 2d, 3d).Equals(null));
    }

    [Fact]
    public void Hash_mixes_the_components_with_shifts_and_ignores_the_sign_of_zero()
    {
        // h(1) = 0x3FF00000, h(2) << 2 drops out of 32 bits, h(3) = 0x40080000 >> 2 = 0x10020000
        Assert.Equal(0x2FF20000, new Vector3Double(1d, 2d, 3d).GetHashCode());
        // the z shift is arithmetic: h(-1) = 0xBFF00000 keeps its sign bit
        Assert.Equal(unchecked((int)0xEFFC0000), new Vector3Double(0d, 0d, -1d).GetHashCode());
        // Zero and negative zero are equal, so their hashes have to match although their bits
        // differ.
        Assert.Equal(0, new Vector3Double(-0d, 0d, -0d).GetHashCode());
        Assert.Equal(new Vector3Double(double.NaN, 5d, 6d).GetHashCode(), new Vector3Double(double.NaN, 5d, 6d).GetHashCode());
    }

    [Theory]
    [InlineData(1d, 2.5, 3d, "(1 - 2.5 - 3)")]
    [InlineData(-0.1, 1e20, 0d, "(-0.1 - 1E+20 - 0)")]
    public void Text_form_separates_components_with_space_hyphen_space(double x, double y, double z, string expected) =>
        Assert.Equal(expected, new Vector3Double(x, y, z).ToString());
}
