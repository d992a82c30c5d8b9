/*
 * Checks KestSpreadsheet from three sides: the CSV text it writes and reads, the conversion of a
 * cell's text to a requested type, and the errors for bad cells, positions and files. Cells are
 * addressed by column first, then row, both counted from zero. The round-trip tests save one sheet
 * and load into a second, so nothing left in memory can make them pass. xUnit makes a new instance
 * per test case, which gives each its own SaveFolder.
 */
using System.Numerics;
using System.Text;
using Openfield.Engine;

namespace Openfield.Kest.Tests;

public sealed class SpreadsheetTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Cells_with_commas_quotes_and_line_breaks_survive_a_save_and_load()
    {
        var sheet = new KestSpreadsheet();
        // The array is indexed [row, col] while SetCell and GetCell take (col, row), hence the
        // swapped indexes in both loops. Besides commas, quotes and line breaks, the padded text
        // must keep its spaces and "=1+1" must stay plain text.
        string[,] cells =
        {
            { "region", "note", "" },
            { "North, upper", "say \"hi\"", "line one\nline two" },
            { "", " padded ", "crlf\r\ninside" },
            { "ümlaut ✦", "=1+1", "\"" },
        };
        for (var row = 0; row < cells.GetLength(0); row++)
        {
            for (var col = 0; col < cells.GetLength(1); col++)
            {
                sheet.SetCell(col, row, cells[row, col]);
            }
        }
        var settings = folder.Settings("regions.csv");
        sheet.Save(settings);

        var loaded = new KestSpreadsheet();
        loaded.Load("regions.csv", settings);

        Assert.Equal(4, loaded.RowCount);
        Assert.Equal(3, loaded.ColumnCount);
        for (var row = 0; row < cells.GetLength(0); row++)
        {
            for (var col = 0; col < cells.GetLength(1); col++)
            {
                Assert.Equal(cells[row, col], loaded.GetCell<string>(col, row));
            }
        }
    }

    [Fact]
    public void The_file_is_rfc_4180_text()
    {
        var sheet = new KestSpreadsheet();
        sheet.SetCell(0, 0, "a,b");
        sheet.SetCell(1, 0, "say \"hi\"");
        sheet.SetCell(0, 1, 1.5f);
        // This cell sets the size to three columns and three rows, so rows 0 and 1 end in an empty
        // field and row 2 starts with two.
        sheet.SetCell(2, 2, true);
        // A vector is written as its components joined by commas, which is why its field is quoted
        // in the expected text.
        sheet.SetCell(1, 1, new Vector3(1, 0.5f, -2));
        var settings = folder.Settings("table.csv");

        sheet.Save(settings);

        // rows padded to the widest one, CRLF line ends, quotes doubled inside quoted fields
        Assert.Equal("\"a,b\",\"say \"\"hi\"\"\",\r\n1.5,\"1,0.5,-2\",\r\n,,True\r\n", File.ReadAllText(settings.FullPath));
    }

    [Fact]
    public void Hand_written_files_load_with_their_empty_rows()
    {
        var settings = folder.Settings("hand.csv");
        // The blank line counts as row 2, and the final line break opens no further row, hence
        // four rows in all.
        File.WriteAllText(settings.FullPath.EnsureFolder(), "id,name\n1,\"Glen, the\"\n\n2,Ridge\n");
        var sheet = new KestSpreadsheet();

        sheet.Load(settings);

        Assert.Equal(4, sheet.RowCount);
        Assert.Equal("Glen, the", sheet.GetCell<string>(1, 1));
        Assert.Equal("", sheet.GetCell<string>(0, 2));
        Assert.Equal(2, sheet.GetCell<int>(0, 3));
    }

    /// <summary>
    /// Empty text gives null for int?, while the same text is refused for a plain int in
    /// BadConversions. Vectors are read with or without parentheses, and a colour given three
    /// components gets 1 as its fourth.
    /// </summary>
    public static TheoryData<string, Type, object?> Conversions() => new()
    {
        { "42", typeof(int), 42 },
        { "-7", typeof(long), -7L },
        { "18446744073709551615", typeof(ulong), ulong.MaxValue },
        { "1.5", typeof(float), 1.5f },
        { "2.5e3", typeof(double), 2500.0 },
        { "0.1", typeof(decimal), 0.1m },
        { "true", typeof(bool), true },
        { "FALSE", typeof(bool), false },
        { "1", typeof(bool), true },
        { "Blue", typeof(Faction), Faction.Blue },
        { "", typeof(int?), null },
        { "5", typeof(int?), 5 },
        { "x", typeof(char), 'x' },
        { "anything", typeof(object), "anything" },
        { "1.5,-2", typeof(Vector2), new Vector2(1.5f, -2) },
        { "(1, 2, 3)", typeof(Vector3), new Vector3(1, 2, 3) },
        { "0,0,0,1", typeof(Quaternion), Quaternion.Identity },
        { "1,0.5,0", typeof(Color), new Color(1, 0.5f, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Cells_convert_to_the_asked_type_with_the_invariant_culture(string text, Type type, object? expected)
    {
        var sheet = new KestSpreadsheet();
        sheet.SetCell(0, 0, text);

        Assert.Equal(expected, sheet.GetCell(type, 0, 0));
    }

    /// <summary>
    /// Text that must be refused, not rounded, cut or guessed at: "1,5" may become neither 1.5 nor
    /// 15, "1.5" is no int, 300 is above the byte maximum of 255, and "1,2" has only two of the
    /// three components of a Vector3.
    /// </summary>
    public static TheoryData<string, Type> BadConversions() => new()
    {
        { "abc", typeof(int) },
        { "1,5", typeof(float) },
        { "1.5", typeof(int) },
        { "300", typeof(byte) },
        { "", typeof(int) },
        { "Purple", typeof(Faction) },
        { "maybe", typeof(bool) },
        { "1,2", typeof(Vector3) },
        { "1;2;3", typeof(Vector3) },
    };

    [Theory]
    [MemberData(nameof(BadConversions))]
    public void A_cell_that_does_not_convert_names_the_cell_and_the_type(string text, Type type)
    {
        var sheet = new KestSpreadsheet();
        // Column and row differ here, so a message that swapped them would fail the check below.
        sheet.SetCell(2, 1, text);

        var e = Assert.Throws<KestTypeException>(() => sheet.GetCell(type, 2, 1));

        Assert.Contains("column 2, row 1", e.Message);
        Assert.Contains(type.Name, e.Message);
    }

    [Fact]
    public void Reading_outside_the_table_names_the_cell_and_the_size()
    {
        var sheet = new KestSpreadsheet();
        // One cell at (1, 1) makes the table two by two, so in the read below the row is in range
        // and the column alone is outside.
        sheet.SetCell(1, 1, "x");

        var e = Assert.Throws<KestException>(() => sheet.GetCell<string>(5, 0));

        Assert.Contains("column 5, row 0", e.Message);
        Assert.Contains("2 rows", e.Message);
    }

    [Fact]
    public void Loading_malformed_or_missing_files_fails_and_keeps_the_table()
    {
        var settings = folder.Settings("bad.csv");
        // The quote opened in the first row never closes, so the rest of the text, line breaks
        // included, falls inside one field.
        File.WriteAllText(settings.FullPath.EnsureFolder(), "a,\"never closed\nb,c\n");
        var sheet = new KestSpreadsheet();
        sheet.SetCell(0, 0, "kept");

        var bad = Assert.Throws<KestCorruptFileException>(() => sheet.Load(settings));
        // The path argument wins over the path in the settings: bad.csv exists, yet the error is
        // about missing.csv.
        var missing = Assert.Throws<KestFileNotFoundException>(() => sheet.Load("missing.csv", settings));

        Assert.Contains(settings.FullPath, bad.Message);
        Assert.Contains("missing.csv", missing.Message);
        // Neither failed load may empty or half fill the sheet, so the cell set before them must
        // still be there.
        Assert.Equal("kept", sheet.GetCell<string>(0, 0));
    }

    [Fact]
    public void A_spreadsheet_goes_through_the_storage_settings()
    {
        var sheet = new KestSpreadsheet();
        sheet.SetCell(0, 0, "secret region");
        var settings = folder.Settings("hidden.csv", encryption: KestEncryptionType.AES, compression: KestCompressionType.Gzip);

        sheet.Save(settings);
        var loaded = new KestSpreadsheet();
        loaded.Load(settings);

        // Latin-1 maps each byte to one character, so the raw file can be searched as text without
        // any byte being dropped or replaced.
        Assert.DoesNotContain("secret", Encoding.Latin1.GetString(File.ReadAllBytes(settings.FullPath)));
        Assert.Equal("secret region", loaded.GetCell<string>(0, 0));
    }
}
