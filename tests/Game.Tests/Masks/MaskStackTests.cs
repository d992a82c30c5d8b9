/*
 * Checks image mask stacks against values worked out by hand or by small formulas, one kind of
 * mask at a time and then combined. Most tests call Area for an operation with its maps gathered
 * plus a white input and an output, pass their masks through Ready to tie them to that operation,
 * run ApplyMaskStack and read the output texels. White input leaves the first mask's value as it
 * is. The remaining tests cover the noise functions, the operation's area and choice of terrains,
 * the curve textures and the cosine used for slope limits.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>The stack of image masks over a multi-terrain operation: each kind of mask, the blend modes, and what it needs.</summary>
public class MaskStackTests
{
    /// <summary>
    /// Centres the operation on the terrain with the terrain's x size as its range, so a square
    /// terrain is covered exactly. All three maps are gathered here, which lets a test use any kind
    /// of mask without further setup.
    /// </summary>
    private static (VornaMultiTerrainOperation Operation, RenderTexture Input, RenderTexture Output) Area(MaskHost host, Terrain terrain)
    {
        var tool = host.Create("Tool", terrain.GetPosition() + new Vector3(terrain.terrainData!.size.X / 2f, 0f, terrain.terrainData.size.Z / 2f));
        var operation = new VornaMultiTerrainOperation(terrain, tool.transform, terrain.terrainData.size.X) { m_bakedMaskCache = host.Cache };
        operation.GetHeightmap();
        operation.GetNormalmap();
        operation.CollectTerrainBakedMasks();
        // Borrowing the baked mask's descriptor gives input and output its size and 16-bit format,
        // which the ushort reads in the tests rely on.
        var input = new RenderTexture(operation.RTbakedMask!.descriptor);
        input.GetRawData<ushort>().Fill(ushort.MaxValue);
        return (operation, input, new RenderTexture(input.descriptor));
    }

    /// <summary>
    /// Writes into the masks it is given and returns the same array. A slope mask that has not
    /// passed through here has no operation, and applying it throws.
    /// </summary>
    private static ImageMask[] Ready(VornaMultiTerrainOperation operation, float max, params ImageMask[] masks)
    {
        foreach (var mask in masks)
        {
            mask.m_multiTerrainOperation = operation;
            mask.m_maxWorldHeight = max;
        }

        return masks;
    }

    /// <summary>
    /// Expected falloff for a distance already divided by the falloff width: 1 up to the edge, 0.5
    /// halfway and 0 from the full width on.
    /// </summary>
    private static float Ease(float t) => t <= 0f ? 1f : 1f - (MathF.Min(t, 1f) * MathF.Min(t, 1f) * (3f - (2f * MathF.Min(t, 1f))));

    /// <summary>
    /// All four texels are equal, so the sampled value does not depend on where or how the picture
    /// is filtered.
    /// </summary>
    private static Texture2D Constant(float value)
    {
        var picture = new Texture2D(2, 2, TextureFormat.RFloat);
        picture.GetRawData<float>().Fill(value);
        return picture;
    }

    [Fact]
    public void A_height_mask_is_one_inside_its_band_of_the_ground_above_the_sea_and_eases_out_beyond_it()
    {
        using var host = new MaskHost();
        // Ground climbs from 20 to 120 along x, so the height above the sea as a share of 100 runs
        // through 0 to 1 and crosses the band with both its falloffs.
        var terrain = host.Terrain("Tile", new Vector3(0f, 20f, 0f), new Vector3(64f, 100f, 64f), 33, (x, _) => x);
        var (operation, input, output) = Area(host, terrain);
        var mask = new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.2f, m_heightMax = 0.4f, m_heightFalloff = 0.1f, m_seaLevel = 20f, m_minWorldHeight = 0f };

        ImageProcessing.ApplyMaskStack(input, output, Ready(operation, 120f, mask), ImageMaskInfluence.Local);

        // heights count from the sea at 20 up to 120
        var size = operation.m_textureSize;
        var seen = new HashSet<int>();
        for (var i = 0; i < size; i += 3)
        {
            var hn = (operation.HeightAt(i, 5) - 20f) / 100f;
            var distance = MathF.Max(0.2f - hn, hn - 0.4f);
            var expected = Ease(distance / 0.1f);
            Assert.InRange(output.GetPixel(i, 5).r, expected - 2e-4f, expected + 2e-4f);
            // Sorts the expected values into quarters. Finding all five shows the row really
            // crossed the inside, the outside and the slopes between, not just plain 0 and 1.
            seen.Add((int)MathF.Round(expected * 4f));
        }

        Assert.Equal([0, 1, 2, 3, 4], seen.Order());
    }

    /// <summary>
    /// At 45 degrees a limit of 50 keeps all, and 30 with a falloff of 10 ends at 40 and keeps
    /// nothing. For 40 with 10 the ramp runs over cosines: (0.766 - 0.707) / (0.766 - 0.643) is
    /// about 0.478, which eases to 0.533.
    /// </summary>
    [Theory]
    [InlineData(50f, 5f, 1f)]
    [InlineData(30f, 10f, 0f)]
    [InlineData(40f, 10f, 0.533f)]
    public void A_slope_mask_keeps_ground_up_to_its_steepness_and_eases_out_over_the_falloff(float max, float falloff, float expected)
    {
        using var host = new MaskHost();
        // a plane rising 64 over 64: 45 degrees
        var terrain = host.Terrain("Tile", Vector3.Zero, new Vector3(64f, 64f, 64f), 33, (x, _) => x);
        var (operation, input, output) = Area(host, terrain);
        var mask = new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMax = max, m_slopeFalloff = falloff };

        ImageProcessing.ApplyMaskStack(input, output, Ready(operation, 64f, mask), ImageMaskInfluence.Local);

        // Both texels lie well inside the area, where the slope is taken from real neighbours on
        // each side.
        Assert.InRange(output.GetPixel(64, 64).r, expected - 0.03f, expected + 0.03f);
        Assert.InRange(output.GetPixel(20, 100).r, expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void A_slope_mask_with_a_lower_bound_drops_flat_ground()
    {
        using var host = new MaskHost();
        // No height function is given, so the ground is level. The lower bound of 10 eases out
        // down to 5 degrees, and a slope of 0 lies beyond that, so every texel must be 0.
        var terrain = host.Terrain("Tile", Vector3.Zero, new Vector3(64f, 64f, 64f), 33);
        var (operation, input, output) = Area(host, terrain);
        ImageProcessing.ApplyMaskStack(input, output, Ready(operation, 64f, new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMin = 10f, m_slopeMax = 60f, m_slopeFalloff = 5f }), ImageMaskInfluence.Local);
        Assert.All(output.GetRawData<ushort>().ToArray(), t => Assert.Equal(0, t));
    }

    [Fact]
    public void A_noise_mask_is_the_noise_at_each_texel_world_position_remapped_the_same_on_every_run()
    {
        using var host = new MaskHost();
        // Placed away from the origin, with a negative z, so noise sampled by texel index instead
        // of world position would not match.
        var terrain = host.Terrain("Tile", new Vector3(300f, 0f, -200f), new Vector3(50f, 60f, 50f));
        var (operation, input, output) = Area(host, terrain);
        var mask = new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 13f, m_noiseOctaves = 3, m_noiseSeed = 4, m_noiseLow = 0.3f, m_noiseHigh = 0.7f };

        ImageProcessing.ApplyMaskStack(input, output, Ready(operation, 60f, mask), ImageMaskInfluence.Local);
        // Copied because the second run writes into the same output texture.
        var first = output.GetRawData<ushort>().ToArray();
        ImageProcessing.ApplyMaskStack(input, output, Ready(operation, 60f, mask), ImageMaskInfluence.Local);
        Assert.Equal(first, output.GetRawData<ushort>().ToArray());

        var size = operation.m_textureSize;
        var inv = 1f / 13f;
        for (var j = 0; j < size; j += 7)
        {
            for (var i = 0; i < size; i += 5)
            {
                var x = (operation.m_areaMin.X + ((i + 0.5f) * operation.texelSize)) * inv;
                var z = (operation.m_areaMin.Y + ((j + 0.5f) * operation.texelSize)) * inv;
                // Stretches the noise between 0.3 and 0.7 over 0 to 1, so 0.5 stays 0.5 and 0.2
                // goes below zero and is clamped.
                var n = (MaskNoise.Sample(x, z, 4, 3) - 0.3f) * (1f / 0.4f);
                Assert.Equal(Texels.ToR16(Math.Clamp(n, 0f, 1f)), first[(j * size) + i]);
            }
        }

        // The three checks make sure the remap clips at both ends and leaves values between, so
        // the comparison above is not made on a flat picture.
        Assert.Contains(first, t => t == 0);
        Assert.Contains(first, t => t == ushort.MaxValue);
        Assert.Contains(first, t => t is > 1000 and < 64000);
    }

    [Theory]
    [InlineData(-37.3f, 0.5f, 1f / 13f, 4.2f, 3, 101)]
    [InlineData(1000f, 2f, 1f / 420f, -7.9f, 2, 64)]
    [InlineData(0f, 0.25f, 1f, 0.5f, 1, 17)]
    public void A_noise_row_gives_what_the_noise_gives_at_every_texel_and_stays_within_zero_and_one(float originX, float step, float scale, float z, int octaves, int count)
    {
        var row = new float[count];
        // The origin and step are in world units and the scale turns them into noise coordinates,
        // while z is passed already scaled. Row must therefore equal Sample exactly at each texel
        // centre.
        MaskNoise.Row(originX, step, scale, z, 9, octaves, row);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(MaskNoise.Sample((originX + ((i + 0.5f) * step)) * scale, z, 9, octaves), row[i]);
            Assert.InRange(row[i], 0f, 1f);
        }

        // smooth across a lattice line
        Assert.InRange(MathF.Abs(MaskNoise.Sample(2.999f, 1f, 9, 1) - MaskNoise.Sample(3.001f, 1f, 9, 1)), 0f, 0.01f);
        // The same point under seeds 9 and 10 must differ, which shows that the seed is used.
        Assert.NotEqual(MaskNoise.Sample(2.5f, 1.5f, 9, 1), MaskNoise.Sample(2.5f, 1.5f, 10, 1));
    }

    /// <summary>
    /// The first mask is 0.6 and the second 0.3, or 0.7 once inverted. Multiply then gives 0.6 *
    /// 0.7 = 0.42, Add reaches 1.3 and is held at 1, and Subtract reaches -0.1 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(ImageMaskBlendMode.Multiply, false, 0.18f)]
    [InlineData(ImageMaskBlendMode.Add, false, 0.9f)]
    [InlineData(ImageMaskBlendMode.Subtract, false, 0.3f)]
    [InlineData(ImageMaskBlendMode.Min, false, 0.3f)]
    [InlineData(ImageMaskBlendMode.Max, false, 0.6f)]
    [InlineData(ImageMaskBlendMode.Multiply, true, 0.42f)]
    [InlineData(ImageMaskBlendMode.Add, true, 1f)]
    [InlineData(ImageMaskBlendMode.Subtract, true, 0f)]
    public void The_second_mask_joins_the_first_by_its_blend_mode_after_its_invert(ImageMaskBlendMode mode, bool invert, float expected)
    {
        using var host = new MaskHost();
        var terrain = host.Terrain("Tile", Vector3.Zero, new Vector3(16f, 10f, 16f));
        var (operation, input, output) = Area(host, terrain);
        var stack = Ready(
            operation,
            10f,
            new ImageMask { m_operation = ImageMaskOperation.Image, m_imageMaskTexture = Constant(0.6f) },
            new ImageMask { m_operation = ImageMaskOperation.Image, m_imageMaskTexture = Constant(0.3f), m_blendMode = mode, m_invert = invert },
            new ImageMask { m_operation = ImageMaskOperation.Image, m_imageMaskTexture = Constant(0f), m_active = false });

        Assert.Same(output, ImageProcessing.ApplyMaskStack(input, output, stack, ImageMaskInfluence.Local));

        Assert.All(output.GetRawData<ushort>().ToArray(), t => Assert.Equal(Texels.ToR16(expected), t));
    }

    [Fact]
    public void An_empty_stack_copies_the_input_and_a_stack_without_its_operation_says_what_is_missing()
    {
        using var host = new MaskHost();
        var terrain = host.Terrain("Tile", Vector3.Zero, new Vector3(16f, 10f, 16f));
        var (operation, input, output) = Area(host, terrain);
        // One odd texel in a white input tells a real copy from an output that was merely filled
        // with white.
        input.GetRawData<ushort>()[3] = 1234;
        ImageProcessing.ApplyMaskStack(input, output, [], ImageMaskInfluence.Local);
        Assert.Equal(input.GetRawData<ushort>().ToArray(), output.GetRawData<ushort>().ToArray());
        // A null stack must be accepted as well, without throwing.
        ImageProcessing.ApplyMaskStack(input, output, null, ImageMaskInfluence.Local);

        var loose = new ImageMask { m_operation = ImageMaskOperation.Slope };
        Assert.Contains("Slope mask has no multi-terrain operation", Assert.Throws<InvalidOperationException>(() => ImageProcessing.ApplyMaskStack(input, output, [loose], ImageMaskInfluence.Local)).Message, StringComparison.Ordinal);

        // Area has already gathered the height map, so closing the operation is what brings about
        // the second error: a mask that has its operation but no heights to read.
        operation.CloseOperation();
        loose.m_multiTerrainOperation = operation;
        Assert.Contains("call GetHeightmap first", Assert.Throws<InvalidOperationException>(() => ImageProcessing.ApplyMaskStack(input, output, [loose], ImageMaskInfluence.Local)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_collision_mask_in_a_stack_lies_under_the_object_it_marks_in_world_coordinates()
    {
        using var host = new MaskHost();
        var terrain = host.Terrain("Tile", new Vector3(100f, 0f, 300f), new Vector3(64f, 10f, 64f));
        host.Create("Rock", new Vector3(110f, 0f, 350f)).tag = "Rock";
        var mask = new ImageMask
        {
            m_operation = ImageMaskOperation.CollisionMask,
            m_collisionMasks = [new CollisionMask { m_type = BakedMaskType.Tag, m_tag = "Rock", m_boundsRadius = 4f }],
        };
        var tool = host.Create("Tool", new Vector3(132f, 0f, 332f));
        // The same mask instance goes into the spawn rule and, later, into the stack.
        // CollectTerrainBakedMasks takes the collision masks from the rule, so the rule must be
        // set before that call.
        var operation = new VornaMultiTerrainOperation(terrain, tool.transform, 64f) { m_bakedMaskCache = host.Cache, m_spawnRule = new SpawnRule { m_imageMasks = [mask] } };
        operation.GetHeightmap();
        operation.GetNormalmap();
        operation.CollectTerrainBakedMasks();
        var input = new RenderTexture(operation.RTbakedMask!.descriptor);
        input.GetRawData<ushort>().Fill(ushort.MaxValue);
        var output = new RenderTexture(input.descriptor);

        var result = ImageProcessing.ApplyMaskStack(input, output, Ready(operation, 10f, mask), ImageMaskInfluence.Local);

        float At(float x, float z)
        {
            // Turns a world position into the area's 0 to 1 coordinates and samples between
            // texels, so the checks below can be written in world units.
            var uv = operation.AreaUV(x, z);
            return new TextureSampler(result).SampleRed(uv.X, uv.Y);
        }

        Assert.True(At(110f, 350f) < 0.1f);
        // This is the rock's place mirrored in z, as 300 + 364 - 350 = 314. White here shows that
        // the flipped z of the baked masks has been undone.
        Assert.Equal(1f, At(110f, 314f));
        Assert.Equal(1f, At(150f, 350f));
        // Two units from the centre of a spot with a radius of 4 is halfway out, where the mask is
        // about half.
        Assert.InRange(At(112f, 350f), 0.4f, 0.6f);
    }

    [Fact]
    public void The_operation_covers_the_square_of_its_range_around_the_tool_with_twice_the_range_in_texels_at_most_4097()
    {
        using var host = new MaskHost();
        var terrain = host.Terrain("Tile", Vector3.Zero, new Vector3(64f, 10f, 64f));
        var tool = host.Create("Tool", new Vector3(32f, 0f, 32f));
        var small = new VornaMultiTerrainOperation(terrain, tool.transform, 64f);
        // A range of 64 gives 128 texels of 0.5 units, and the corner is the tool's 32 less half
        // the range.
        Assert.Equal((128, new Vector2(0f, 0f), 0.5f), (small.m_textureSize, small.m_areaMin, small.texelSize));
        Assert.Equal(new Vector2(0.25f, 0.5f), small.AreaUV(16f, 32f));
        // Twice 4000 would be 8000 texels, so the cap applies. The next line shows that
        // fullTextureQuality lifts it.
        Assert.Equal(4097, new VornaMultiTerrainOperation(terrain, tool.transform, 4000f).m_textureSize);
        Assert.Equal(8000, new VornaMultiTerrainOperation(terrain, tool.transform, 4000f, fullTextureQuality: true).m_textureSize);
        Assert.Throws<ArgumentOutOfRangeException>(() => new VornaMultiTerrainOperation(terrain, tool.transform, 0f));

        // a neighbour that only touches the area is not read; the world map is not either
        host.Terrain("Touching", new Vector3(64f, 0f, 0f), new Vector3(64f, 10f, 64f));
        host.Terrain("World Map", Vector3.Zero, new Vector3(64f, 10f, 64f));
        var overlapping = host.Terrain("Overlapping", new Vector3(32f, 0f, 32f), new Vector3(64f, 10f, 64f));
        // The operation was made before the other terrains and still finds the overlapping one, so
        // its list is not fixed at construction.
        Assert.Equal([terrain, overlapping], small.affectedTerrains);
        // The name filter applies to the operation's own terrain too, which drops out because its
        // name is not listed.
        Assert.Equal([overlapping], new VornaMultiTerrainOperation(terrain, tool.transform, 64f, validTerrainNames: ["Overlapping"]).affectedTerrains);
        // A world map operation keeps to the terrain it was given, even though another one
        // overlaps the area.
        Assert.Equal([terrain], new VornaMultiTerrainOperation(terrain, tool.transform, 64f) { m_isWorldMapOperation = true }.affectedTerrains);
    }

    [Fact]
    public void Curve_textures_are_made_only_when_none_is_given_and_hold_the_curve_at_i_over_255()
    {
        var given = new Texture2D(256, 1);
        Assert.Same(given, ImageProcessing.CreateMaskCurveTexture(given));
        var made = ImageProcessing.CreateMaskCurveTexture(null);
        Assert.Equal((256, 1, TextureFormat.RGBA8), (made.width, made.height, made.format));

        var version = made.version;
        ImageProcessing.BakeCurveTexture(new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 0f)), made);
        // Baking has to raise the version, the sign that the texture's contents have changed.
        Assert.True(made.version > version);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), made.GetPixel(0, 0));
        Assert.Equal(Color.black, made.GetPixel(255, 0));
        // f(t) = 1 - 3t² + 2t³ at t = 64 / 255
        var t = 64f / 255f;
        // At t of about 0.251 the curve gives roughly 0.843. The green channel is scaled back to a
        // byte so that both sides are compared after the same rounding.
        Assert.Equal(Texels.ToByte(1f - (3f * t * t) + (2f * t * t * t)), (byte)MathF.Round(made.GetPixel(64, 0).g * 255f));
        Assert.Equal(1f, made.GetPixel(64, 0).a);
    }

    [Theory]
    // masks after the first, inverted or not, over a white input and over one of varied values
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_stack_is_the_product_in_order_of_its_masks_each_taken_alone(bool variedInput, bool invert)
    {
        using var host = new MaskHost();
        var terrain = host.Terrain("Tile", new Vector3(0f, 10f, 0f), new Vector3(64f, 64f, 64f), 33, (x, z) => (0.3f * x) + (0.05f * MathF.Sin(z * 6f)));
        var (operation, _, _) = Area(host, terrain);
        var size = operation.m_textureSize;
        RenderTexture Floats() => new(size, size, 0, RenderTextureFormat.RFloat);
        // Builds new masks on each call, so the single runs and the stacked run share no
        // instances. Height always has the opposite invert of slope, so both forms occur in every
        // case.
        ImageMask[] Masks() =>
        [
            new ImageMask { m_operation = ImageMaskOperation.Noise, m_noiseScale = 9f, m_noiseOctaves = 2, m_noiseSeed = 5, m_noiseLow = 0.2f, m_noiseHigh = 0.8f },
            new ImageMask { m_operation = ImageMaskOperation.Slope, m_slopeMax = 15f, m_slopeFalloff = 10f, m_invert = invert },
            new ImageMask { m_operation = ImageMaskOperation.Height, m_heightMin = 0.2f, m_heightMax = 0.5f, m_heightFalloff = 0.2f, m_invert = !invert },
        ];
        // a white 16-bit input takes each mask alone the way a stack takes its first one
        var white = new RenderTexture(size, size, 0, RenderTextureFormat.R16);
        white.GetRawData<ushort>().Fill(ushort.MaxValue);
        var input = variedInput ? Floats() : white;
        // The span covers the input's own texels, so the loop below writes straight into the
        // texture. For a white input it is empty and the loop does nothing.
        var values = variedInput ? input.GetRawData<float>() : [];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = ((i * 37) % 101) / 100f;
        }

        var alone = Masks().Select(mask =>
        {
            var output = Floats();
            ImageProcessing.ApplyMaskStack(white, output, Ready(operation, 80f, mask), ImageMaskInfluence.Local);
            return output.GetRawData<float>().ToArray();
        }).ToArray();
        var stacked = Floats();
        ImageProcessing.ApplyMaskStack(input, stacked, Ready(operation, 80f, Masks()), ImageMaskInfluence.Local);

        var result = stacked.GetRawData<float>();
        for (var i = 0; i < result.Length; i++)
        {
            // Float multiplication depends on its order in the last bits, and the check below is
            // exact. The factors are therefore taken as the stack takes them: input, first mask,
            // second, third.
            var expected = variedInput ? values[i] * alone[0][i] : alone[0][i];
            expected = expected * alone[1][i] * alone[2][i];
            Assert.True(expected == result[i], $"texel {i}: the masks alone multiply to {expected}, the stack gives {result[i]}");
        }

        // each mask after the first eases over many texels that the others leave standing
        for (var m = 1; m < 3; m++)
        {
            // Gives the other of masks 1 and 2. A texel counts when this mask is partial while the
            // rest leave more than 0.05, and over a fiftieth of all texels must do so, otherwise
            // an error in this mask could hide behind zeros.
            var other = 3 - m;
            var m1 = m;
            Assert.True(Enumerable.Range(0, result.Length).Count(i => alone[m1][i] is > 0.05f and < 0.95f && alone[0][i] * alone[other][i] > 0.05f) > result.Length / 50, $"mask {m} is seldom partial where the others let it show");
        }
    }

    /// <summary>
    /// Slope limits are clamped to 0 to 180 degrees, yet the cases also take a negative angle and
    /// one past a full turn, 400, which has the cosine of 40. At 89.5 the result is close to zero.
    /// </summary>
    [Theory]
    [InlineData(0d)]
    [InlineData(30d)]
    [InlineData(89.5d)]
    [InlineData(135d)]
    [InlineData(-60d)]
    [InlineData(400d)]
    public void The_threshold_cosine_agrees_with_the_library_to_the_last_digits(double degrees)
    {
        // The tolerance is an absolute difference, so it is equally wide for cosines near 0 and
        // near 1.
        Assert.InRange(MaskMath.CosDegrees(degrees) - Math.Cos(degrees * Math.PI / 180d), -1e-14, 1e-14);
    }
}
