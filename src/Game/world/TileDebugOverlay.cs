using System.Globalization;
using System.Numerics;
using System.Text;
using Openfield.Engine;
using Openfield.Game.Packages.KestKit;

namespace Openfield.Game.World;

/// <summary>F3 shows the tile books over the view: each tile's state, requesters and next time stamp.</summary>
public sealed class TileDebugOverlay : Component
{
    public KeyCode key = KeyCode.F3;
    public bool visible;
    public float fontSize = 15f;

    protected override void Update()
    {
        if (runtime.Input.GetKeyDown(key))
        {
            visible = !visible;
        }

        if (!visible || TerrainLoaderManager.Existing is not { } loader)
        {
            return;
        }

        var lines = Describe(loader, runtime.Clock.UtcNowMs);
        var lineHeight = fontSize + 3f;
        runtime.Overlay.Panel(new Vector2(8f, 8f), new Vector2(620f, (lines.Count * lineHeight) + 12f), new Color(0f, 0f, 0f, 0.6f));
        for (var i = 0; i < lines.Count; i++)
        {
            runtime.Overlay.Text(lines[i], new Vector2(16f, 14f + (i * lineHeight)), fontSize);
        }
    }

    /// <summary>The overlay's lines: a header, then one line per tile in storage order.</summary>
    public static List<string> Describe(TerrainLoaderManager loader, long now)
    {
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"Tiles  (F3)   range {loader.GetLoadingRange():0}   {(loader.ShowWorldMapTerrain ? "world map" : "local terrain")}"),
        };
        if (loader.TerrainSceneStorage is not { } storage)
        {
            lines.Add("no tile storage");
            return lines;
        }

        foreach (var tile in storage.m_terrainScenes)
        {
            var line = new StringBuilder();
            var name = tile.GetTerrainName("");
            line.Append(CultureInfo.InvariantCulture, $"{name,-14} {RegionNames.Of(name) ?? "",-18} {tile.m_loadState,-8} ");
            line.Append(tile.m_references.Count == 0 ? "-" : string.Join(", ", tile.m_references.Select(r => r.name)));
            var next = tile.m_nextUpdateTimestamp;
            line.Append(CultureInfo.InvariantCulture, $"   next {next}");
            if (next > now)
            {
                line.Append(CultureInfo.InvariantCulture, $" (in {next - now} ms)");
            }

            lines.Add(line.ToString());
        }

        return lines;
    }
}
