namespace Openfield.Engine;

/// <summary>Headless: frames are not drawn, but a camera asked to render draws on the CPU into its target's texels.</summary>
public sealed class NullGraphicsBackend : IGraphicsBackend
{
    public string Name => "headless";

    public bool IsHeadless => true;

    public bool Render(Camera camera) => CpuCameraRenderer.Render(camera);

    /// <summary>The CPU draws into the texels themselves: there is nothing to bring back.</summary>
    public bool ReadBack(RenderTexture texture) => Texture.IsLive(texture) && texture.drawnFrames > 0;
}
