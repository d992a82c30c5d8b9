/*
 * Covers render textures from descriptor to destruction. A descriptor is checked when a texture is
 * built from it and also serves as the key under which temporaries are pooled. Texels are created
 * on demand, dropped by Release and gone for good after DestroyImmediate. The temporary pool and
 * the active target belong to a runtime, so those tests open a TestHost first and step its frames
 * to make idle temporaries expire. The last tests read texels back through Texture2D and through a
 * terrain's height map.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests.Textures;

public class RenderTextureTests
{
    /// <summary>
    /// Returns a new but equal value on each call, which lets tests compare descriptors, or ask the
    /// pool for a match, without sharing an instance.
    /// </summary>
    private static RenderTextureDescriptor MaskDescriptor(int width, int height) => new(width, height, RenderTextureFormat.R16, 0)
    {
        enableRandomWrite = true,
        autoGenerateMips = true,
        useMipMap = false,
        sRGB = false,
    };

    [Fact]
    public void A_descriptor_carries_every_setting_into_the_texture_and_equal_descriptors_are_equal()
    {
        var d = MaskDescriptor(1024, 512);
        // Setting both to 1 repeats the defaults, which is why d still equals an untouched
        // MaskDescriptor further down.
        d.msaaSamples = 1;
        d.volumeDepth = 1;
        var rt = new RenderTexture(d);

        Assert.Equal((1024, 512, RenderTextureFormat.R16, 0), (rt.width, rt.height, rt.format, rt.depth));
        Assert.Equal((1, 1), (rt.antiAliasing, rt.volumeDepth));
        Assert.True(rt.enableRandomWrite);
        Assert.True(rt.autoGenerateMips);
        Assert.False(rt.useMipMap);
        Assert.False(rt.sRGB);
        Assert.False(rt.useDynamicScale);
        Assert.Equal(d, rt.descriptor);
        Assert.Equal(MaskDescriptor(1024, 512), d);
        // Changing one setting is enough to make descriptors unequal; the temporary pool depends
        // on this to keep unlike textures apart.
        Assert.NotEqual(MaskDescriptor(1024, 512) with { depthBufferBits = 24 }, d);
        Assert.NotEqual(MaskDescriptor(1024, 512) with { enableRandomWrite = false }, d);
        // the plain constructor keeps the camera-target defaults
        var plain = new RenderTexture(32, 16);
        Assert.Equal((RenderTextureFormat.ARGB32, 0, 1, 1), (plain.format, plain.depth, plain.antiAliasing, plain.volumeDepth));
    }

    [Theory]
    [InlineData(0, 4, RenderTextureFormat.R16, 0, 1, 1, "1 to 16384 texels on a side, not 0x4")]
    [InlineData(4, 20000, RenderTextureFormat.R16, 0, 1, 1, "not 4x20000")]
    [InlineData(4, 4, RenderTextureFormat.R16, 8, 1, 1, "depthBufferBits is 0, 16, 24 or 32, not 8")]
    [InlineData(4, 4, RenderTextureFormat.R16, 0, 3, 1, "msaaSamples is 1, 2, 4 or 8, not 3")]
    [InlineData(4, 4, RenderTextureFormat.R16, 0, 1, 0, "volumeDepth 0")]
    [InlineData(4, 4, (RenderTextureFormat)9, 0, 1, 1, "colorFormat 9 is not a render texture format")]
    public void A_descriptor_that_describes_no_texture_is_refused_naming_the_value(int w, int h, RenderTextureFormat format, int depth, int samples, int volume, string expected)
    {
        // Each data row breaks one setting and leaves the rest valid, so the message must name
        // that one. Filling in the descriptor is not checked; the texture's constructor is what
        // refuses it.
        var d = new RenderTextureDescriptor(w, h, format, depth) { msaaSamples = samples, volumeDepth = volume };
        var ex = Assert.Throws<ArgumentException>(() => new RenderTexture(d));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // A default descriptor is all zeros, so its width and height fall below the minimum of 1.
        Assert.Throws<ArgumentException>(() => new RenderTexture(default(RenderTextureDescriptor)));
    }

    [Fact]
    public void Texels_exist_from_create_until_release_and_a_destroyed_texture_is_not_live()
    {
        var rt = new RenderTexture(MaskDescriptor(8, 4));
        // The constructor sets no texels up; Create does, or the first use of the raw data.
        Assert.False(rt.IsCreated());
        Assert.True(rt.Create());
        Assert.Equal(8 * 4, rt.GetRawData<ushort>().Length);
        rt.GetRawData<ushort>()[5] = 40000;

        // Release drops the texels but the object stays live and usable, unlike DestroyImmediate
        // below, after which Create returns false and reading throws.
        rt.Release();
        Assert.False(rt.IsCreated());
        Assert.True(Texture.IsLive(rt));
        // made again on its next use, cleared
        Assert.Equal(0, rt.GetRawData<ushort>()[5]);

        Texture.DestroyImmediate(rt);
        Assert.False(Texture.IsLive(rt));
        Assert.True(rt.destroyed);
        Assert.False(rt.IsCreated());
        Assert.False(rt.Create());
        Assert.Contains("has been destroyed", Assert.Throws<InvalidOperationException>(() => rt.GetRawData()).Message, StringComparison.Ordinal);
        // Destroying again, or destroying null, is accepted quietly, so callers need no check of
        // their own.
        Texture.DestroyImmediate(rt);
        Texture.DestroyImmediate(null);
        Assert.False(Texture.IsLive(null));
    }

    [Fact]
    public void A_temporary_given_back_is_handed_out_again_for_an_equal_descriptor_and_not_for_another()
    {
        using var host = new TestHost();
        var targets = RenderTargets.Of(host.Runtime);
        var a = RenderTexture.GetTemporary(MaskDescriptor(16, 16));
        Assert.True(a.isTemporary);
        Assert.True(a.IsCreated());
        // Leaves a mark that shows further down whether the texture handed out again still has its
        // old contents.
        a.GetRawData<ushort>()[0] = 123;
        RenderTexture.ReleaseTemporary(a);

        // One texture is free at this point, but its depth differs from what is asked, so the pool
        // must make a new one.
        var other = RenderTexture.GetTemporary(MaskDescriptor(16, 16) with { depthBufferBits = 16 });
        Assert.NotSame(a, other);
        var again = RenderTexture.GetTemporary(MaskDescriptor(16, 16));
        Assert.Same(a, again);
        // a temporary keeps what its last user left, as on a GPU
        Assert.Equal(123, again.GetRawData<ushort>()[0]);
        // The first texture is in use again, so an equal descriptor now needs a third. The pool
        // then counts a, other and second, with none free.
        var second = RenderTexture.GetTemporary(MaskDescriptor(16, 16));
        Assert.NotSame(a, second);
        Assert.Equal(3, targets.temporaryCount);
        Assert.Equal(0, targets.freeTemporaryCount);
    }

    [Fact]
    public void Giving_back_twice_or_giving_back_what_is_not_a_temporary_throws()
    {
        using var host = new TestHost();
        var temp = RenderTexture.GetTemporary(8, 8, 0, RenderTextureFormat.R16);
        RenderTexture.ReleaseTemporary(temp);
        // Giving back twice must throw: a texture listed as free two times could be handed to two
        // users at once.
        Assert.Contains("already given back", Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(temp)).Message, StringComparison.Ordinal);
        Assert.Contains("did not come from GetTemporary", Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(new RenderTexture(8, 8))).Message, StringComparison.Ordinal);
        // Null is ignored.
        RenderTexture.ReleaseTemporary(null);
    }

    [Fact]
    public void A_temporary_nobody_asks_for_is_destroyed_after_the_idle_frames_and_one_in_use_never_is()
    {
        using var host = new TestHost();
        var targets = RenderTargets.Of(host.Runtime);
        // Both requests have equal descriptors, but the first is still in use when the second
        // comes, so they are two textures.
        var idle = RenderTexture.GetTemporary(8, 8);
        var held = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(idle);

        // Checks both sides of the limit: after exactly IdleFramesKept frames the idle texture is
        // still live, and one more frame destroys it. The held one does not age, and is all that
        // remains in the count.
        host.Step(RenderTargets.IdleFramesKept);
        Assert.True(Texture.IsLive(idle));
        host.Step(1);
        Assert.False(Texture.IsLive(idle));
        Assert.True(Texture.IsLive(held));
        Assert.Equal(1, targets.temporaryCount);

        // a destroyed temporary leaves the pool; a new request makes a new one
        Texture.DestroyImmediate(held);
        // The count is read after a step, which gives the pool a frame in which to drop the
        // texture destroyed behind its back.
        host.Step();
        Assert.Equal(0, targets.temporaryCount);
        Assert.True(Texture.IsLive(RenderTexture.GetTemporary(8, 8)));
    }

    [Fact]
    public void The_active_target_is_per_runtime_and_clearing_fills_it_in_its_format()
    {
        using var first = new TestHost();
        using var second = new TestHost();
        var mask = new RenderTexture(MaskDescriptor(4, 2));
        var colour = new RenderTexture(3, 3);
        // RenderTexture.active and GL.Clear act on the current runtime, so each host is made
        // current in its own scope.
        using (first.Runtime.MakeCurrent())
        {
            RenderTexture.active = mask;
            GL.Clear(true, true, Color.white);
            RenderTexture.active = colour;
            GL.Clear(false, true, new Color(1f, 0.5f, 0f, 0.25f));
            // Colour clearing is off here, so the black must not reach the texels; the assertions
            // below still find the colour of the previous clear.
            GL.Clear(true, false, Color.black);
        }

        using (second.Runtime.MakeCurrent())
        {
            Assert.Null(RenderTexture.active);
            // the screen: nothing to clear on the CPU
            GL.Clear(true, true, Color.black);
        }

        Assert.All(mask.GetRawData<ushort>().ToArray(), t => Assert.Equal(65535, t));
        // 127.5 and 63.75 steps round to the nearest (ties to even)
        Assert.Equal([255, 128, 0, 64], colour.GetRawData()[..4].ToArray());
        // The active target is kept by its runtime after the scope ends, and the second runtime
        // did not see it.
        Assert.Same(colour, RenderTargets.Of(first.Runtime).active);
    }

    [Fact]
    public void A_render_texture_reads_back_as_a_2d_texture_of_the_matching_format()
    {
        var rt = new RenderTexture(MaskDescriptor(3, 2)) { name = "mask" };
        // Index 4 in rows of 3 is x = 1, y = 1, the texel read back below.
        rt.GetRawData<ushort>()[4] = 32768;
        var copy = rt.ToTexture2D();
        Assert.Equal((3, 2, TextureFormat.R16, "mask"), (copy.width, copy.height, copy.format, copy.name));
        Assert.Equal(32768 / 65535f, copy.GetPixel(1, 1).r);
        Assert.Equal(rt.GetPixel(1, 1), copy.GetPixel(1, 1));
        Assert.Equal(TextureFormat.RFloat, new RenderTexture(2, 2, 0, RenderTextureFormat.RFloat).ToTexture2D().format);
        Assert.Equal(TextureFormat.RGBA8, new RenderTexture(2, 2).ToTexture2D().format);
        // With a width of 3, x runs from 0 to 2, so 3 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.GetPixel(3, 0));
    }

    [Fact]
    public void A_terrain_height_map_has_a_texture_of_its_resolution_in_16_bits_and_its_data_has_local_bounds()
    {
        // A resolution of 5 means 5 samples a side, whatever the size in world units.
        var data = new TerrainData { size = new System.Numerics.Vector3(1024f, 600f, 512f), heightmapResolution = 5 };
        data.SetHeight(1, 0, 0.5f);
        data.MarkChanged();
        var texture = data.heightmapTexture;
        Assert.Equal((5, 5, RenderTextureFormat.R16), (texture.width, texture.height, texture.format));
        Assert.Equal(new RenderTextureDescriptor(5, 5, RenderTextureFormat.R16), texture.descriptor);
        // Height 0.5 is 32767.5 steps of 65535, a tie that goes to the even step, 32768. Index 1
        // is x = 1 in the first row.
        Assert.Equal(32768, texture.GetRawData<ushort>()[1]);
        Assert.Same(texture, data.heightmapTexture);

        // Asking again returns the same texture until the resolution changes; then the property
        // gives one of the new width.
        data.heightmapResolution = 9;
        Assert.Equal(9, data.heightmapTexture.width);
        // The centre is half the size, so the bounds start at the terrain's own origin and not
        // around it.
        Assert.Equal(new System.Numerics.Vector3(512f, 300f, 256f), data.bounds.center);
        Assert.Equal(new System.Numerics.Vector3(1024f, 600f, 512f), data.bounds.size);
    }
}
