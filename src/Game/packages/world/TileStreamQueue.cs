using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The tiles the streamer has to look at again, one queue per runtime: a record posts itself when
/// its holders change or its scene is found gone, and the streamer posts a tile whose load finished.
/// A tile is queued once however often it is posted, in the order it was first posted.
/// </summary>
public sealed class TileStreamQueue
{
    private readonly List<IStreamedTile> _order = [];
    private readonly HashSet<IStreamedTile> _queued = new(ReferenceEqualityComparer.Instance);

    public int Count => _order.Count;

    /// <summary>Posts to the current runtime's queue; without a runtime there is nothing to stream.</summary>
    public static void PostToCurrent(IStreamedTile tile) => Runtime.CurrentOrNull?.Services.GetOrAdd<TileStreamQueue>().Post(tile);

    public void Post(IStreamedTile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (_queued.Add(tile))
        {
            _order.Add(tile);
        }
    }

    /// <summary>Moves every queued tile into <paramref name="into"/> and empties the queue.</summary>
    public void TakeAll(List<IStreamedTile> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(_order);
        _order.Clear();
        _queued.Clear();
    }
}
