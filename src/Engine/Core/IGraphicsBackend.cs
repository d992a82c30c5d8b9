namespace Openfield.Engine;

/// <summary>What draws frames. The desktop window has one; headless runs use <see cref="NullGraphicsBackend"/>.</summary>
public interface IGraphicsBackend
{
    string Name { get; }

    bool IsHeadless { get; }

    /// <summary>
    /// Draws one camera now, outside the frame's own drawing, into its target texture (a bake);
    /// false, drawing nothing, when the camera has no target texture.
    /// </summary>
    bool Render(Camera camera);

    /// <summary>
    /// Brings what this backend drew into a render texture into its texels (rows from the bottom),
    /// so game code can read it; false when nothing was ever drawn into it here.
    /// </summary>
    bool ReadBack(RenderTexture texture);
}
