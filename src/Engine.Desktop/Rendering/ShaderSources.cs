/*
 * Reads a GLSL file embedded in the assembly as text, for ShaderProgram and SkyRenderer to
 * compile; a name with no matching resource throws, so a missing shader stops their construction.
 */
using System.Reflection;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>The GLSL files of shaders/, built into the assembly.</summary>
internal static class ShaderSources
{
    public static string Read(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("shaders/" + file)
            ?? throw new InvalidOperationException($"The shader source shaders/{file} is not built into {Assembly.GetExecutingAssembly().GetName().Name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
