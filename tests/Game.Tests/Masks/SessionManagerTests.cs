/*
 * Checks the session manager against a test host: how it comes by its mask cache, what a new
 * session copies from it, and which values its queries answer with. Each test adds the manager to
 * a scene object and reads its public fields directly. The second test depends on order, as scene
 * values must be set before the call that creates the session.
 */
using Openfield.Engine;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>What the masks ask of the world package's session manager: its cache, its session, the sea level and the world's heights.</summary>
public class SessionManagerTests
{
    [Fact]
    public void A_manager_gets_one_cache_when_it_is_made_and_none_in_a_runtime_without_the_factory()
    {
        using var host = new MaskHost();
        var manager = host.Create("Session").AddComponent<VornaSessionManager>();
        var cache = manager.m_bakedMaskCache;
        Assert.IsType<BakedMaskCache>(cache);
        host.Step(3);
        // Three frames on, the same object must still be there, since a replaced cache would lose
        // its baked entries.
        Assert.Same(cache, manager.m_bakedMaskCache);
        Assert.Same(manager, VornaSessionManager.GetSessionManager(createSession: false));
        Assert.Null(manager.m_session);

        using var bare = new TestHost();
        Assert.Null(bare.Create("Session").AddComponent<VornaSessionManager>().m_bakedMaskCache);
    }

    [Fact]
    public void A_new_session_takes_the_scene_settings_and_the_answers_follow_the_session_then()
    {
        using var host = new MaskHost();
        var manager = host.Create("Session").AddComponent<VornaSessionManager>();
        var settings = new WorldDesignerSettings();
        manager.m_worldDesignerSettings = settings;
        manager.m_seaLevel = 4f;
        manager.m_minWorldHeight = 2f;
        manager.m_maxWorldHeight = 90f;
        manager.m_worldMapHeightScale = 0.25f;

        // without a session, the scene's values
        manager.GetWorldMinMax(out var min, out var max, false);
        Assert.Equal((2f, 90f, 4f), (min, max, manager.GetSeaLevel(false)));

        // Called without an argument, this creates the session, which copies the scene's values at
        // that moment.
        var session = VornaSessionManager.GetSessionManager().m_session!;
        Assert.Same(settings, session.m_worldBiomeMaskSettings);
        Assert.Equal((4f, 2f, 90f), (session.m_seaLevel, session.m_minWorldHeight, session.m_maxWorldHeight));

        session.m_seaLevel = 8f;
        session.m_maxWorldHeight = 120f;
        manager.GetWorldMinMax(out min, out max, true);
        // The true argument applies the height scale of 0.25 to the session's values: 2 × 0.25 =
        // 0.5 and 120 × 0.25 = 30, and likewise 8 × 0.25 = 2 for the sea level.
        Assert.Equal((0.5f, 30f), (min, max));
        Assert.Equal(2f, manager.GetSeaLevel(true));
        Assert.Equal(8f, manager.GetSeaLevel(false));
    }
}
