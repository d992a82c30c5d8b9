using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Navigation;

/// <summary>Paths over the grids: A* through walkable cells, pulled tight to the corners where they turn, across terrain borders.</summary>
public sealed class NavPathTests : IDisposable
{
    private readonly NavRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static void AssertWalkable(NavWorld nav, IReadOnlyList<Vector3> path)
    {
        for (var i = 1; i < path.Count; i++)
        {
            Assert.True(nav.LineOfSight(path[i - 1], path[i]), $"leg {i - 1} to {i} ({path[i - 1]} to {path[i]}) crosses cells that are not walkable");
        }
    }

    [Fact]
    public void Open_ground_gives_a_straight_path_on_the_ground()
    {
        _rig.Ground(Vector3.Zero, height: (x, z) => 10f + (0.2f * x));
        var path = _rig.Path(new Vector3(2.3f, 0f, 3.1f), new Vector3(28.6f, 0f, 25.2f));

        Assert.NotNull(path);
        Assert.Equal(2, path.Count);
        Assert.Equal(new Vector3(2.3f, 10f + (0.2f * 2.3f), 3.1f), path[0], new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(28.6f, 10f + (0.2f * 28.6f), 25.2f), path[1], new Vector3Comparer(1e-3f));
        // on open ground the search keeps to the line instead of flooding the grid
        Assert.InRange(_rig.Nav.lastExpanded, 26, 60);
    }

    [Fact]
    public void A_wall_in_the_way_is_walked_round_by_its_end_with_few_corners()
    {
        _rig.Ground(Vector3.Zero);
        // a wall across the middle with a way round at its north end
        _rig.Box(new Vector3(16f, 11f, 12f), new Vector3(1f, 2f, 24f));
        var from = new Vector3(4f, 0f, 6f);
        var to = new Vector3(28f, 0f, 6f);

        var path = _rig.Path(from, to)!;
        var raw = _rig.Path(from, to, smooth: false)!;

        Assert.NotNull(path);
        AssertWalkable(_rig.Nav, path);
        Assert.InRange(path.Count, 3, 5);
        Assert.Contains(path, p => p.Z > 24f);
        // pulled tight: the way just past the wall's end, longer only by the body's clearance and the cells' size; shorter than the cell walk
        var round = Vector2.Distance(new(4f, 6f), new(16f, 24.4f)) + Vector2.Distance(new(16f, 24.4f), new(28f, 6f));
        Assert.InRange(NavRig.Length(path), round, round + 4f);
        Assert.True(NavRig.Length(path) < NavRig.Length(raw));
        // the raw path steps from cell to neighbouring cell
        Assert.True(raw.Count > 30);
        for (var i = 2; i < raw.Count - 1; i++)
        {
            var step = new Vector2(raw[i].X - raw[i - 1].X, raw[i].Z - raw[i - 1].Z);
            Assert.True(step.Length() < 1.5f, $"step {i} is {step}");
        }
    }

    [Fact]
    public void A_path_crosses_from_one_terrain_to_the_next_and_around_a_box_on_the_border()
    {
        _rig.Ground(Vector3.Zero, name: "West");
        _rig.Ground(new Vector3(32f, 0f, 0f), height: (_, _) => 10f, name: "East");
        _rig.Box(new Vector3(32f, 11f, 16f), new Vector3(4f, 2f, 4f));

        var path = _rig.Path(new Vector3(20f, 0f, 16f), new Vector3(44f, 0f, 16f))!;

        Assert.NotNull(path);
        AssertWalkable(_rig.Nav, path);
        Assert.True(path.Count >= 3, "the box on the border is in the way");
        Assert.Equal(44f, path[^1].X, 3);
    }

    [Fact]
    public void No_path_leads_into_a_closed_yard_or_off_the_open_ground()
    {
        _rig.Ground(Vector3.Zero);
        // four walls round a yard in the north-east
        _rig.Box(new Vector3(20f, 11f, 24f), new Vector3(1f, 2f, 17f));
        _rig.Box(new Vector3(32f, 11f, 24f), new Vector3(1f, 2f, 17f));
        _rig.Box(new Vector3(26f, 11f, 16f), new Vector3(13f, 2f, 1f));
        _rig.Box(new Vector3(26f, 11f, 32f), new Vector3(13f, 2f, 1f));
        var corners = new List<Vector3> { Vector3.One };

        Assert.False(_rig.Nav.FindPath(new Vector3(4f, 0f, 4f), new Vector3(26f, 0f, 24f), corners));
        Assert.Empty(corners);
        Assert.Null(_rig.Path(new Vector3(4f, 0f, 4f), new Vector3(80f, 0f, 4f)));
        // from inside the yard it is the same
        Assert.Null(_rig.Path(new Vector3(26f, 0f, 24f), new Vector3(4f, 0f, 4f)));
        Assert.NotNull(_rig.Path(new Vector3(24f, 0f, 20f), new Vector3(28f, 0f, 28f)));
    }

    [Theory]
    [InlineData(18.9f, true)] // just inside the face: the nearest free cell is within reach
    [InlineData(16f, false)] // the middle of a big box: nothing free within reach
    public void A_destination_on_a_box_moves_to_the_nearest_walkable_cell_within_reach(float x, bool found)
    {
        _rig.Ground(Vector3.Zero);
        _rig.Box(new Vector3(16f, 11f, 16f), new Vector3(6f, 2f, 6f));

        var path = _rig.Path(new Vector3(28f, 0f, 16f), new Vector3(x, 0f, 16f));

        Assert.Equal(found, path is not null);
        if (path is not null)
        {
            Assert.Equal(NavCell.Walkable, _rig.Nav.CellAt(path[^1]));
            Assert.InRange(path[^1].X, 19.4f, 20.6f);
        }
    }

    [Fact]
    public void Steep_ground_is_walked_round()
    {
        // a steep ridge across the middle, but for a gap in the south
        _rig.Ground(Vector3.Zero, height: (x, z) => z > 8f && x is > 14f and < 18f ? 10f + (4f * MathF.Min(x - 14f, 18f - x)) : 10f);
        var path = _rig.Path(new Vector3(4f, 0f, 20f), new Vector3(28f, 0f, 20f))!;

        Assert.NotNull(path);
        AssertWalkable(_rig.Nav, path);
        Assert.Contains(path, p => p.Z < 9f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
