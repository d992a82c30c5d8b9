using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Navigation;

/// <summary>The walkable grids: one per enabled terrain, marked by slope and by the solid colliders on it, following what comes and goes.</summary>
public sealed class NavGridTests : IDisposable
{
    private readonly NavRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_terrain_gets_its_grid_by_the_end_of_the_frame_it_appears_and_loses_it_when_it_goes()
    {
        var nav = _rig.Nav;
        Assert.Empty(nav.grids);
        var built = nav.version;
        var ground = _rig.Ground(new Vector3(64f, 0f, 0f));

        // nothing asked, yet the frame built it
        _rig.Step();
        Assert.True(nav.version > built);
        var grid = Assert.Single(nav.grids);
        Assert.Same(ground, grid.terrain);
        // cells whose centres lie over the terrain: 32 by 32 unit cells from lattice index 64
        Assert.Equal((64, 0, 32, 32), (grid.minX, grid.minZ, grid.width, grid.depth));
        Assert.Equal(32 * 32, grid.walkableCount);
        Assert.Equal(NavCell.Walkable, nav.CellAt(new Vector3(70f, 0f, 5f)));
        Assert.Equal(NavCell.Outside, nav.CellAt(new Vector3(60f, 0f, 5f)));

        // the tile's scene closing takes the terrain with it
        SceneObject.Destroy(ground.sceneObject);
        _rig.Step();
        Assert.Empty(nav.grids);
        Assert.Equal(NavCell.Outside, nav.CellAt(new Vector3(70f, 0f, 5f)));
    }

    [Fact]
    public void A_terrain_placed_elsewhere_after_it_opened_is_walked_where_it_now_lies()
    {
        var nav = _rig.Nav;
        var ground = _rig.Ground(Vector3.Zero);
        _rig.Step();

        // the loader places a tile's roots once its scene is open
        ground.transform.position = new Vector3(512f, 0f, 512f);
        _rig.Step();

        var grid = Assert.Single(nav.grids);
        Assert.Equal((512, 512), (grid.minX, grid.minZ));
        Assert.Equal(NavCell.Outside, nav.CellAt(new Vector3(5f, 0f, 5f)));
        Assert.Equal(NavCell.Walkable, nav.CellAt(new Vector3(520f, 0f, 520f)));
    }

    [Theory]
    [InlineData(0f, NavCell.Walkable)]
    [InlineData(10f, NavCell.Walkable)]
    [InlineData(38f, NavCell.Walkable)]
    [InlineData(42f, NavCell.Steep)]
    [InlineData(60f, NavCell.Steep)]
    public void Ground_steeper_than_the_limit_is_not_walkable(float degrees, NavCell expected)
    {
        _rig.Nav.settings.maxSlope = 40f;
        _rig.Ramp(Vector3.Zero, degrees);
        _rig.Step();

        Assert.Equal(expected, _rig.Nav.CellAt(new Vector3(16f, 0f, 16f)));
    }

    [Theory]
    [InlineData(0f, 1f, true)] // a crate on the ground
    [InlineData(0f, 0.2f, false)] // a kerb the body steps over
    [InlineData(1.2f, 1f, true)] // a beam at head height
    [InlineData(3f, 1f, false)] // a beam high overhead
    public void A_box_blocks_the_cells_where_a_standing_body_would_overlap_it(float bottom, float height, bool blocks)
    {
        // ground at 10; a box 4 wide from bottom to bottom + height above it, its east face at x 18.2
        _rig.Ground(Vector3.Zero);
        _rig.Box(new Vector3(16.2f, 10f + bottom + (height * 0.5f), 16f), new Vector3(4f, height, 4f));
        _rig.Step();

        var nav = _rig.Nav;
        var expected = blocks ? NavCell.Blocked : NavCell.Walkable;
        Assert.Equal(expected, nav.CellAt(new Vector3(16.5f, 0f, 16.5f)));
        // the body's radius (0.4) and half a cell keep it off the box's faces too: the cell centred 0.3 outside is blocked, 1.3 outside is not
        Assert.Equal(expected, nav.CellAt(new Vector3(18.5f, 0f, 16.5f)));
        Assert.Equal(NavCell.Walkable, nav.CellAt(new Vector3(19.5f, 0f, 16.5f)));
    }

    [Fact]
    public void Triggers_and_the_bodies_of_walkers_are_not_obstacles()
    {
        _rig.Ground(Vector3.Zero);
        _rig.Box(new Vector3(8f, 11f, 8f), new Vector3(3f, 2f, 3f)).isTrigger = true;
        var walker = _rig.Host.Create("Walker", new Vector3(24f, 10f, 24f));
        walker.AddComponent<NavMeshAgent>();
        var limb = _rig.Host.Create("Arm", new Vector3(24f, 11f, 24f));
        limb.transform.SetParent(walker.transform, true);
        limb.AddComponent<SphereCollider>().radius = 1f;
        walker.AddComponent<CharacterController>();
        _rig.Step();

        Assert.Equal(32 * 32, Assert.Single(_rig.Nav.grids).walkableCount);
    }

    [Fact]
    public void A_box_that_moves_or_goes_frees_the_cells_it_left()
    {
        _rig.Ground(Vector3.Zero);
        var box = _rig.Box(new Vector3(8f, 11f, 8f), new Vector3(2f, 2f, 2f));
        _rig.Step();
        var nav = _rig.Nav;
        var before = nav.version;
        Assert.Equal(NavCell.Blocked, nav.CellAt(new Vector3(8.5f, 0f, 8.5f)));

        box.transform.position = new Vector3(24f, 11f, 24f);
        _rig.Step();
        Assert.Equal(NavCell.Walkable, nav.CellAt(new Vector3(8.5f, 0f, 8.5f)));
        Assert.Equal(NavCell.Blocked, nav.CellAt(new Vector3(24.5f, 0f, 24.5f)));
        Assert.True(nav.version > before);

        SceneObject.Destroy(box.sceneObject);
        _rig.Step();
        Assert.Equal(32 * 32, Assert.Single(nav.grids).walkableCount);
    }

    [Fact]
    public void Changed_settings_take_effect_when_the_grids_are_built_again()
    {
        _rig.Ground(Vector3.Zero);
        _rig.Box(new Vector3(16f, 11f, 16f), new Vector3(2f, 2f, 2f));
        var nav = _rig.Nav;
        var narrow = Assert.Single(nav.grids).walkableCount;

        nav.settings.agentRadius = 2f;
        Assert.Equal(narrow, Assert.Single(nav.grids).walkableCount);
        nav.RebuildAll();

        // a 6 by 6 patch blocked where a 4 by 4 one was
        Assert.Equal(narrow - 20, Assert.Single(nav.grids).walkableCount);
        Assert.Equal(NavCell.Blocked, nav.CellAt(new Vector3(18.5f, 0f, 16.5f)));
    }

    [Fact]
    public void Neighbouring_terrains_share_no_cell_and_leave_no_gap()
    {
        _rig.Ground(Vector3.Zero, name: "West");
        _rig.Ground(new Vector3(32f, 0f, 0f), name: "East");
        _rig.Step();

        var grids = _rig.Nav.grids;
        Assert.Equal(2, grids.Count);
        Assert.Equal(grids[0].minX + grids[0].width, grids[1].minX);
        Assert.False(grids[0].Covers(32, 5));
        Assert.True(grids[1].Covers(32, 5));
        Assert.True(grids[0].Covers(31, 5));
    }

    [Fact]
    public void A_terrain_that_goes_before_its_grid_is_asked_for_leaves_none()
    {
        var nav = _rig.Nav;
        var ground = _rig.Ground(Vector3.Zero);
        _rig.Step();

        SceneObject.Destroy(ground.sceneObject);
        _rig.Step();

        Assert.Empty(nav.grids);
        Assert.False(nav.TryGetGround(new Vector3(5f, 0f, 5f), out _));
    }

    [Fact]
    public void Settings_changed_while_a_new_terrain_waits_for_its_grid_are_the_ones_it_is_built_with()
    {
        var nav = _rig.Nav;
        nav.settings.maxSlope = 40f;
        _rig.Ramp(Vector3.Zero, 45f);
        _rig.Step();

        // the grid of the frame just ended was started under the old limit; nothing has asked for it yet
        nav.settings.maxSlope = 50f;
        nav.RebuildAll();

        Assert.Equal(NavCell.Walkable, nav.CellAt(new Vector3(16f, 0f, 16f)));
    }

    [Fact]
    public void The_ground_height_of_a_new_terrain_is_there_after_its_frame_without_a_search_first()
    {
        var nav = _rig.Nav;
        _rig.Ground(new Vector3(64f, 0f, 0f));
        _rig.Step();

        Assert.True(nav.TryGetGround(new Vector3(70f, 0f, 5f), out var height));
        Assert.Equal(10f, height, 3);
    }

    [Fact]
    public void Trees_planted_on_a_terrain_keep_its_grid_and_new_heights_build_it_again()
    {
        var ground = _rig.Ground(Vector3.Zero);
        _rig.Step();
        var nav = _rig.Nav;
        var grid = Assert.Single(nav.grids);
        var before = nav.version;

        // a tile's trees come a pass at a time after it opened; the ground under them is the same
        var data = ground.terrainData!;
        data.treePrototypes.Add(new TreePrototype { height = 10f, radius = 2f });
        data.treeInstances = [new TreeInstance { position = new Vector3(0.5f, 0.1f, 0.5f), widthScale = 1f, heightScale = 1f }];
        data.MarkTreesChanged();
        _rig.Step();
        Assert.Same(grid, Assert.Single(nav.grids));
        Assert.Equal(before, nav.version);

        // a ramp too steep to walk where the flat ground was
        for (var j = 0; j < data.heightmapResolution; j++)
        {
            for (var i = 0; i < data.heightmapResolution; i++)
            {
                data.SetHeight(i, j, 0.1f + (i * 0.05f));
            }
        }

        data.MarkChanged();
        _rig.Step();
        Assert.NotSame(grid, Assert.Single(nav.grids));
        Assert.True(nav.version > before);
        Assert.Equal(NavCell.Steep, nav.CellAt(new Vector3(16.5f, 0f, 16.5f)));
    }
}
