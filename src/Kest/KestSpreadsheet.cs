/*
 * Keeps a table in memory as lists of strings and converts only at the edges: SetCell turns a
 * value into text at once through ToText, and GetCell parses that text on each call through
 * Convert. Load replaces the rows only once the whole file has parsed. Save and ToString both
 * serialise through ToCsvBytes, which pads short rows in the output and leaves the lists as they
 * are. ToText and Convert are a pair: a form written by one has to be readable by the other, or a
 * saved value does not load back.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CsvHelper;
using Openfield.Engine;

namespace Openfield.Kest;

/// <summary>
/// A table of text cells, read from and written to comma-separated files (RFC 4180: quoted cells
/// may hold commas, quotes and line breaks). Cells are addressed by column and row from 0; values
/// convert with the invariant culture, vectors and colours as numbers separated by commas.
/// </summary>
public sealed class KestSpreadsheet
{
    /// <summary>
    /// With no header, the first line of the file is row 0. Malformed text throws instead of being
    /// repaired, and Load turns that into a corrupt-file error with the line number.
    /// </summary>
    private static readonly CsvReaderOptions ReaderOptions = CsvReaderOptions.Default with
    {
        Separator = ',',
        HasHeader = false,
        // a row of one empty cell is a row, not a blank line to skip
        SkipEmptyLines = false,
        DetectSeparatorHint = false,
        MalformedData = CsvMalformedDataHandling.Throw,
        TrackLineNumbers = true,
    };

    /// <summary>
    /// The separator has to match ReaderOptions, or a saved table would not split into the same
    /// cells on load.
    /// </summary>
    private static readonly CsvWriterOptions WriterOptions = CsvWriterOptions.Default with
    {
        Separator = ',',
        NewLine = "\r\n",
    };

    /// <summary>
    /// Indexed by row, then by column. Rows may differ in length, so a column valid in one row can
    /// be out of range in the next.
    /// </summary>
    private readonly List<List<string>> rows = [];

    /// <summary>Where the last load came from, for error messages.</summary>
    private string source = "the spreadsheet";

    /// <summary>The width of the widest row.</summary>
    public int ColumnCount => rows.Count == 0 ? 0 : rows.Max(r => r.Count);

    public int RowCount => rows.Count;

    public void Load(string filePath) => Load(new KestSettings(filePath));

    public void Load(string filePath, KestSettings settings) => Load(new KestSettings(filePath, settings));

    /// <summary>Replaces the content with the file the settings name (decrypted and decompressed as they say).</summary>
    public void Load(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        var content = target.ReadContent()
            ?? throw new KestFileNotFoundException($"Cannot load the spreadsheet {target.Where}: the file does not exist.");
        // Parsed into a separate list first, so that a malformed file leaves the current rows and
        // source untouched.
        var loaded = new List<List<string>>();
        try
        {
            using var reader = CsvReader.Create(content, ReaderOptions);
            while (reader.Read())
            {
                var row = new List<string>(reader.FieldCount);
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    row.Add(reader.GetString(i));
                }
                loaded.Add(row);
            }
        }
        catch (CsvFormatException e)
        {
            throw new KestCorruptFileException($"{target.Where} is not valid comma-separated text (line {e.LineNumber}): {e.Message}", e);
        }
        rows.Clear();
        rows.AddRange(loaded);
        source = target.Where;
    }

    public void Save(string filePath) => Save(new KestSettings(filePath));

    public void Save(string filePath, KestSettings settings) => Save(new KestSettings(filePath, settings));

    /// <summary>Writes every row, padded to <see cref="ColumnCount"/> cells, atomically.</summary>
    public void Save(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        // The bytes are built and written while the gate is held, so saves that share this gate
        // run one after another.
        lock (target.Gate)
        {
            target.WriteContent(ToCsvBytes());
        }
    }

    /// <summary>
    /// An empty cell read as int? arrives as null and unboxes to an int? without a value; read as
    /// int, it has already thrown in Convert.
    /// </summary>
    public T GetCell<T>(int col, int row) => (T)GetCell(typeof(T), col, row)!;

    /// <summary>The cell converted to <paramref name="type"/>; an empty cell is null for nullable types and text.</summary>
    public object? GetCell(Type type, int col, int row)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The column is checked against this row's own length, not ColumnCount: with rows of 2 and
        // 5 cells, column 3 exists in the second row only.
        if (row < 0 || row >= rows.Count || col < 0 || col >= rows[row].Count)
        {
            throw new KestException(
                $"Cell (column {col}, row {row}) of {source} does not exist: it has {RowCount} rows and {ColumnCount} columns.");
        }
        var text = rows[row][col];
        try
        {
            return Convert(text, type);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            // Unparsable text, numbers out of range, unknown enum names and unsupported types all
            // end here, so a failed conversion reaches the caller as one exception type, with the
            // cause inside.
            throw new KestTypeException($"Cell (column {col}, row {row}) of {source} holds '{text}', which cannot be read as {type.Name}.", e);
        }
    }

    /// <summary>Sets a cell, growing the table as needed; the value is written as invariant text.</summary>
    public void SetCell(int col, int row, object? value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(col);
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        // Rows added on the way stay empty; only the target row is filled up to the column. On an
        // empty table, SetCell(2, 1, "x") leaves row 0 without cells and row 1 with "", "", "x",
        // so RowCount is 2 and ColumnCount 3.
        while (rows.Count <= row)
        {
            rows.Add([]);
        }
        var cells = rows[row];
        while (cells.Count <= col)
        {
            cells.Add("");
        }
        cells[col] = ToText(value);
    }

    private byte[] ToCsvBytes()
    {
        // Read once, because ColumnCount walks all the rows each time.
        var width = ColumnCount;
        using var output = new MemoryStream();
        // The writer is disposed at the end of this block, before ToArray, so that text it still
        // buffers reaches the stream.
        using (var writer = CsvWriter.Create(output, WriterOptions, leaveOpen: true))
        {
            foreach (var row in rows)
            {
                for (var i = 0; i < width; i++)
                {
                    writer.WriteField(i < row.Count ? row[i] : "");
                }
                writer.EndRecord();
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// The order of the arms matters: the vector types and DateTime are IFormattable too, so they
    /// must come before that arm. Vector3(1, 2.5, 3) becomes "1,2.5,3", which Floats splits again,
    /// and "O" keeps the fractions of a second and the kind that the general date format drops.
    /// </summary>
    private static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        Vector2 v => Join(v.X, v.Y),
        Vector3 v => Join(v.X, v.Y, v.Z),
        Vector4 v => Join(v.X, v.Y, v.Z, v.W),
        Quaternion q => Join(q.X, q.Y, q.Z, q.W),
        Color c => Join(c.r, c.g, c.b, c.a),
        DateTime d => d.ToString("O", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// The order of the checks sets what an empty cell means: "" for string and object, null for a
    /// nullable type, an error for the rest. A nullable type with text in it recurses once on its
    /// inner type. A cell of blanks is not empty, so reading it as int? fails.
    /// </summary>
    private static object? Convert(string text, Type type)
    {
        if (type == typeof(string) || type == typeof(object))
        {
            return text;
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return text.Length == 0 ? null : Convert(text, inner);
        }
        if (text.Length == 0)
        {
            throw new FormatException("the cell is empty");
        }
        // Blanks around a value are ignored from here on, except for char, which tests the
        // untrimmed text so that a single space can be read back.
        var t = text.Trim();
        if (type.IsEnum)
        {
            return Enum.Parse(type, t, ignoreCase: true);
        }
        if (type == typeof(bool))
        {
            return t switch
            {
                "1" => true,
                "0" => false,
                _ => bool.Parse(t),
            };
        }
        if (type == typeof(char))
        {
            return text.Length == 1 ? text[0] : throw new FormatException("the cell holds more than one character");
        }
        if (type == typeof(float))
        {
            // NumberStyles.Float takes signs, decimals and exponents but no thousands separators,
            // so "1,234" fails instead of being read as 1234.
            return float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        if (type == typeof(double))
        {
            return double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        if (type == typeof(decimal))
        {
            return decimal.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        if (type == typeof(DateTime))
        {
            return DateTime.Parse(t, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        }
        if (type == typeof(TimeSpan))
        {
            return TimeSpan.Parse(t, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Guid))
        {
            return Guid.Parse(t);
        }
        if (type == typeof(Vector2))
        {
            var f = Floats(t, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Floats(t, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(t, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            var f = Floats(t, 4, 4);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Color))
        {
            // alpha may be left out
            var f = Floats(t, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        // Other primitives were handled above, which leaves the integers. Decimal holds the full
        // range of both long and ulong, so one parse serves them all; ChangeType then checks the
        // range, and "300" read as byte overflows. "1.5" is already refused by
        // NumberStyles.Integer.
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            // the integer types
            return System.Convert.ChangeType(decimal.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
        }
        throw new ArgumentException($"cells cannot be read as {type.FullName}");
    }

    private static string Join(params float[] values) =>
        string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Components separated by commas, optionally in brackets: "1,2,3", "(1, 2, 3)".</summary>
    private static float[] Floats(string text, int min, int max)
    {
        // Brackets are stripped from each end without checking that they pair up.
        var inner = text.Trim().TrimStart('(', '<', '[').TrimEnd(')', '>', ']');
        var parts = inner.Split(',');
        if (parts.Length < min || parts.Length > max)
        {
            throw new FormatException($"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} or {max}")} numbers separated by commas");
        }
        // Only the number of parts has been checked so far: "1,,3" passes as three, and its empty
        // middle part then fails here with a FormatException.
        return [.. parts.Select(p => float.Parse(p.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture))];
    }

    /// <summary>The table as comma-separated text, as <see cref="Save(KestSettings)"/> writes it.</summary>
    public override string ToString() => Encoding.UTF8.GetString(ToCsvBytes());
}
