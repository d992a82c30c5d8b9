/*
 * Checks how a culling profile gets its draw and shadow distances per layer, and how they reach
 * the camera and the sun. The helpers name the layers and add a global object, cameras and
 * terrains; Fill then calls UpdateDefaults on a new profile, whose two tables are compared with
 * worked numbers. UpdateDefaults leaves the tables alone unless the scene has a VornaGlobal with a
 * scene profile, so the global must be added before the fill. Two tests call the VornaUtils sums
 * directly, and the last one checks that the tables are applied when the world starts.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class SceneCullingProfileTests
{
    // the layer numbers are the project's; these are not the World's on purpose
    private const int Vfx = 12;
    private const int Small = 13;
    private const int Medium = 14;
    private const int Large = 15;
    private const int Water = 4;

    /// <summary>
    /// The object layers are found by these names, so without this call their entries stay 0. Layer
    /// 9 is a named layer that the profile does not handle. Water is left out, as its entry is
    /// filled either way.
    /// </summary>
    private static void NameObjectLayers(WorldHost host)
    {
        host.Runtime.Layers.Define(Vfx, "Qel_VFX");
        host.Runtime.Layers.Define(Small, "Qel_Object_Small");
        host.Runtime.Layers.Define(Medium, "Qel_Object_Medium");
        host.Runtime.Layers.Define(Large, "Qel_Object_Large");
        host.Runtime.Layers.Define(9, "Props");
    }

    private static Terrain AddTerrain(WorldHost host, float width, string name = "Terrain")
    {
        var terrain = host.Create(name).AddComponent<Terrain>();
        terrain.terrainData = new TerrainData { size = new Vector3(width, 600f, width) };
        return terrain;
    }

    /// <summary>
    /// The tag lets a camera win over one made earlier; pass main: false to test the fallback to
    /// the first camera.
    /// </summary>
    private static Camera AddCamera(WorldHost host, float far, string name = "Main Camera", bool main = true)
    {
        var obj = host.Create(name);
        if (main)
        {
            obj.tag = "MainCamera";
        }

        var camera = obj.AddComponent<Camera>();
        camera.farClipPlane = far;
        return camera;
    }

    private static VornaSceneCullingProfile Fill(WorldHost host, EnvironmentTarget quality)
    {
        var profile = new VornaSceneCullingProfile();
        // UpdateDefaults is given no host, so it finds the scene through the current runtime,
        // which must stay current until the call is over.
        using var current = host.Runtime.MakeCurrent();
        profile.UpdateDefaults(new VornaSettings { m_currentEnvironment = quality });
        return profile;
    }

    private static VornaGlobal AddGlobal(WorldHost host) => host.Create("Vorna Runtime").AddComponent<VornaGlobal>();

    /// <summary>
    /// The Custom row is the width over 5, 3 and 1: 204.8, 341.3 and 1024, rounded. PowerfulDesktop
    /// takes a half of that, Desktop a quarter, MobileAndVR a twelfth and UltraLight a sixteenth.
    /// Shadows take half the camera's distance, except for Custom, where both are equal. Desktop
    /// small is 1024 / 5 / 4 = 51.2, so 51, and its shadow is 25.6, so 26: the halving comes before
    /// the rounding.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentTarget.Desktop, 51f, 85f, 256f, 26f, 43f, 128f)]
    [InlineData(EnvironmentTarget.UltraLight, 13f, 21f, 64f, 6f, 11f, 32f)]
    [InlineData(EnvironmentTarget.MobileAndVR, 17f, 28f, 85f, 9f, 14f, 43f)]
    [InlineData(EnvironmentTarget.PowerfulDesktop, 102f, 171f, 512f, 51f, 85f, 256f)]
    [InlineData(EnvironmentTarget.Custom, 205f, 341f, 1024f, 205f, 341f, 1024f)]
    public void Object_layers_of_a_1024_wide_terrain_scale_with_the_quality(EnvironmentTarget quality, float small, float medium, float large, float smallShadow, float mediumShadow, float largeShadow)
    {
        using var host = new WorldHost();
        NameObjectLayers(host);
        AddGlobal(host);
        AddCamera(host, 1200f);
        AddTerrain(host, 1024f);
        host.Step();
        var profile = Fill(host, quality);

        Assert.Equal((small, medium, large), (profile.m_layerDistances[Small], profile.m_layerDistances[Medium], profile.m_layerDistances[Large]));
        Assert.Equal((smallShadow, mediumShadow, largeShadow), (profile.m_shadowLayerDistances[Small], profile.m_shadowLayerDistances[Medium], profile.m_shadowLayerDistances[Large]));

        // the far plane for the ground and the water; the effects and other layers only by the far plane
        Assert.Equal((1200f, 1200f, 0f, 0f), (profile.m_layerDistances[0], profile.m_layerDistances[Water], profile.m_layerDistances[Vfx], profile.m_layerDistances[9]));
        Assert.Equal(0f, profile.m_shadowLayerDistances[0]);
        Assert.Equal(0f, profile.m_shadowLayerDistances[Water]);
        Assert.Equal(0f, profile.m_shadowLayerDistances[Vfx]);
        Assert.Equal(32, profile.m_layerDistances.Length);
        Assert.Equal(32, profile.m_shadowLayerDistances.Length);
    }

    [Fact]
    public void Without_a_terrain_the_object_layers_take_their_limits()
    {
        using var host = new WorldHost();
        NameObjectLayers(host);
        AddGlobal(host);
        AddCamera(host, 900f);
        host.Step();
        var profile = Fill(host, EnvironmentTarget.Desktop);
        // With no terrain there is no width to scale, and the camera's far plane of 900 does not
        // cap the object layers; it goes to the ground entry.
        Assert.Equal([2000f, 2000f, 2000f], [profile.m_layerDistances[Small], profile.m_layerDistances[Medium], profile.m_layerDistances[Large]]);
        Assert.Equal([2000f, 2000f, 2000f], [profile.m_shadowLayerDistances[Small], profile.m_shadowLayerDistances[Medium], profile.m_shadowLayerDistances[Large]]);
        Assert.Equal(900f, profile.m_layerDistances[0]);
    }

    [Fact]
    public void Without_a_camera_or_terrain_the_ground_gets_2000_the_water_nothing_and_large_objects_1500()
    {
        using var host = new WorldHost();
        NameObjectLayers(host);
        var global = AddGlobal(host);
        host.Step();
        var profile = Fill(host, EnvironmentTarget.Desktop);
        Assert.Null(global.m_mainCamera);
        Assert.Equal((2000f, 0f), (profile.m_layerDistances[0], profile.m_layerDistances[Water]));
        // Among the object layers, losing the camera as well changes only the large one: 1500
        // instead of 2000 for drawing, and 0 instead of 2000 for shadows.
        Assert.Equal((2000f, 2000f, 1500f), (profile.m_layerDistances[Small], profile.m_layerDistances[Medium], profile.m_layerDistances[Large]));
        Assert.Equal((2000f, 2000f, 0f), (profile.m_shadowLayerDistances[Small], profile.m_shadowLayerDistances[Medium], profile.m_shadowLayerDistances[Large]));
    }

    [Fact]
    public void Without_a_camera_a_terrain_still_sets_the_object_layers()
    {
        using var host = new WorldHost();
        NameObjectLayers(host);
        AddGlobal(host);
        AddTerrain(host, 1024f);
        host.Step();
        var profile = Fill(host, EnvironmentTarget.Desktop);
        // These are the numbers of the Desktop row that has a camera, so with a terrain the object
        // layers do not need the far plane.
        Assert.Equal((51f, 256f, 128f), (profile.m_layerDistances[Small], profile.m_layerDistances[Large], profile.m_shadowLayerDistances[Large]));
    }

    [Fact]
    public void A_project_without_the_object_layers_fills_only_the_ground_and_the_water()
    {
        using var host = new WorldHost();
        AddGlobal(host);
        AddCamera(host, 1500f);
        AddTerrain(host, 1024f);
        host.Step();
        var profile = Fill(host, EnvironmentTarget.Desktop);
        for (var layer = 0; layer < 32; layer++)
        {
            var expected = layer is 0 or Water ? 1500f : 0f;
            Assert.Equal(expected, profile.m_layerDistances[layer]);
            Assert.Equal(0f, profile.m_shadowLayerDistances[layer]);
        }
    }

    [Fact]
    public void Without_the_scene_profile_nothing_changes()
    {
        using var host = new WorldHost();
        NameObjectLayers(host);
        AddCamera(host, 1200f);
        AddTerrain(host, 1024f);
        host.Step();
        var untouched = new VornaSceneCullingProfile();
        // A marker value: at this width the small layer would be 13, 17, 51, 102 or 205 depending
        // on the quality, so a fill would overwrite the 7 visibly.
        untouched.m_layerDistances[Small] = 7f;
        using (host.Runtime.MakeCurrent())
        {
            untouched.UpdateDefaults(new VornaSettings());
            Assert.Equal(7f, untouched.m_layerDistances[Small]);

            var global = AddGlobal(host);
            // The second case has the global but no scene profile. The early exit must come before
            // the camera is recorded: a tagged camera is in the scene, and m_mainCamera still ends
            // up null.
            global.m_sceneProfile = null;
            untouched.UpdateDefaults(new VornaSettings());
            Assert.Equal(7f, untouched.m_layerDistances[Small]);
            Assert.Null(global.m_mainCamera);

            // nor is a sun made
            Assert.Null(SceneObject.FindObjectOfType<Light>());
        }
    }

    [Fact]
    public void The_main_camera_is_recorded_once_and_a_recorded_one_is_kept()
    {
        using var host = new WorldHost();
        var global = AddGlobal(host);
        // Made before the tagged camera, so picking the first camera instead of the tagged one
        // would fail the test.
        var other = AddCamera(host, 300f, "Other", main: false);
        var main = AddCamera(host, 1200f);
        host.Step();
        Fill(host, EnvironmentTarget.Desktop);
        Assert.Same(main, global.m_mainCamera);

        // A camera already recorded wins even over the tag, and the ground entry then takes its
        // far plane: 300, not 1200.
        global.m_mainCamera = other;
        var profile = Fill(host, EnvironmentTarget.Desktop);
        Assert.Same(other, global.m_mainCamera);
        Assert.Equal(300f, profile.m_layerDistances[0]);
    }

    [Fact]
    public void Without_a_main_tag_the_first_camera_is_recorded()
    {
        using var host = new WorldHost();
        var global = AddGlobal(host);
        var first = AddCamera(host, 700f, "First", main: false);
        AddCamera(host, 800f, "Second", main: false);
        host.Step();
        Fill(host, EnvironmentTarget.Desktop);
        Assert.Same(first, global.m_mainCamera);
    }

    [Fact]
    public void The_active_terrain_is_the_first_enabled_one()
    {
        using var host = new WorldHost();
        NameObjectLayers(host);
        AddGlobal(host);
        AddCamera(host, 1200f);
        // If the disabled terrain were used, the small layer would be 4096 / 20 = 204.8, so 205,
        // instead of 51.
        var off = AddTerrain(host, 4096f, "Off");
        AddTerrain(host, 1024f, "On");
        off.enabled = false;
        host.Step();
        Assert.Equal(51f, Fill(host, EnvironmentTarget.Desktop).m_layerDistances[Small]);
    }

    [Theory]
    // ties go to the even number
    [InlineData(26.5f, 26f)]
    [InlineData(25.5f, 26f)]
    [InlineData(25.4f, 25f)]
    // a computed distance above the limit stands
    [InlineData(100000f, 100000f)]
    public void Layer_values_round_ties_to_even_and_are_not_capped(float width, float expected)
    {
        using var host = new WorldHost();
        var terrain = AddTerrain(host, width);
        // Custom with a factor of 1 hands back the width itself, which leaves rounding as the only
        // change: 26.5 and 25.5 both give 26. The limit of 2000 is passed in but does not cap
        // 100000.
        Assert.Equal(expected, VornaUtils.CalculateCameraCullingLayerValue(terrain, EnvironmentTarget.Custom, 1f, 2000f));
        Assert.Equal(expected, VornaUtils.CalculateShadowCullingLayerValue(terrain, EnvironmentTarget.Custom, 1f, 2000f));
    }

    [Fact]
    public void A_missing_terrain_gives_the_limit_as_it_is_and_an_unknown_quality_gives_it_rounded()
    {
        using var host = new WorldHost();
        var terrain = AddTerrain(host, 1024f);
        // A null terrain returns the limit without rounding it, so 1500.5 survives.
        Assert.Equal(1500.5f, VornaUtils.CalculateCameraCullingLayerValue(null, EnvironmentTarget.Desktop, 1f, 1500.5f));
        Assert.Equal(1500.5f, VornaUtils.CalculateShadowCullingLayerValue(null, EnvironmentTarget.Desktop, 1f, 1500.5f));
        // These qualities are outside the enum. The limit is then rounded with ties to even:
        // 1500.5 goes down to 1500 and 1501.5 up to 1502.
        Assert.Equal(1500f, VornaUtils.CalculateCameraCullingLayerValue(terrain, (EnvironmentTarget)9, 1f, 1500.5f));
        Assert.Equal(1502f, VornaUtils.CalculateShadowCullingLayerValue(terrain, (EnvironmentTarget)(-1), 1f, 1501.5f));
    }

    [Fact]
    public void The_tables_reach_the_camera_and_the_sun_when_the_world_starts()
    {
        using var host = new WorldHost();
        NameObjectLayers(host);
        var camera = AddCamera(host, 1200f);
        var sun = host.Create("Sun").AddComponent<Light>();
        var culling = new VornaSceneCullingProfile();
        culling.m_layerDistances[Small] = 51f;
        culling.m_shadowLayerDistances[Small] = 26f;
        var global = host.Create("Vorna Runtime").AddComponent<VornaGlobal>();
        // The profile must be in place before the step, as the tables are handed to the camera and
        // the sun when the global starts. This test does not call UpdateDefaults, so the numbers
        // expected are those set by hand.
        global.m_sceneProfile = new VornaSceneProfile { m_cullingProfile = culling, m_sunLight = sun };
        host.Step();
        Assert.Equal(51f, camera.layerCullDistances[Small]);
        Assert.Equal(26f, sun.layerShadowCullDistances[Small]);

        // a copy: refilling the profile later does not move the camera's table behind its back
        culling.m_layerDistances[Small] = 9f;
        Assert.Equal(51f, camera.layerCullDistances[Small]);
    }
}
