using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Tests.Support;

/// <summary>
/// Content whose scenes are made by code and whose reading waits for the test to open a gate,
/// so a background load can be held pending for as many frames as a test needs.
/// </summary>
public sealed class GatedContent(Action<string> build) : IContent, IDisposable
{
    private readonly ManualResetEventSlim _gate = new(false);
    private int _reads;

    public string Root => "";

    public int Reads => Volatile.Read(ref _reads);

    public void Open() => _gate.Set();

    public bool Exists(string path) => true;

    public PreparedScene? PrepareScene(string path)
    {
        Interlocked.Increment(ref _reads);
        // a pool thread waits here, never the frame; the timeout only stops a broken test from hanging
        _gate.Wait(TimeSpan.FromSeconds(30));
        return new BuiltScene(path, _ => build(path));
    }

    public void BuildScene(PreparedScene prepared, Scene into) => throw new NotSupportedException();

    public SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? placement = null) => throw new NotSupportedException();

    public SceneObject? InstantiateTemplate(string path, Vector3 position, Quaternion rotation, Transform? parent = null) => throw new NotSupportedException();

    public T? LoadAsset<T>(string path) where T : class => null;

    public void Dispose()
    {
        _gate.Set();
        _gate.Dispose();
    }
}
