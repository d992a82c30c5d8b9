using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>The fast stamping of collision masks against the pass-by-pass definition, and the shader's passes.</summary>
public class StampingTests
{
    private static List<Vector4> RandomStamps(int seed, int count, float maxRadius, bool wild)
    {
        var random = new Random(seed);
        var stamps = new List<Vector4>();
        for (var i = 0; i < count; i++)
        {
            // beyond the tile too, as tagged objects of other tiles are
            var x = wild ? (float)((random.NextDouble() * 1.6) - 0.3) : (float)random.NextDouble();
            var z = wild ? (float)((random.NextDouble() * 1.6) - 0.3) : (float)random.NextDouble();
            var r = (float)(random.NextDouble() * maxRadius);
            if (wild && i % 7 == 3)
            {
                r = i % 2 == 0 ? 0f : -0.01f;
            }

            stamps.Add(new Vector4(x, (float)random.NextDouble(), z, r));
        }

        return stamps;
    }

    [Theory]
    [InlineData(1, 64, 64, 60, 0.08f, 1f, 0, false)]
    [InlineData(2, 97, 41, 120, 0.05f, 1f, 0, true)]
    [InlineData(3, 40, 90, 80, 0.2f, 0.7f, 0, true)]
    [InlineData(4, 64, 48, 50, 0.15f, 1f, 1, true)]
    [InlineData(5, 128, 128, 300, 0.02f, 1.4f, 0, true)]
    // spots big enough that the fast way works the rows in parallel bands
    [InlineData(6, 256, 256, 40, 0.35f, 1f, 0, true)]
    [InlineData(7, 200, 120, 30, 0.5f, 0.9f, 1, true)]
    public void The_fast_stamping_gives_the_pass_by_pass_texels_for_random_stamp_lists(int seed, int width, int height, int count, float maxRadius, float strength, int invert, bool wild)
    {
        var stamps = RandomStamps(seed, count, maxRadius, wild);
        var start = invert == 1 ? (ushort)0 : ushort.MaxValue;
        var reference = PassByPass.Stamp(width, height, PassByPass.Material(strength, invert), stamps, start);
        var fast = PassByPass.Fast(width, height, PassByPass.Material(strength, invert), stamps, start);

        Assert.Equal(reference.GetRawData<ushort>().ToArray(), fast.GetRawData<ushort>().ToArray());
        // the spots did something
        Assert.Contains(fast.GetRawData<ushort>().ToArray(), t => t != start);
    }

    [Fact]
    public void A_spot_ends_at_its_radius_even_when_the_curve_does_not_reach_zero()
    {
        var flat = PassByPass.Material(curve: new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 1f)));
        Vector4[] stamps = [new(0.5f, 0f, 0.5f, 0.25f), new(0.1f, 0f, 0.9f, 0.125f)];
        var fast = PassByPass.Fast(32, 32, flat, stamps);
        var reference = PassByPass.Stamp(32, 32, flat, stamps);
        Assert.Equal(reference.GetRawData<ushort>().ToArray(), fast.GetRawData<ushort>().ToArray());

        // texel 16 sits 0.5 / 32 from the centre; texel 24's centre (24.5 / 32) lies 0.2656 away, past 0.25
        Assert.Equal(0, fast.GetRawData<ushort>()[(16 * 32) + 16]);
        Assert.Equal(0, fast.GetRawData<ushort>()[(16 * 32) + 23]);
        Assert.Equal(ushort.MaxValue, fast.GetRawData<ushort>()[(16 * 32) + 24]);
    }

    [Fact]
    public void The_spot_follows_the_falloff_curve_across_the_larger_side_of_a_wide_mask()
    {
        var material = PassByPass.Material();
        // a 64 x 32 mask: the radius of 0.25 is 16 texels along both axes
        var mask = PassByPass.Fast(64, 32, material, [new Vector4(0.5f, 0f, 0.5f, 0.25f)]);
        float At(int x, int y) => mask.GetPixel(x, y).r;

        // texel (40, 16) lies 8.5 texels along x and half a texel along z from the centre
        var t = MathF.Sqrt((8.5f * 8.5f) + (0.5f * 0.5f)) / 16f;
        var expected = 1f - (1f - (3f * t * t) + (2f * t * t * t));
        Assert.InRange(At(40, 16), expected - 5e-3f, expected + 5e-3f);
        // half a texel along x and 8.5 along z, counted in units of the larger side: the spot is round in world units
        Assert.InRange(At(32, 24), At(40, 16) - 1e-3f, At(40, 16) + 1e-3f);
        Assert.Equal(1f, At(49, 16));
        Assert.InRange(At(32, 31), 0.99f, 0.9999f);
    }

    [Fact]
    public void Pass_one_draws_the_spot_alone_pass_two_over_white_gives_the_same_and_pass_zero_copies()
    {
        var material = PassByPass.Material(0.8f);
        material.SetFloat("_BoundsRadius", 0.3f);
        material.SetVector("_TargetPosition", new Vector4(0.4f, 0.6f, 0f, 0f));
        var white = new RenderTexture(50, 30, 0, RenderTextureFormat.R16);
        white.GetRawData<ushort>().Fill(ushort.MaxValue);
        material.SetTexture("_InputTex", white);
        var spot = new RenderTexture(white.descriptor);
        var stamped = new RenderTexture(white.descriptor);
        var copy = new RenderTexture(white.descriptor);

        Graphics.Blit(white, spot, material, TreeCollisionMaskKernel.SpotPass);
        Graphics.Blit(white, stamped, material, TreeCollisionMaskKernel.StampPass);
        material.SetTexture("_InputTex", spot);
        Graphics.Blit(spot, copy, material, TreeCollisionMaskKernel.CopyPass);

        Assert.Equal(spot.GetRawData<ushort>().ToArray(), stamped.GetRawData<ushort>().ToArray());
        Assert.Equal(spot.GetRawData<ushort>().ToArray(), copy.GetRawData<ushort>().ToArray());
        // strength 0.8: the darkest texel keeps about a fifth
        Assert.InRange(spot.GetRawData<ushort>().ToArray().Min() / 65535f, 0.2f, 0.25f);
    }

    [Fact]
    public void A_bake_of_a_stamp_list_equals_the_pass_by_pass_mask_and_is_kept_under_its_name()
    {
        using var host = new MaskHost();
        var tile = host.Terrain("Tile", Vector3.Zero, new Vector3(120f, 50f, 80f));
        var stamps = RandomStamps(9, 150, 0.06f, wild: true);

        var baked = host.Cache.BakeVectorArrayForTerrain([.. stamps], tile, "Tile_list");

        Assert.Equal(PassByPass.Stamp(120, 80, PassByPass.Material(), stamps).GetRawData<ushort>().ToArray(), baked.GetRawData<ushort>().ToArray());
        Assert.Same(baked, Assert.Single(host.Cache.m_cacheEntries!).texture);
        // the working copy went back to the pool and the active target is as it was
        Assert.Equal(1, RenderTargets.Of(host.Runtime).freeTemporaryCount);
        Assert.Null(RenderTexture.active);
    }
}
