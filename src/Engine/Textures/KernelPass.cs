using System.Buffers;
using System.Numerics;

namespace Openfield.Engine;

/// <summary>One pass of an image kernel being drawn: the material, the pass number, the target and the source.</summary>
public sealed class KernelPass
{
    /// <summary>Below this many texels a pass runs on the calling thread: handing out the rows would cost more.</summary>
    public const int ParallelTexels = 16384;

    internal KernelPass(ImageKernel kernel, Material material, int pass, Texture? source, RenderTexture target)
    {
        Kernel = kernel;
        Material = material;
        Pass = pass;
        Source = source;
        Target = target;
        Channels = RenderTextureDescriptor.Channels(target.format);
    }

    public ImageKernel Kernel { get; }

    public Material Material { get; }

    public int Pass { get; }

    /// <summary>What the blit drew from (the material's "_MainTex" during the pass); none for a pass that draws from nothing.</summary>
    public Texture? Source { get; }

    public RenderTexture Target { get; }

    /// <summary>Values per texel in a row: 1, or 4 for an ARGB32 target.</summary>
    public int Channels { get; }

    public float Float(string name) => Material.GetFloat(name);

    public int Int(string name) => Material.GetInt(name);

    public Vector4 Vector(string name) => Material.GetVector(name);

    /// <summary>A texture input; the blit checked that every declared one is set and live.</summary>
    public Texture Texture(string name) =>
        Material.GetTextureInput(name) ?? throw new InvalidOperationException($"{Kernel.shaderName}: pass {Pass} reads the texture '{name}', which is not set");

    /// <summary>A sampler over a texture input, for one stretch of work.</summary>
    public TextureSampler Sampler(string name) => new(Texture(name));

    /// <summary>
    /// Runs <paramref name="drawRow"/> for every row and writes the rows into the target, in
    /// bands of rows on the thread pool for big targets. Each row is computed on its own, so
    /// the result does not depend on how the rows were shared out.
    /// </summary>
    public void ForEachRow(Action<KernelPass, int, Span<float>> drawRow)
    {
        ArgumentNullException.ThrowIfNull(drawRow);
        var target = Target;
        var w = target.width;
        var h = target.height;
        var rowValues = w * Channels;
        var rowBytes = w * RenderTextureDescriptor.BytesPerTexel(target.format);
        var data = target.TexelArray;

        void Band(int first, int last)
        {
            var buffer = ArrayPool<float>.Shared.Rent(rowValues);
            try
            {
                var row = buffer.AsSpan(0, rowValues);
                for (var y = first; y < last; y++)
                {
                    row.Clear();
                    drawRow(this, y, row);
                    Texels.WriteRow(target.format, row, w, data.AsSpan(y * rowBytes, rowBytes));
                }
            }
            finally
            {
                ArrayPool<float>.Shared.Return(buffer);
            }
        }

        if ((long)w * h < ParallelTexels)
        {
            Band(0, h);
            return;
        }

        var bands = System.Math.Min(h, Environment.ProcessorCount * 4);
        Parallel.For(0, bands, b => Band((int)((long)h * b / bands), (int)((long)h * (b + 1) / bands)));
    }
}
