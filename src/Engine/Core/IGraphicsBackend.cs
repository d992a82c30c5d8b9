namespace Openfield.Engine;

/// <summary>What draws frames. The desktop window has one; headless runs use <see cref="NullGraphicsBackend"/>.</summary>
public interface IGraphicsBackend
{
    string Name { get; }

    bool IsHeadless { get; }
}
