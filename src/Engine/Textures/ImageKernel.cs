namespace Openfield.Engine;

/// <summary>
/// A shader that runs on the CPU: registered under a shader name with <see cref="ImageKernels.Register"/>,
/// with its passes and the named float, int, vector and texture inputs it reads from the material.
/// <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/> draws a pass: every row of
/// the target is computed from the inputs alone (never from the target), rows in parallel, so
/// the texels are the same whatever the number of threads. Values are the target's channels as
/// floats and are rounded to the target's format when the row is written.
/// </summary>
public abstract class ImageKernel
{
    protected ImageKernel(string shaderName, IReadOnlyList<string> passes, IReadOnlyList<KernelInput> inputs)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(shaderName);
        ArgumentNullException.ThrowIfNull(passes);
        ArgumentNullException.ThrowIfNull(inputs);
        if (passes.Count == 0)
        {
            throw new ArgumentException($"Kernel '{shaderName}' needs at least one pass", nameof(passes));
        }

        this.shaderName = shaderName;
        this.passes = passes;
        this.inputs = inputs;
    }

    public string shaderName { get; }

    /// <summary>The passes by number: pass i is passes[i] (the names are for messages and listings).</summary>
    public IReadOnlyList<string> passes { get; }

    public int passCount => passes.Count;

    public IReadOnlyList<KernelInput> inputs { get; }

    /// <summary>
    /// Computes row <paramref name="y"/> of the target: <paramref name="row"/> holds one value per
    /// texel (four, red first, for an ARGB32 target), and the kernel writes every one of them.
    /// Called from several threads at once for different rows.
    /// </summary>
    protected internal abstract void DrawRow(KernelPass pass, int y, Span<float> row);

    /// <summary>
    /// Draws a whole pass into the target. The default computes every row; a kernel that knows
    /// where a pass can change texels may override it, and must leave exactly the texels the rows would.
    /// </summary>
    protected internal virtual void Draw(KernelPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        pass.ForEachRow(DrawRow);
    }

    public override string ToString() => $"{shaderName} ({passCount} passes)";
}
