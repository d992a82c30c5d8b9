using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.Desktop;
using Openfield.Game.World;

namespace Openfield.App;

/// <summary>
/// Watches the first frames for the one that shows the four tiles nearest the camera (their scenes
/// open, their ground active and drawn) and, once that frame is on the screen, prints
/// "first-tiles-frame ms=N" (milliseconds since the process started) and ends the run.
/// </summary>
public sealed class FirstFrameMarker(Runtime runtime, TextWriter output) : IHostDriver
{
    public const string Line = "first-tiles-frame";

    private const int NearestTiles = 4;

    private List<string> _tiles = [];
    private bool _drawn;
    private int _frames;

    public bool ReplacesInput => false;

    public bool Finished { get; private set; }

    public void BeforeFrame(HostFrame frame)
    {
        // the frame seen complete at its draw has been presented by now
        if (_drawn && !Finished)
        {
            Finished = true;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Line} ms={StartupTrace.Now:F1} frames={_frames} tiles={string.Join(';', _tiles)}"));
            output.Flush();
        }
    }

    public void AfterDraw(HostFrame frame)
    {
        _frames++;
        if (_frames == 1)
        {
            StartupTrace.Mark("first-frame-drawn");
        }

        if (!_drawn && NearestTilesShown())
        {
            _drawn = true;
            StartupTrace.Mark("first-tiles-frame-drawn");
        }
    }

    private bool NearestTilesShown()
    {
        using var current = runtime.MakeCurrent();
        var tiles = TerrainLoaderManager.TerrainScenes;
        if (Camera.main is not { } camera || tiles.Count < NearestTiles)
        {
            return false;
        }

        var origin = TerrainLoaderManager.Instance?.GetOrigin() ?? Vector3Double.zero;
        var at = camera.transform.position;
        var nearest = tiles
            .OrderBy(t => Flat(t.m_bounds.center.x - origin.x - at.X, t.m_bounds.center.z - origin.z - at.Z))
            .Take(NearestTiles)
            .Select(t => t.m_scenePath)
            .ToList();
        var shown = Terrain.activeTerrains
            .Where(t => t.drawHeightmap && t.terrainData is not null && t.sceneObject.activeInHierarchy)
            .Select(t => t.sceneObject.scene.path)
            .ToHashSet(StringComparer.Ordinal);
        _tiles = nearest;
        return nearest.All(shown.Contains);
    }

    private static double Flat(double x, double z) => (x * x) + (z * z);
}
