using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>A test runtime reading content from a temporary folder the test writes its files into.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(string? root = null)
    {
        Root = root ?? Directory.CreateTempSubdirectory("openfield-content-").FullName;
        OwnsRoot = root is null;
        Host = new TestHost(contentRoot: Root);
        Content = new JsonContent(Host.Runtime, Root);
        Host.Runtime.Content = Content;
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public JsonContent Content { get; }

    public string Root { get; }

    private bool OwnsRoot { get; }

    public string[] Errors => Host.Captured.Messages(LogLevel.Error).ToArray();

    public ContentFixture Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public string Read(string path) => File.ReadAllText(Path.Combine(Root, path));

    public Scene Load(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = Runtime.Scenes.LoadSceneNow(path, mode);
        Assert.True(scene is not null, $"{path} did not load: {string.Join(" | ", Errors)}");
        return scene;
    }

    /// <summary>Steps frames until a background read has caught up; the read runs on the thread pool, so frames alone may outrun it.</summary>
    public void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 10_000 && !condition(); i++)
        {
            Runtime.Step();
            Thread.Sleep(1);
        }

        Assert.True(condition(), "the background load never got there");
    }

    public SceneObject Find(string name) => SceneObject.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object named {name}");

    /// <summary>One object with one component: the usual shape of a fixture scene.</summary>
    public static string SceneWith(string type, string fields, string extraObjects = "") =>
        $$"""{ "version": 1, "objects": [ { "id": "a", "name": "A", "components": [ { "type": "{{type}}", "fields": {{{fields}}} } ] }{{extraObjects}} ] }""";

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsRoot)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
