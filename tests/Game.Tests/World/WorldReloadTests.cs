/*
 * Boots the game from real content, reloads the World scene while it runs, and checks that the
 * reload leaves one terrain loader manager, the same open scenes and an unmoved player. State from
 * before the reload is captured first and compared after the tiles have settled again.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Ui;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

/// <summary>The World built anew in place while it runs, as a designer's save of scenes/World.json does.</summary>
public sealed class WorldReloadTests : IDisposable
{
    private const string WorldScene = "scenes/World.json";
    private readonly ActionsHost _host = new(1f / 60f, Repository.Content);

    public void Dispose() => _host.Dispose();

    private void Settle()
    {
        var quiet = 0;
        // One idle frame may fall between two loads, so 60 in a row are required, a second at this
        // frame rate. Pending work sets the count back to zero.
        Assert.True(_host.Runtime.StepUntil(() => (quiet = _host.Runtime.Scenes.HasPendingWork ? 0 : quiet + 1) >= 60, 20_000), "the tiles never settled");
    }

    [Fact]
    public void The_loader_manager_is_one_again_the_tiles_stay_open_once_and_the_player_keeps_its_place()
    {
        Assert.NotNull(GameBoot.Start(_host.Runtime, GameBoot.StartScene));
        Settle();
        var oldManager = TerrainLoaderManager.Instance!;
        var player = SceneObject.Find("Player")!;
        // Moved off the starting place, so a player put back at its start would be noticed.
        player.transform.position += new Vector3(3, 0, 2);
        var at = player.transform.position;
        var open = _host.Runtime.Scenes.OpenScenes.Select(s => s.path).ToList();

        // no bytes were remembered for the file, so it counts as changed
        var reloader = GameInspector.InstallReloading(_host.Runtime, watch: false);
        reloader.Notify(WorldScene);
        Assert.Equal(1, reloader.ApplyPending(force: true));
        Settle();

        Assert.True(oldManager.destroyed);
        var managers = SceneObject.FindObjectsOfType<TerrainLoaderManager>(includeInactive: true).Where(m => !m.destroyed).ToList();
        Assert.Single(managers);
        Assert.Same(managers[0], TerrainLoaderManager.Instance);
        var openAfter = _host.Runtime.Scenes.OpenScenes.Select(s => s.path).ToList();
        Assert.Equal(openAfter.Distinct().Count(), openAfter.Count);
        // Scenes may reopen in another order, so both lists are sorted first.
        Assert.Equal(open.Order(StringComparer.Ordinal), openAfter.Order(StringComparer.Ordinal));
        Assert.Equal(at, SceneObject.Find("Player")!.transform.position);
        Assert.Empty(_host.Captured.Messages(LogLevel.Error));
    }
}
