namespace Openfield.Engine;

/// <summary>
/// The render-target state of one runtime: the active target and the pool of temporary textures.
/// A temporary given back waits in the pool for the next request with an equal descriptor; one
/// that nobody asked for during <see cref="IdleFramesKept"/> frames is destroyed, so big
/// temporaries of a one-off bake do not stay for the rest of the run.
/// </summary>
public sealed class RenderTargets : IFrameStartService, IDisposable
{
    /// <summary>Frames a temporary that was given back stays in the pool unused: ten seconds at 60 frames a second, so work that comes back every few seconds (a tile's masks) finds its textures.</summary>
    public const int IdleFramesKept = 600;

    private readonly List<Pooled> _pool = [];
    private int _frame;

    /// <summary>The target that clearing and drawing without a named target act on; none is the screen.</summary>
    public RenderTexture? active { get; set; }

    /// <summary>Temporaries the pool holds, handed out or waiting.</summary>
    public int temporaryCount => _pool.Count;

    /// <summary>Temporaries waiting in the pool.</summary>
    public int freeTemporaryCount => _pool.Count(p => !p.InUse);

    public static RenderTargets Of(Runtime runtime) => runtime.Services.GetOrAdd<RenderTargets>();

    /// <summary>A created texture of the descriptor: the one given back last with an equal descriptor, or a new one.</summary>
    public RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        if (descriptor.Problem() is { } problem)
        {
            throw new ArgumentException($"GetTemporary: {problem}", nameof(descriptor));
        }

        for (var i = _pool.Count - 1; i >= 0; i--)
        {
            var p = _pool[i];
            if (!p.InUse && Texture.IsLive(p.Texture) && p.Texture.descriptor == descriptor)
            {
                p.InUse = true;
                p.Texture.Create();
                return p.Texture;
            }
        }

        var made = new RenderTexture(descriptor) { name = "Temporary", isTemporary = true };
        made.Create();
        _pool.Add(new Pooled(made) { InUse = true });
        return made;
    }

    /// <summary>Puts a temporary back; throws for a texture that is not one of this pool's handed-out temporaries.</summary>
    public void ReleaseTemporary(RenderTexture temporary)
    {
        ArgumentNullException.ThrowIfNull(temporary);
        var entry = _pool.Find(p => ReferenceEquals(p.Texture, temporary));
        if (entry is null || !entry.InUse)
        {
            throw new InvalidOperationException(entry is null
                ? $"ReleaseTemporary: {temporary} did not come from GetTemporary of this runtime"
                : $"ReleaseTemporary: {temporary} was already given back");
        }

        entry.InUse = false;
        entry.ReleasedFrame = _frame;
        if (ReferenceEquals(active, temporary))
        {
            active = null;
        }
    }

    void IFrameStartService.FrameStarted()
    {
        _frame++;
        for (var i = _pool.Count - 1; i >= 0; i--)
        {
            var p = _pool[i];
            if (p.Texture.destroyed || (!p.InUse && _frame - p.ReleasedFrame > IdleFramesKept))
            {
                Texture.DestroyImmediate(p.Texture);
                _pool.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in _pool)
        {
            Texture.DestroyImmediate(p.Texture);
        }

        _pool.Clear();
        active = null;
    }

    private sealed class Pooled(RenderTexture texture)
    {
        public RenderTexture Texture { get; } = texture;

        public bool InUse { get; set; }

        public int ReleasedFrame { get; set; }
    }
}
