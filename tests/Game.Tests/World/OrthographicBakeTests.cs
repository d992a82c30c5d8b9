/*
 * Checks the terrain bake: BakeTerrain puts an orthographic camera over a tile, draws it and
 * writes a PNG, and the tests read back the camera, the file and the log. xUnit makes a new
 * instance for each test case, so each has its own host and drops it in Dispose. The capture
 * camera and the temporary target are static members of OrthographicBake, which is why they can be
 * inspected after a bake returns.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public sealed class OrthographicBakeTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A tile low (sand) on its west half and high (snow) on its east half.</summary>
    private Terrain Tile(Vector3 position, Vector3 size)
    {
        var data = new TerrainData { size = size, heightmapResolution = 33 };
        for (var z = 0; z < 33; z++)
        {
            for (var x = 0; x < 33; x++)
            {
                // The step lies between samples 15 and 16 of 33. On a tile 1024 wide the samples
                // are 32 apart, so the ground is low up to x = 480 and high from x = 512.
                data.SetHeight(x, z, x < 16 ? 0.02f : 0.9f);
            }
        }

        data.MarkChanged();
        var obj = _host.Create("Tile", position);
        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        var sun = _host.Create("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = Rotations.Euler(90f, 0f, 0f);
        _host.Step();
        return terrain;
    }

    /// <summary>
    /// Both rows follow the same sums. In the first, the centre is 0 + 1024 / 2 = 512 at base
    /// height 10, the orthographic size is half the width, 512, and the near plane is -(600 + 200)
    /// = -800. The second gives 2048 + 256 = 2304, -1024 + 256 = -768 and -(300 + 200) = -500.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 1024f, 600f, 512f, 10f, 512f, -800f, 512f)]
    [InlineData(2048f, 0f, -1024f, 512f, 300f, 2304f, 0f, -768f, -500f, 256f)]
    public void The_camera_stands_over_the_tile_centre_at_its_base_and_sees_its_whole_height(
        float px, float py, float pz, float sx, float sy, float cx, float cy, float cz, float near, float orthoSize)
    {
        var terrain = Tile(new Vector3(px, py, pz), new Vector3(sx, sy, sx));

        OrthographicBake.BakeTerrain(terrain, 16, 16, Path.Combine(_host.Folder.Path, "tile"), -1);

        var camera = OrthographicBake.m_orthoCamera!;
        Assert.Equal("OrthoCaptureCam", camera.sceneObject.name);
        Assert.Equal(new Vector3(cx, cy, cz), camera.transform.position);
        Assert.True(Vector3.Distance(-VectorMath.Up, camera.transform.forward) < 1e-5f, $"it should look straight down, looks {camera.transform.forward}");
        // The camera stands at the tile's base looking down, so the negative near plane reaches up
        // behind it past the highest ground, while a far plane of 1 ends just below the base.
        Assert.Equal((near, 1f, orthoSize), (camera.nearClipPlane, camera.farClipPlane, camera.orthographicSize));
        Assert.True(camera.orthographic);
        Assert.Equal((CameraClearFlags.Skybox, new Color(0f, 0f, 0f, 1f)), (camera.clearFlags, camera.backgroundColor));
    }

    [Fact]
    public void A_headless_bake_writes_a_png_of_the_asked_size_that_shows_the_tile_from_above()
    {
        var terrain = Tile(new Vector3(0f, 10f, 0f), new Vector3(1024f, 600f, 1024f));
        var path = Path.Combine(_host.Folder.Path, "Terrain_0_0");

        OrthographicBake.BakeTerrain(terrain, 96, 64, path, -1);
        // An orthographic size of 512 shows 1024 from bottom to top. At 96 by 64 the view is 1536
        // wide and overshoots the tile, so colours are checked on a square bake, which the tile
        // fills exactly.
        OrthographicBake.BakeTerrain(terrain, 64, 64, path + "-square", -1);

        var wide = Texture2D.FromImageFile(File.ReadAllBytes(path + ".png"));
        Assert.Equal((96, 64), (wide.width, wide.height));
        var picture = Texture2D.FromImageFile(File.ReadAllBytes(path + "-square.png"));
        // texel (0, 0) is the bottom-left: west is left, the high east half on the right
        var west = picture.GetPixel(12, 32);
        // Texels are 16 wide here: 12 lies near x = 200 and 52 near x = 840, both well clear of
        // the step around 500.
        var east = picture.GetPixel(52, 32);
        Assert.True(west.r > west.b + 0.15f, $"the low west half should be sand, is {west}");
        Assert.True(east.b > east.r - 0.05f && east.g > west.g, $"the high east half should be snow, is {east}");
        Assert.True(picture.GetPixels().All(p => p.a > 0.99f && p != new Color(0f, 0f, 0f, 1f)), "the tile fills the square picture");
    }

    [Fact]
    public void Baking_twice_reuses_the_capture_camera_and_gives_the_target_back()
    {
        var terrain = Tile(Vector3.Zero, new Vector3(256f, 100f, 256f));
        var folder = _host.Folder.Path;

        OrthographicBake.BakeTerrain(terrain, 8, 8, Path.Combine(folder, "a"), -1);
        var first = OrthographicBake.m_orthoCamera;
        OrthographicBake.BakeTerrain(terrain, 8, 8, Path.Combine(folder, "b"), -1);

        Assert.Same(first, OrthographicBake.m_orthoCamera);
        Assert.Single(SceneObject.FindObjectsOfType<Camera>(true));
        Assert.Null(OrthographicBake.m_orthoCamera!.targetTexture);
        Assert.Null(OrthographicBake.m_tmpRenderTexture);
        var targets = RenderTargets.Of(_host.Runtime);
        // Two bakes of the same size leave one temporary target, and it is free, so the second
        // took the one the first had released.
        Assert.Equal((1, 1), (targets.temporaryCount, targets.freeTemporaryCount));
        Assert.False(first!.enabled, "the capture camera draws only when a bake asks");
    }

    /// <summary>
    /// The rows with a dot rule out replacing the extension: Path.ChangeExtension would leave
    /// tile.png as it is instead of giving tile.png.png.
    /// </summary>
    [Theory]
    [InlineData("tile", "tile.png")]
    [InlineData("tile.png", "tile.png.png")]
    [InlineData("tile.", "tile..png")]
    public void The_file_is_the_path_with_png_appended_whatever_it_ends_with(string path, string written)
    {
        var terrain = Tile(Vector3.Zero, new Vector3(64f, 10f, 64f));

        OrthographicBake.BakeTerrain(terrain, 4, 4, Path.Combine(_host.Folder.Path, path), -1);

        Assert.Equal([written], Directory.GetFiles(_host.Folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Rendering_after_the_camera_is_removed_logs_the_error_and_writes_nothing()
    {
        var terrain = Tile(Vector3.Zero, new Vector3(64f, 10f, 64f));
        OrthographicBake.BakeTerrain(terrain, 4, 4, Path.Combine(_host.Folder.Path, "first"), -1);

        // The first bake is needed so that there is a camera to remove. RenderToPng does not make
        // a new one; it logs and returns.
        OrthographicBake.RemoveOrthoCam();
        OrthographicBake.RenderToPng(Path.Combine(_host.Folder.Path, "second"));

        Assert.Null(SceneObject.Find("OrthoCaptureCam"));
        Assert.Null(OrthographicBake.m_orthoCamera);
        Assert.Equal(["Orthographic Bake: Camera does not exist!"], _host.Errors);
        Assert.False(File.Exists(Path.Combine(_host.Folder.Path, "second.png")));
    }

    [Fact]
    public void The_culling_mask_leaves_out_terrains_of_other_layers()
    {
        var terrain = Tile(Vector3.Zero, new Vector3(64f, 10f, 64f));
        terrain.sceneObject.layer = 8;
        var path = Path.Combine(_host.Folder.Path, "masked");

        // The mask has each bit set except bit 8, the tile's layer; the other tests pass -1, which
        // has all bits set.
        OrthographicBake.BakeTerrain(terrain, 8, 8, path, ~(1 << 8));

        var picture = Texture2D.FromImageFile(File.ReadAllBytes(path + ".png"));
        var sky = _host.Runtime.Services.Get<RenderSettings>().Look.horizonColor;
        Assert.All(picture.GetPixels(), p => Assert.True(MathF.Abs(p.r - sky.r) < 0.01f && MathF.Abs(p.b - sky.b) < 0.01f, $"only the sky should show, got {p}"));
    }
}
