using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The open grids laid into one rectangle of the lattice, so searches cross tile borders without
/// noticing them. Where grids overlap, the first in the terrains' order speaks for the cell.
/// Connected regions are labelled on demand, which answers "no path" without a search.
/// </summary>
internal sealed class NavField
{
    private int[]? _labels;

    private NavField(int minX, int minZ, int width, int depth, float cellSize)
    {
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Cells = new byte[width * depth];
    }

    public int MinX { get; }

    public int MinZ { get; }

    public int Width { get; }

    public int Depth { get; }

    public float CellSize { get; }

    public byte[] Cells { get; }

    public static NavField? Build(IReadOnlyList<NavTileGrid> grids, float cellSize)
    {
        if (grids.Count == 0)
        {
            return null;
        }

        var minX = grids.Min(g => g.minX);
        var minZ = grids.Min(g => g.minZ);
        var maxX = grids.Max(g => g.minX + g.width);
        var maxZ = grids.Max(g => g.minZ + g.depth);
        var field = new NavField(minX, minZ, maxX - minX, maxZ - minZ, cellSize);
        field.Copy(grids, minX, minZ, maxX - 1, maxZ - 1);
        return field;
    }

    /// <summary>Copies the grids' cells into a lattice rectangle (inclusive) again, after obstacles changed there.</summary>
    public void Copy(IReadOnlyList<NavTileGrid> grids, int i0, int j0, int i1, int j1)
    {
        i0 = System.Math.Max(i0, MinX);
        j0 = System.Math.Max(j0, MinZ);
        i1 = System.Math.Min(i1, MinX + Width - 1);
        j1 = System.Math.Min(j1, MinZ + Depth - 1);
        if (i0 > i1 || j0 > j1)
        {
            return;
        }

        for (var j = j0; j <= j1; j++)
        {
            Cells.AsSpan(((j - MinZ) * Width) + (i0 - MinX), i1 - i0 + 1).Fill((byte)NavCell.Outside);
        }

        // later grids only fill what earlier ones left outside
        foreach (var grid in grids)
        {
            var gi0 = System.Math.Max(i0, grid.minX);
            var gi1 = System.Math.Min(i1, grid.minX + grid.width - 1);
            var gj0 = System.Math.Max(j0, grid.minZ);
            var gj1 = System.Math.Min(j1, grid.minZ + grid.depth - 1);
            for (var j = gj0; j <= gj1; j++)
            {
                var source = grid.Cells.AsSpan(((j - grid.minZ) * grid.width) + (gi0 - grid.minX), System.Math.Max(0, gi1 - gi0 + 1));
                var target = Cells.AsSpan(((j - MinZ) * Width) + (gi0 - MinX), source.Length);
                for (var k = 0; k < source.Length; k++)
                {
                    if (target[k] == (byte)NavCell.Outside)
                    {
                        target[k] = source[k];
                    }
                }
            }
        }

        _labels = null;
    }

    public int IndexX(float x) => (int)MathF.Floor(x / CellSize) - MinX;

    public int IndexZ(float z) => (int)MathF.Floor(z / CellSize) - MinZ;

    public NavCell At(int x, int z) =>
        x >= 0 && z >= 0 && x < Width && z < Depth ? (NavCell)Cells[(z * Width) + x] : NavCell.Outside;

    public bool Walkable(int x, int z) => At(x, z) == NavCell.Walkable;

    public Vector2 Centre(int x, int z) => new((MinX + x + 0.5f) * CellSize, (MinZ + z + 0.5f) * CellSize);

    /// <summary>The walkable cell nearest to a point within a square of the given reach (in cells); false when there is none.</summary>
    public bool Nearest(Vector2 p, int reach, out int x, out int z)
    {
        x = IndexX(p.X);
        z = IndexZ(p.Y);
        if (Walkable(x, z))
        {
            return true;
        }

        var best = float.MaxValue;
        var (cx, cz) = (x, z);
        for (var dz = -reach; dz <= reach; dz++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                if (!Walkable(cx + dx, cz + dz))
                {
                    continue;
                }

                var d = Vector2.DistanceSquared(Centre(cx + dx, cz + dz), p);
                if (d < best)
                {
                    best = d;
                    (x, z) = (cx + dx, cz + dz);
                }
            }
        }

        return best < float.MaxValue;
    }

    /// <summary>Whether every cell the straight line from a to b passes over is walkable; a line through a cell corner needs both cells beside it.</summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        var fx = (a.X / CellSize) - MinX;
        var fz = (a.Y / CellSize) - MinZ;
        var tx = (b.X / CellSize) - MinX;
        var tz = (b.Y / CellSize) - MinZ;
        var x = (int)MathF.Floor(fx);
        var z = (int)MathF.Floor(fz);
        var endX = (int)MathF.Floor(tx);
        var endZ = (int)MathF.Floor(tz);
        if (!Walkable(x, z))
        {
            return false;
        }

        var dx = tx - fx;
        var dz = tz - fz;
        var stepX = System.Math.Sign(dx);
        var stepZ = System.Math.Sign(dz);
        var deltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var nextX = stepX > 0 ? (x + 1 - fx) * deltaX : stepX < 0 ? (fx - x) * deltaX : float.PositiveInfinity;
        var nextZ = stepZ > 0 ? (z + 1 - fz) * deltaZ : stepZ < 0 ? (fz - z) * deltaZ : float.PositiveInfinity;
        var steps = System.Math.Abs(endX - x) + System.Math.Abs(endZ - z);
        while ((x != endX || z != endZ) && steps-- > 0)
        {
            if (MathF.Abs(nextX - nextZ) < 1e-6f)
            {
                // through a corner: the line touches both cells beside it
                if (!Walkable(x + stepX, z) || !Walkable(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                nextX += deltaX;
                nextZ += deltaZ;
                steps--;
            }
            else if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
            }

            if (!Walkable(x, z))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The connected region of a walkable cell (side neighbours; a diagonal step needs both side cells, so it adds no links).</summary>
    public int Label(int x, int z)
    {
        _labels ??= BuildLabels();
        return _labels[(z * Width) + x];
    }

    private int[] BuildLabels()
    {
        var labels = new int[Cells.Length];
        var queue = new int[Cells.Length];
        var next = 0;
        for (var start = 0; start < Cells.Length; start++)
        {
            if (labels[start] != 0 || Cells[start] != (byte)NavCell.Walkable)
            {
                continue;
            }

            next++;
            var head = 0;
            var tail = 0;
            queue[tail++] = start;
            labels[start] = next;
            while (head < tail)
            {
                var k = queue[head++];
                var x = k % Width;
                if (x > 0)
                {
                    Visit(k - 1);
                }

                if (x < Width - 1)
                {
                    Visit(k + 1);
                }

                if (k >= Width)
                {
                    Visit(k - Width);
                }

                if (k + Width < Cells.Length)
                {
                    Visit(k + Width);
                }
            }

            void Visit(int n)
            {
                if (labels[n] == 0 && Cells[n] == (byte)NavCell.Walkable)
                {
                    labels[n] = next;
                    queue[tail++] = n;
                }
            }
        }

        return labels;
    }
}
