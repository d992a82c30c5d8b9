/*
 * Exercises image kernels that compute texels on the CPU when Graphics.Blit draws with a material.
 * Two small kernels are registered once, in the static constructor; a material then picks one by
 * its shader name, and the blit hands each row to the kernel's DrawRow as floats, which end up
 * rounded to the target's format. The tests read the raw texels back and compare them with values
 * worked out here on a separate path. They also pin down the failures: a missing, destroyed or
 * self-referring input, a shader with no kernel, and a pass number out of range.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests.Textures;

public class ImageKernelTests
{
    private const string Name = "Tests/Gradient";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so registering here rather than
    /// in an instance constructor does it once, before the first test looks a kernel up by name.
    /// </summary>
    static ImageKernelTests()
    {
        ImageKernels.Register(new GradientKernel());
        ImageKernels.Register(new ValuesKernel());
    }

    /// <summary>Pass 0: u times "_Gain" (plus "_Mode"); pass 1: "_InputTex" plus "_Offset".x.</summary>
    private sealed class GradientKernel() : ImageKernel(
        Name,
        ["gradient", "add"],
        [new("_Gain", KernelInputKind.Float), new("_Mode", KernelInputKind.Int), new("_Offset", KernelInputKind.Vector), new("_InputTex", KernelInputKind.Texture)])
    {
        /// <summary>
        /// The row holds pass.Channels floats a texel, so x is multiplied by that stride and the
        /// first channel, red, is written. The others keep what the row started with, which the
        /// ARGB32 test relies on being zero.
        /// </summary>
        protected internal override void DrawRow(KernelPass pass, int y, Span<float> row)
        {
            var w = pass.Target.width;
            if (pass.Pass == 0)
            {
                var gain = pass.Float("_Gain");
                var mode = pass.Int("_Mode");
                for (var x = 0; x < w; x++)
                {
                    // Samples at the texel centre: with a width of 2 and a gain of 0.5, x = 0
                    // gives 0.25 * 0.5 = 0.125 and x = 1 gives 0.75 * 0.5 = 0.375.
                    row[x * pass.Channels] = ((x + 0.5f) / w * gain) + mode;
                }

                return;
            }

            var input = pass.Sampler("_InputTex");
            var add = pass.Vector("_Offset").X;
            for (var x = 0; x < w; x++)
            {
                // Reads the input at the target's own x and y with no scaling, so the test that
                // runs this pass through uses an input of the same size as its target.
                row[x * pass.Channels] = input.Red(x, y) + add;
            }
        }
    }

    /// <summary>Writes the floats of "_Values" (a 1-row RFloat target) as they stand.</summary>
    private sealed class ValuesKernel() : ImageKernel("Tests/Values", ["values"], [new("_Values", KernelInputKind.Texture)])
    {
        protected internal override void DrawRow(KernelPass pass, int y, Span<float> row)
        {
            var values = pass.Sampler("_Values");
            for (var x = 0; x < row.Length; x++)
            {
                row[x] = values.Red(x, y);
            }
        }
    }

    /// <summary>
    /// Falls back to a 1x1 input so that "_InputTex" is not left unset, a state in which pass 1
    /// throws. "_Mode" and "_Offset" stay unset unless the test sets them.
    /// </summary>
    private static Material Gradient(RenderTexture? input = null)
    {
        var material = new Material(Name);
        material.SetFloat("_Gain", 0.5f);
        material.SetTexture("_InputTex", input ?? new RenderTexture(1, 1, 0, RenderTextureFormat.R16));
        return material;
    }

    /// <summary>
    /// Works out the expected 16-bit step apart from the engine. MathF.Round takes ties to the even
    /// step, and clamping after it sends infinities to 0 or 65535. NaN passes through Math.Clamp,
    /// so callers must deal with it first.
    /// </summary>
    private static ushort R16(float v) => (ushort)Math.Clamp(MathF.Round(v * 65535f), 0f, 65535f);

    [Fact]
    public void A_registered_kernel_is_a_known_shader_with_its_passes_and_inputs()
    {
        Assert.NotNull(Shader.Find(Name));
        var kernel = ImageKernels.Find(Name)!;
        Assert.Equal(["gradient", "add"], kernel.passes);
        Assert.Equal(KernelInputKind.Texture, kernel.inputs.Single(i => i.Name == "_InputTex").Kind);
        // UIBlur is a known shader name, yet it has no kernel: being known and being drawable on
        // the CPU are separate things.
        Assert.Null(ImageKernels.Find(Shader.UIBlur));
        Assert.Null(new Material(Name).ShaderProblem());
    }

    [Fact]
    public void A_pass_over_a_big_target_computes_every_texel_from_the_inputs_and_rounds_to_the_format()
    {
        // A width of 301 is no multiple of 4 or 8, so rounding that takes several values at once
        // is left with a tail to finish in each row.
        var target = new RenderTexture(301, 203, 0, RenderTextureFormat.R16);
        var material = Gradient();
        material.SetInt("_Mode", 0);
        Graphics.Blit(null, target, material, 0);

        var texels = target.GetRawData<ushort>();
        for (var y = 0; y < 203; y++)
        {
            for (var x = 0; x < 301; x++)
            {
                // Repeats the kernel's arithmetic in the same order of float operations, so that
                // exact equality can be asked for; another order could differ in the last bit and
                // land on a neighbouring step.
                Assert.Equal(R16((x + 0.5f) / 301 * 0.5f), texels[(y * 301) + x]);
            }
        }
    }

    [Fact]
    public void Pass_minus_one_draws_every_pass_in_order_and_the_source_becomes_the_main_texture()
    {
        var input = new RenderTexture(4, 1, 0, RenderTextureFormat.RFloat);
        input.GetRawData<float>().Fill(0.25f);
        var target = new RenderTexture(4, 1, 0, RenderTextureFormat.RFloat);
        var material = Gradient(input);
        material.SetVector("_Offset", new System.Numerics.Vector4(0.5f, 0f, 0f, 0f));

        // With no pass argument both passes run. Were pass 0 drawn last, the first texel would be
        // 0.5 / 4 * 0.5 = 0.0625 instead of 0.25 + 0.5 = 0.75.
        Graphics.Blit(input, target, material);

        // the gradient of pass 0 is overwritten by pass 1: input plus the offset
        Assert.Equal([0.75f, 0.75f, 0.75f, 0.75f], target.GetRawData<float>().ToArray());
        Assert.Same(input, material.GetTextureInput(Material.MainTextureProperty));
    }

    [Fact]
    public void An_argb32_target_gets_four_channels_a_texel()
    {
        var target = new RenderTexture(2, 1);
        var material = Gradient();
        // The gradient gives 0.125 and 0.375, which are 31.875 and 95.625 steps of 255 and so
        // round to 32 and 96.
        Graphics.Blit(null, target, material, 0);
        // the kernel wrote red only; the row starts cleared
        Assert.Equal([32, 0, 0, 0, 96, 0, 0, 0], target.GetRawData().ToArray());
    }

    [Fact]
    public void Wide_and_one_at_a_time_rounding_agree_on_every_value_including_ties_nan_and_infinities()
    {
        // The fixed seed makes a failure repeatable. The odd length, 1037, leaves a tail after any
        // even group of values.
        var random = new Random(3);
        var values = new float[1037];
        for (var i = 0; i < values.Length; i++)
        {
            // steps and half steps around every part of the range, and beyond it
            values[i] = i % 5 == 0 ? (random.Next(-100, 65636) + 0.5f) / 65535f : (float)((random.NextDouble() * 1.2) - 0.1);
        }

        values[7] = float.NaN;
        values[8] = float.PositiveInfinity;
        values[9] = float.NegativeInfinity;
        var source = new RenderTexture(values.Length, 1, 0, RenderTextureFormat.RFloat);
        values.CopyTo(source.GetRawData<float>());
        var material = new Material("Tests/Values");
        material.SetTexture("_Values", source);
        var target = new RenderTexture(values.Length, 1, 0, RenderTextureFormat.R16);

        Graphics.Blit(null, target, material, 0);

        // NaN is expected to become 0 and is picked out before R16, because C# does not promise a
        // result for casting NaN to ushort.
        var expected = values.Select(v => float.IsNaN(v) ? (ushort)0 : R16(v)).ToArray();
        Assert.Equal(expected, target.GetRawData<ushort>().ToArray());
    }

    [Theory]
    [InlineData("unset", "the texture input '_InputTex' is not set")]
    [InlineData("destroyed", "which has been destroyed")]
    [InlineData("target", "is the target the pass draws into")]
    public void A_pass_whose_texture_input_is_missing_destroyed_or_the_target_throws_naming_it(string how, string expected)
    {
        var target = new RenderTexture(2, 2, 0, RenderTextureFormat.R16);
        var material = new Material(Name);
        // "unset" matches no case on purpose: the material then goes into the blit without its
        // texture.
        switch (how)
        {
            case "destroyed":
                var gone = new RenderTexture(2, 2);
                Texture.DestroyImmediate(gone);
                material.SetTexture("_InputTex", gone);
                break;
            case "target":
                material.SetTexture("_InputTex", target);
                break;
        }

        // Pass 1 is the one that samples "_InputTex". The message must name the kernel as well as
        // the problem.
        var ex = Assert.Throws<InvalidOperationException>(() => Graphics.Blit(null, target, material, 1));
        Assert.Contains(Name, ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shader_without_a_kernel_or_a_pass_it_does_not_have_throws()
    {
        var target = new RenderTexture(2, 2);
        Assert.Contains("has no CPU kernel", Assert.Throws<InvalidOperationException>(() => Graphics.Blit(null, target, new Material(Shader.UIBlur), 0)).Message, StringComparison.Ordinal);
        // The kernel has passes 0 and 1, and -1 stands for both, so 2 and -2 are the nearest
        // values outside the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.Blit(null, target, Gradient(), 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.Blit(null, target, Gradient(), -2));
    }

    [Fact]
    public void A_material_holds_a_render_texture_or_a_2d_texture_under_one_name_and_copies_keep_both_kinds()
    {
        var material = new Material(Name);
        var rt = new RenderTexture(2, 2);
        var t2 = new Texture2D(2, 2);
        // One name is one slot for either kind of texture. GetTextureInput returns whatever is
        // held, the typed getters return null for the other kind, and setting one kind displaces
        // the other.
        material.SetTexture("_InputTex", rt);
        Assert.Same(rt, material.GetTextureInput("_InputTex"));
        Assert.Same(rt, material.GetRenderTexture("_InputTex"));
        Assert.Null(material.GetTexture("_InputTex"));
        Assert.True(material.HasProperty("_InputTex"));
        // Taken while the render texture is held; the last assertion shows that later changes to
        // the first material do not reach the copy.
        var copy = new Material(material);

        material.SetTexture("_InputTex", t2);
        Assert.Same(t2, material.GetTextureInput(Shader.PropertyToID("_InputTex")));
        Assert.Null(material.GetRenderTexture("_InputTex"));
        material.SetTexture("_InputTex", rt);
        Assert.Null(material.GetTexture("_InputTex"));
        // The cast chooses the overload that takes any Texture. Setting null removes the property
        // instead of storing an empty one.
        material.SetTexture("_InputTex", (Texture?)null);
        Assert.False(material.HasProperty("_InputTex"));
        Assert.Same(rt, copy.GetTextureInput("_InputTex"));
    }
}
