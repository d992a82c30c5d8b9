using System.Numerics;
using Openfield.Engine;
using Openfield.Game.SaveActions;

namespace Openfield.Game.World;

/// <summary>
/// What the World holds for the location bookmarks and the effects that travel with the player:
/// the bookmark system and its keeper, a water plane that follows the player with the water
/// height rule, and motes that rise round the player's feet. The world generator builds them.
/// </summary>
public static class WorldLocations
{
    public const string ProfilePath = "assets/world/Locations.json";

    public const string LocationsName = "Locations";
    public const string WaterName = "Water Plane";
    public const string MotesName = "Player Motes";
    public const string FollowName = "Follow Player";

    /// <summary>The layers the culling defaults know, as the World numbers them ("Water" is the engine's 4).</summary>
    public static readonly (int Layer, string Name)[] CullingLayers =
    [
        (20, VornaSceneCullingProfile.VfxLayer),
        (21, VornaSceneCullingProfile.SmallObjectLayer),
        (22, VornaSceneCullingProfile.MediumObjectLayer),
        (23, VornaSceneCullingProfile.LargeObjectLayer),
    ];

    /// <summary>How far below the player the water lies (less its lift of 10): low ground near the player shows as a lake.</summary>
    public const float WaterDepth = 40f;

    /// <summary>The stored profile: the World walks its player behind a follow camera, keys as the defaults.</summary>
    public static LocationSystemProfile Profile() => new() { m_currentControllerType = Packages.World.EnvironmentControllerType.ThirdPerson };

    public static void DefineLayers(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var (layer, name) in CullingLayers)
        {
            runtime.Layers.Define(layer, name);
        }
    }

    /// <summary>Builds the objects into the scene being built; <paramref name="profile"/> is the saved profile asset.</summary>
    public static void Build(SceneObject camera, SceneObject player, LocationSystemProfile profile)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(player);
        var locations = new SceneObject(LocationsName);
        // the object layers are the World's even before anything stands on them
        foreach (var (layer, _) in CullingLayers)
        {
            locations.scene.NameLayer(layer);
        }

        var system = locations.AddComponent<LocationSystem>();
        system.m_locationProfile = profile;
        system.m_camera = camera.transform;
        system.m_player = player.transform;
        locations.AddComponent<LocationBookmarkKeeper>().locationSystem = system;

        var start = player.transform.position;
        var water = new SceneObject(WaterName) { layer = 4 };
        // wide enough that its edges stay in the fog
        water.transform.localScale = new Vector3(150f, 1f, 150f);
        var surface = water.AddComponent<MeshRenderer>();
        surface.shape = PrimitiveShape.Plane;
        surface.color = new Color(0.16f, 0.4f, 0.55f, 1f);

        var motes = new SceneObject(MotesName) { layer = CullingLayers[0].Layer };
        var sparks = motes.AddComponent<ParticleSystem>();
        sparks.emissionRate = 8f;
        sparks.startLifetime = 3f;
        sparks.startSpeed = 0.6f;
        sparks.startSize = 0.12f;
        sparks.startColor = new Color(1f, 0.95f, 0.7f, 0.9f);
        sparks.endColor = new Color(1f, 1f, 1f, 0f);
        sparks.spreadAngle = 45f;
        sparks.maxParticles = 40;

        var follow = new SceneObject(FollowName);
        var waterFollow = follow.AddComponent<FollowPlayerSystem>();
        waterFollow.m_player = player.transform;
        waterFollow.m_particleObjects = [water];
        waterFollow.m_isWaterObject = true;
        waterFollow.m_useOffset = true;
        waterFollow.m_xoffset = 0f;
        waterFollow.m_zoffset = 0f;
        waterFollow.m_yOffset = WaterDepth;
        var effects = follow.AddComponent<FollowPlayerSystem>();
        effects.m_player = player.transform;
        effects.m_particleObjects = [motes];

        // where they stand before the first frame moves them
        water.transform.position = waterFollow.Place(start);
        motes.transform.position = effects.Place(start);
    }
}
