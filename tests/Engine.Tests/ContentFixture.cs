using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>A test runtime reading content from a folder the test writes its files into (the host's own unless one is given).</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(string? root = null)
    {
        Host = new TestHost(contentRoot: root);
        Root = Host.ContentRoot;
        Content = (JsonContent)Host.Runtime.Content;
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public JsonContent Content { get; }

    public string Root { get; }

    public string[] Errors => Host.Captured.Messages(LogLevel.Error).ToArray();

    public ContentFixture Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public ContentFixture WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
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
    public void StepUntil(Func<bool> condition) => Assert.True(Host.StepUntil(condition), "the background load never got there");

    public SceneObject Find(string name) => SceneObject.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object named {name}");

    /// <summary>One object with one component: the usual shape of a fixture scene.</summary>
    public static string SceneWith(string type, string fields, string extraObjects = "") =>
        $$"""{ "version": 1, "objects": [ { "id": "a", "name": "A", "components": [ { "type": "{{type}}", "fields": {{{fields}}} } ] }{{extraObjects}} ] }""";

    public void Dispose() => Host.Dispose();
}
