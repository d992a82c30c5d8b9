using System.Buffers;
using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Copies and material passes into render textures, on the CPU. A copy puts at each target texel
/// whose centre is at (u, v) the source sampled at (u, v) × scale + offset (filtered as the
/// source says, its wrap mode outside [0, 1]); without scale and offset between textures of one
/// size it is an exact copy of the texels. A material pass runs the CPU kernel registered under
/// the material's shader name. Neither changes the active target.
/// </summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, resampled to its size.</summary>
    public static void Blit(Texture source, RenderTexture dest) => Blit(source, dest, Vector2.One, Vector2.Zero);

    /// <summary>Copies with the source coordinates scaled and offset: the target at uv shows the source at uv × scale + offset.</summary>
    public static void Blit(Texture source, RenderTexture dest, Vector2 scale, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        CheckLive(source, "source");
        CheckLive(dest, "dest");
        var plain = scale == Vector2.One && offset == Vector2.Zero;
        if (ReferenceEquals(source, dest))
        {
            if (plain)
            {
                // it already holds itself
                return;
            }

            using var snapshot = new Snapshot(dest);
            Resample(snapshot.Texture, dest, scale, offset);
            return;
        }

        if (plain && source.width == dest.width && source.height == dest.height)
        {
            CopySameSize(source, dest);
            return;
        }

        Resample(source, dest, scale, offset);
    }

    /// <summary>
    /// Draws pass <paramref name="pass"/> of the material's kernel into <paramref name="dest"/>
    /// with <paramref name="source"/> as the material's "_MainTex" (it stays set); pass -1 draws
    /// every pass in order. Throws, naming the shader, pass and input, when the shader has no
    /// kernel, the pass does not exist, or a texture input is missing, destroyed or is the target.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture dest, Material mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ArgumentNullException.ThrowIfNull(mat);
        CheckLive(dest, "dest");
        var kernel = ImageKernels.Find(mat.shader)
            ?? throw new InvalidOperationException($"Blit with material '{mat.name}': the shader '{mat.shader}' has no CPU kernel");
        if (pass < -1 || pass >= kernel.passCount)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"{kernel.shaderName} has passes 0 to {kernel.passCount - 1} (or -1 for all)");
        }

        if (source is not null)
        {
            mat.SetTexture(Material.MainTextureProperty, source);
        }

        foreach (var input in kernel.inputs)
        {
            if (input.Kind != KernelInputKind.Texture)
            {
                continue;
            }

            var texture = mat.GetTextureInput(input.Name);
            var problem = texture is null ? "is not set"
                : !Texture.IsLive(texture) ? $"is {texture}, which has been destroyed"
                : ReferenceEquals(texture, dest) ? "is the target the pass draws into"
                : null;
            if (problem is not null)
            {
                throw new InvalidOperationException($"{kernel.shaderName}: the texture input '{input.Name}' {problem}");
            }
        }

        var first = pass < 0 ? 0 : pass;
        var last = pass < 0 ? kernel.passCount - 1 : pass;
        for (var p = first; p <= last; p++)
        {
            kernel.Draw(new KernelPass(kernel, mat, p, source, dest));
        }
    }

    private static void CheckLive(Texture texture, string which)
    {
        if (!Texture.IsLive(texture))
        {
            throw new InvalidOperationException($"Blit: the {which} {texture} has been destroyed");
        }
    }

    private static void CopySameSize(Texture source, RenderTexture dest)
    {
        ReadOnlySpan<byte> data;
        RenderTextureFormat format;
        switch (source)
        {
            case RenderTexture rt:
                data = rt.GetRawData();
                format = rt.format;
                break;
            case Texture2D t2:
                data = t2.GetRawData();
                format = Texels.FromTextureFormat(t2.format);
                break;
            default:
                throw new ArgumentException($"{source.GetType().Name} cannot be copied", nameof(source));
        }

        var target = dest.TexelArray;
        var texels = dest.width * dest.height;
        if (format == dest.format)
        {
            data[..(texels * RenderTextureDescriptor.BytesPerTexel(format))].CopyTo(target);
            return;
        }

        // another format: through floats, a row at a time
        var w = dest.width;
        var inBytes = w * RenderTextureDescriptor.BytesPerTexel(format);
        var outBytes = w * RenderTextureDescriptor.BytesPerTexel(dest.format);
        var inChannels = RenderTextureDescriptor.Channels(format);
        var outChannels = RenderTextureDescriptor.Channels(dest.format);
        var row = new float[w * 4];
        var converted = new float[w * 4];
        for (var y = 0; y < dest.height; y++)
        {
            Texels.ReadRow(format, data.Slice(y * inBytes, inBytes), w, row);
            ConvertChannels(row, inChannels, converted, outChannels, w);
            Texels.WriteRow(dest.format, converted, w, target.AsSpan(y * outBytes, outBytes));
        }
    }

    private static void ConvertChannels(float[] from, int inChannels, float[] into, int outChannels, int texels)
    {
        for (var x = 0; x < texels; x++)
        {
            if (outChannels == 1)
            {
                into[x] = from[x * inChannels];
            }
            else if (inChannels == 1)
            {
                into[x * 4] = from[x];
                into[(x * 4) + 1] = from[x];
                into[(x * 4) + 2] = from[x];
                into[(x * 4) + 3] = 1f;
            }
            else
            {
                Array.Copy(from, x * 4, into, x * 4, 4);
            }
        }
    }

    private static void Resample(Texture source, RenderTexture dest, Vector2 scale, Vector2 offset)
    {
        var w = dest.width;
        var h = dest.height;
        var channels = RenderTextureDescriptor.Channels(dest.format);
        var rowBytes = w * RenderTextureDescriptor.BytesPerTexel(dest.format);
        var target = dest.TexelArray;

        void Band(int first, int last)
        {
            var sampler = new TextureSampler(source);
            var buffer = ArrayPool<float>.Shared.Rent(w * channels);
            try
            {
                var row = buffer.AsSpan(0, w * channels);
                for (var y = first; y < last; y++)
                {
                    var v = ((y + 0.5f) / h * scale.Y) + offset.Y;
                    for (var x = 0; x < w; x++)
                    {
                        var u = ((x + 0.5f) / w * scale.X) + offset.X;
                        if (channels == 1)
                        {
                            row[x] = sampler.SampleRed(u, v);
                        }
                        else
                        {
                            var c = sampler.Sample(u, v);
                            row[x * 4] = c.X;
                            row[(x * 4) + 1] = c.Y;
                            row[(x * 4) + 2] = c.Z;
                            row[(x * 4) + 3] = c.W;
                        }
                    }

                    Texels.WriteRow(dest.format, row, w, target.AsSpan(y * rowBytes, rowBytes));
                }
            }
            finally
            {
                ArrayPool<float>.Shared.Return(buffer);
            }
        }

        if ((long)w * h < KernelPass.ParallelTexels)
        {
            Band(0, h);
            return;
        }

        var bands = System.Math.Min(h, Environment.ProcessorCount * 4);
        Parallel.For(0, bands, b => Band((int)((long)h * b / bands), (int)((long)h * (b + 1) / bands)));
    }

    /// <summary>A copy of a target's texels to read from while the target itself is written.</summary>
    private sealed class Snapshot : IDisposable
    {
        public Snapshot(RenderTexture of)
        {
            Texture = new RenderTexture(of.descriptor) { wrapMode = of.wrapMode, filterMode = of.filterMode, name = of.name };
            of.TexelArray.CopyTo(Texture.TexelArray, 0);
        }

        public RenderTexture Texture { get; }

        public void Dispose() => Engine.Texture.DestroyImmediate(Texture);
    }
}
