using System.Globalization;
using System.Text;
using System.Text.Json;
using Openfield.Bench.Quick;
using Openfield.Engine;

namespace Openfield.Bench.Content;

/// <summary>
/// A scene file of many objects, flat (all top-level) or in one parent chain, loaded into a
/// runtime. Measured: loading the scene (reading, checking, building, bringing to life); the
/// copy the previous call loaded is unloaded before, outside the time. Baseline: reading and
/// parsing the same file with System.Text.Json (its bytes into a JsonDocument).
/// </summary>
public sealed class SceneLoadFixture : IQuickCase, IQuickCaseSetup
{
    private const string ScenePath = "scenes/Big.json";

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string _folder;
    private readonly string _file;
    private readonly Runtime _runtime;

    public SceneLoadFixture(int objects, bool chain)
    {
        _folder = Path.Combine(Path.GetTempPath(), $"openfield-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        _file = Path.Combine(_folder, ScenePath);
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.WriteAllText(_file, Scene(objects, chain));
        _runtime = new Runtime(new RuntimeOptions { ContentRoot = _folder, ContentReader = JsonContent.Reader, FixedFrameTime = 0.02f, Seed = 7 });
        if (_runtime.Scenes.LoadSceneNow(ScenePath) is not { } scene || scene.rootCount != (chain ? 1 : objects))
        {
            throw new InvalidOperationException($"{ScenePath} did not load as expected");
        }
    }

    /// <summary>Objects as a designer writes them: an id, a name and a place; in a chain each names the one before as its parent.</summary>
    public static string Scene(int objects, bool chain)
    {
        var text = new StringBuilder(objects * 96);
        text.Append("{\n  \"version\": 1,\n  \"objects\": [\n");
        for (var i = 0; i < objects; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"    {{ \"id\": \"o{i}\", \"name\": \"Object {i}\"");
            if (chain && i > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $", \"parent\": \"o{i - 1}\"");
            }

            text.Append(CultureInfo.InvariantCulture, $", \"transform\": {{ \"position\": [{i % 100}, 0, {i / 100}] }} }}");
            text.Append(i + 1 < objects ? ",\n" : "\n");
        }

        text.Append("  ]\n}\n");
        return text.ToString();
    }

    public void Baseline()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_file), ParseOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidOperationException("the scene file is not an object");
        }
    }

    public void BeforeMeasured()
    {
        foreach (var open in _runtime.Scenes.OpenScenes.ToArray())
        {
            _runtime.Scenes.UnloadSceneNow(open);
        }
    }

    public void Measured()
    {
        if (_runtime.Scenes.LoadSceneNow(ScenePath) is null)
        {
            throw new InvalidOperationException($"{ScenePath} did not load");
        }
    }

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
