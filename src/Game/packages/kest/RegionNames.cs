using Openfield.Engine;
using Openfield.Kest;

namespace Openfield.Game.Packages.KestKit;

/// <summary>
/// The names of the world's regions by terrain tile, read from the spreadsheet
/// content/data/regions.csv (a header row "tile,region", then one tile name such as "Terrain_3_7"
/// and its region per row). Read once per runtime; a missing or broken table is logged once and
/// then every look-up answers null.
/// </summary>
public static class RegionNames
{
    /// <summary>The table, relative to the content folder.</summary>
    public const string TablePath = "data/regions.csv";

    private static readonly RuntimeStatic<Dictionary<string, string>> Tables = new();

    /// <summary>The region of a tile by its name ("Terrain_3_7"), or null when the table has none.</summary>
    public static string? Of(string tileName)
    {
        ArgumentNullException.ThrowIfNull(tileName);
        return Table().TryGetValue(tileName, out var region) ? region : null;
    }

    /// <summary>The region of the tile at grid column <paramref name="x"/> and row <paramref name="z"/>.</summary>
    public static string? At(int x, int z) => Of(FormattableString.Invariant($"Terrain_{x}_{z}"));

    /// <summary>Every tile with a region, by tile name.</summary>
    public static IReadOnlyDictionary<string, string> All => Table();

    /// <summary>Forgets the table of the current runtime, so the next look-up reads it again.</summary>
    public static void Reload() => Tables.Value = null;

    private static Dictionary<string, string> Table()
    {
        if (Tables.Value is { } table)
        {
            return table;
        }

        table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var sheet = new KestSpreadsheet();
            sheet.Load(new KestSettings(TablePath) { location = KestLocation.Resources });
            for (var row = 1; row < sheet.RowCount; row++)
            {
                try
                {
                    var tile = sheet.GetCell<string>(0, row).Trim();
                    var region = sheet.GetCell<string>(1, row).Trim();
                    if (tile.Length > 0 && region.Length > 0)
                    {
                        table[tile] = region;
                    }
                }
                catch (KestException e)
                {
                    // one short row should not cost the whole table
                    Log.Warning($"{TablePath}: row {row + 1} is skipped: {e.Message}");
                }
            }
        }
        catch (KestException e)
        {
            Log.Error($"{TablePath}: the region names cannot be read: {e.Message}");
        }

        Tables.Value = table;
        return table;
    }
}
