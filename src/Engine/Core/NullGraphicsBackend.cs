namespace Openfield.Engine;

public sealed class NullGraphicsBackend : IGraphicsBackend
{
    public string Name => "headless";

    public bool IsHeadless => true;
}
