using System.Globalization;
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.KestKit;

namespace Openfield.Game.World;

/// <summary>F3 shows the tile books over the view: each tile's region, state, requesters and next time stamp.</summary>
public sealed class TileDebugOverlay : Component
{
    public KeyCode key = KeyCode.F3;
    public bool visible;
    public float fontSize = 15f;

    // left edge of each column from the panel's left: the font is proportional, so columns are placed, not padded
    private static readonly float[] Columns = [0f, 110f, 270f, 350f, 470f];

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

        var (header, rows) = Describe(loader, runtime.Clock.UtcNowMs);
        var lineHeight = fontSize + 3f;
        var width = Columns[^1] + 260f;
        runtime.Services.Get<ScreenOverlay>().Panel(new Vector2(8f, 8f), new Vector2(width, ((rows.Count + 1) * lineHeight) + 12f), new Color(0f, 0f, 0f, 0.6f));
        runtime.Services.Get<ScreenOverlay>().Text(header, new Vector2(16f, 14f), fontSize);
        for (var i = 0; i < rows.Count; i++)
        {
            var y = 14f + ((i + 1) * lineHeight);
            for (var c = 0; c < rows[i].Length && c < Columns.Length; c++)
            {
                runtime.Services.Get<ScreenOverlay>().Text(rows[i][c], new Vector2(16f + Columns[c], y), fontSize);
            }
        }
    }

    /// <summary>The overlay's header and one row per tile in storage order: name, region, state, requesters, next time stamp.</summary>
    public static (string Header, List<string[]> Rows) Describe(TerrainLoaderManager loader, long now)
    {
        var header = string.Create(CultureInfo.InvariantCulture, $"Tiles  (F3)   range {loader.GetLoadingRange():0}   {(loader.ShowWorldMapTerrain ? "world map" : "local terrain")}");
        var rows = new List<string[]>();
        if (loader.TerrainSceneStorage is not { } storage)
        {
            return (header + "   no tile storage", rows);
        }

        foreach (var tile in storage.m_terrainScenes)
        {
            var name = tile.GetTerrainName("");
            var requesters = tile.m_references.Count == 0 ? "-" : string.Join(", ", tile.m_references.Select(r => r.name));
            var next = tile.m_nextUpdateTimestamp;
            var nextText = next > now
                ? string.Create(CultureInfo.InvariantCulture, $"next {next} (in {next - now} ms)")
                : string.Create(CultureInfo.InvariantCulture, $"next {next}");
            rows.Add([name, RegionNames.Of(name) ?? "", tile.m_loadState.ToString(), requesters, nextText]);
        }

        return (header, rows);
    }
}
