namespace Openfield.Engine;

/// <summary>
/// How the runtime's humanoid bodies get their first mesh. Built in the background, a body has
/// no mesh for the few frames its build takes, so the start is not held up by it; built in the
/// frame (the default, without this service) the first frame that draws the body shows it.
/// </summary>
public sealed class HumanoidBuilds
{
    /// <summary>Build a body's first mesh on a worker thread and show it once done.</summary>
    public bool FirstMeshInBackground { get; init; }

    /// <summary>Whether <paramref name="runtime"/> builds first meshes in the background.</summary>
    public static bool InBackground(Runtime runtime) => runtime.Services.TryGet<HumanoidBuilds>()?.FirstMeshInBackground ?? false;
}
