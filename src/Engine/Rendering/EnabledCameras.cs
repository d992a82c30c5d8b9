namespace Openfield.Engine;

/// <summary>The enabled cameras of a runtime, in the order they were enabled.</summary>
internal sealed class EnabledCameras
{
    public List<Camera> List { get; } = [];
}
