using System.Collections.Concurrent;

namespace Openfield.Engine;

/// <summary>
/// The CPU kernels by shader name, for the whole process (kernels are code, like the shader
/// names themselves). Registering makes the name known to <see cref="Shader.Find"/> too.
/// </summary>
public static class ImageKernels
{
    private static readonly ConcurrentDictionary<string, ImageKernel> Kernels = new(StringComparer.Ordinal);

    /// <summary>Registers a kernel under its shader name; the same kernel again is fine, another one under a taken name throws.</summary>
    public static Shader Register(ImageKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(kernel);
        var held = Kernels.GetOrAdd(kernel.shaderName, kernel);
        if (!ReferenceEquals(held, kernel) && held.GetType() != kernel.GetType())
        {
            throw new InvalidOperationException($"The shader name '{kernel.shaderName}' already has the kernel {held.GetType().Name}");
        }

        return Shader.Register(kernel.shaderName);
    }

    /// <summary>The kernel registered under a shader name; none for the window's own shaders and unknown names.</summary>
    public static ImageKernel? Find(string shaderName) => Kernels.GetValueOrDefault(shaderName);
}
