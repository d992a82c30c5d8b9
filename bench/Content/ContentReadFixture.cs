using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Openfield.Bench.Quick;
using Openfield.Engine;

namespace Openfield.Bench.Content;

/// <summary>What <see cref="ContentReadFixture"/> reads.</summary>
public enum ContentReadCase
{
    /// <summary>A tile scene of the world with its terrain data holding 140 trees.</summary>
    Tile,

    /// <summary>Every scene of the game (tiles aside), with the templates and assets they name.</summary>
    Scenes,
}

/// <summary>
/// Content files read into checked models, as the game reads a scene before building it.
/// Measured: each scene prepared by the runtime's content reader, with the assets and templates
/// read before forgotten, so they are read from their files again. Baseline: the same files (the
/// scenes and every asset and template file the reads opened) read, parsed and walked with
/// System.Text.Json: the bytes into a JsonDocument, every value taken out as a string or number.
/// </summary>
public sealed class ContentReadFixture : IQuickCase
{
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string? _folder;
    private readonly Runtime _runtime;
    private readonly JsonContent _content;
    private readonly string[] _scenes;
    private readonly string[] _files;
    private readonly CaptureLogSink _log = new();
    private double _walked;

    public ContentReadFixture(ContentReadCase which)
    {
        string root;
        if (which == ContentReadCase.Tile)
        {
            _folder = Path.Combine(Path.GetTempPath(), $"openfield-bench-read-{Environment.ProcessId}-{Guid.NewGuid():N}");
            WriteTile(_folder);
            root = _folder;
            _scenes = [TileScene];
        }
        else
        {
            root = GameContent();
            _scenes = [.. Directory.GetFiles(Path.Combine(root, "scenes"), "*.json")
                .Select(f => "scenes/" + Path.GetFileName(f))
                .Order(StringComparer.Ordinal)];
        }

        JsonContent.RegisterAssembly(typeof(Openfield.Game.GameBoot).Assembly);
        _runtime = new Runtime(new RuntimeOptions { ContentRoot = root, ContentReader = JsonContent.Reader, FixedFrameTime = 0.02f, Seed = 7 });
        _content = (JsonContent)_runtime.Content;
        _runtime.Log.AddSink(_log);
        Measured();
        _files = [.. _scenes.Concat(_content.ReadFiles()).Distinct().Select(f => Path.Combine(root, f))];
        if (which == ContentReadCase.Tile && _files.Length != 2)
        {
            throw new InvalidOperationException($"the tile read {_files.Length} files, not its scene and its terrain data");
        }
    }

    public const string TileScene = "scenes/Tiles/Terrain_9_9.json";
    public const string TileData = "assets/world/tiles/Terrain_9_9.json";

    /// <summary>The game's content folder, found upwards from the bench.</summary>
    public static string GameContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "boot.json")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("the game's content folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A tile as the world's tiles are, its terrain data with 140 trees of two kinds spread over it.</summary>
    public static void WriteTile(string root)
    {
        var game = GameContent();
        var scene = File.ReadAllText(Path.Combine(game, "scenes/Tiles/Terrain_1_1.json"))
            .Replace("assets/world/tiles/Terrain_1_1.json", TileData, StringComparison.Ordinal);
        var data = File.ReadAllText(Path.Combine(game, "assets/world/tiles/Terrain_1_1.json"));
        var trees = new StringBuilder("\"treeInstances\": [\n");
        var random = new Random(3);
        for (var i = 0; i < 140; i++)
        {
            trees.Append(CultureInfo.InvariantCulture, $"      {{ \"position\": [{Round(random.NextDouble())}, {Round(random.NextDouble() * 0.5)}, {Round(random.NextDouble())}], ");
            trees.Append(CultureInfo.InvariantCulture, $"\"widthScale\": {Round(0.8 + (random.NextDouble() * 0.4))}, \"heightScale\": {Round(0.8 + (random.NextDouble() * 0.5))}, \"prototypeIndex\": {i % 2} }}");
            trees.Append(i + 1 < 140 ? ",\n" : "\n    ]");
        }

        // the text as the world's tool writes it, with the trees in place of the empty list
        if (!data.Contains("\"treeInstances\": []", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the tile's terrain data no longer has an empty tree list to fill");
        }

        data = data.Replace("\"treeInstances\": []", trees.ToString(), StringComparison.Ordinal);
        Directory.CreateDirectory(Path.Combine(root, "scenes/Tiles"));
        Directory.CreateDirectory(Path.Combine(root, "assets/world/tiles"));
        File.WriteAllText(Path.Combine(root, TileScene), scene);
        File.WriteAllText(Path.Combine(root, TileData), data);
    }

    private static double Round(double v) => Math.Round(v, 4);

    public void Baseline()
    {
        foreach (var file in _files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), ParseOptions);
            _walked += Walk(doc.RootElement);
        }
    }

    /// <summary>Every value out of the document: strings as strings, numbers as doubles.</summary>
    public static double Walk(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    var sum = 0d;
                    foreach (var p in e.EnumerateObject())
                    {
                        sum += p.Name.Length + Walk(p.Value);
                    }

                    return sum;
                }

            case JsonValueKind.Array:
                {
                    var sum = 0d;
                    foreach (var item in e.EnumerateArray())
                    {
                        sum += Walk(item);
                    }

                    return sum;
                }

            case JsonValueKind.String:
                return e.GetString()!.Length;
            case JsonValueKind.Number:
                return e.GetDouble();
            default:
                return 1;
        }
    }

    public void Measured()
    {
        _content.ForgetReadFiles();
        foreach (var scene in _scenes)
        {
            if (_content.PrepareScene(scene) is null)
            {
                throw new InvalidOperationException($"{scene} did not read: {string.Join(" | ", _log.Messages(LogLevel.Error).TakeLast(3))}");
            }
        }
    }

    public void Dispose()
    {
        _runtime.Dispose();
        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
