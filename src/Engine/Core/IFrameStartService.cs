namespace Openfield.Engine;

/// <summary>A runtime service told when each frame starts, after input and before any system or component runs.</summary>
public interface IFrameStartService
{
    void FrameStarted();
}
