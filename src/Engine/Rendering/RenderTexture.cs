namespace Openfield.Engine;

/// <summary>An image a camera can draw into and UI can show (the minimap). Pixels live on the GPU side of the backend.</summary>
public sealed class RenderTexture(int width, int height) : Asset
{
    public int width { get; } = width;
    public int height { get; } = height;

    /// <summary>Bumped by the backend each time it draws into the texture.</summary>
    public int drawnFrames { get; set; }
}
