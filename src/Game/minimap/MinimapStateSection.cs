/*
 * Hands Describe to the runtime's StateSections under the section name when the component wakes.
 * Describe keeps no state of its own. Given a runtime, it finds the OrbelCameraController objects
 * and copies their present values into MapState records.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Minimap;

/// <summary>Adds a "minimap" section to the state dumps of scripted runs: each map camera's zoom level, size, place and what it follows.</summary>
public sealed class MinimapStateSection : Component
{
    public const string Name = "minimap";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Get<StateSections>()[Name] = Describe;
    }

    public static IReadOnlyList<MapState> Describe(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The object search takes no runtime argument, so this one must stay current until the
        // spread below has filled the list.
        using var current = runtime.MakeCurrent();
        // Size is NaN while miniMapCamera is null, as before the controller's Start; without a
        // target texture, Texture is null and DrawnFrames 0.
        return [.. SceneObject.FindObjectsOfType<OrbelCameraController>().Select(c => new MapState(
            c.name,
            c.currentZoomLevel,
            c.miniMapCamera?.orthographicSize ?? float.NaN,
            Array(c.transform.position),
            c.target?.sceneObject.name,
            c.target is { } t ? Array(t.position) : null,
            c.miniMapCamera?.targetTexture is { } texture ? $"{texture.width}x{texture.height}" : null,
            c.miniMapCamera?.targetTexture?.drawnFrames ?? 0))];
    }

    protected override void Awake() => Register(runtime);

    private static float[] Array(Vector3 v) => [v.X, v.Y, v.Z];

    public sealed record MapState(string Camera, int Level, float Size, float[] Position, string? Target, float[]? TargetPosition, string? Texture, int DrawnFrames);
}
