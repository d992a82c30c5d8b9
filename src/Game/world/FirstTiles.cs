using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// Opens the tiles a freshly loaded world's requesters hold before its first frame runs, so that frame
/// already draws them: each active requester is evaluated once, the streamer opens what they hold as it
/// does at the end of a frame, those loads are built at once and a second evaluation places them. The loader's start then clears its
/// books and the first frame's evaluations find the same tiles held and open, and place them.
/// </summary>
public static class FirstTiles
{
    /// <summary>The tile scenes opened; none when the open scenes hold no loader, streamer or active requester.</summary>
    public static int OpenBeforeFirstFrame(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        if (TerrainLoaderManager.Existing is not { } loader || loader.destroyed || !loader.isActiveAndEnabled
            || SceneObject.FindObjectOfType<TerrainTileStreamer>() is not { isActiveAndEnabled: true } streamer)
        {
            return 0;
        }

        var requesters = SceneObject.FindObjectsOfType<TerrainLoadRequester>().Where(r => r.isActiveAndEnabled).ToList();
        if (requesters.Count == 0)
        {
            return 0;
        }

        foreach (var requester in requesters)
        {
            requester.RequestAhead(loader);
        }

        streamer.StreamChanges();
        var opening = streamer.PendingLoads.Count;
        runtime.Scenes.CompleteLoadsNow();

        // the opened tiles posted themselves again: the streamer looks at them now, as it would at the end of the frame
        streamer.StreamChanges();

        // and the evaluation again puts their roots in place, before anything wakes on the ground there
        foreach (var requester in requesters)
        {
            requester.RequestAhead(loader);
        }

        return opening;
    }
}
