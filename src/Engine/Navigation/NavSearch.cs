namespace Openfield.Engine;

/// <summary>
/// A* over a field's walkable cells, eight ways (a diagonal step needs both side cells free, so
/// paths never cut a blocked corner), with the octile distance as the estimate. Its buffers are
/// kept between searches and marked per search instead of cleared.
/// </summary>
internal sealed class NavSearch
{
    private const float Diagonal = 1.41421356f;

    // a hair over the true distance: among equal paths the one nearer the goal is taken first, so open ground costs few expansions
    private const float Greed = 1.001f;

    private static readonly (int X, int Z)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private float[] _cost = [];
    private int[] _from = [];
    private int[] _mark = [];
    private int _search;
    private (float F, int K)[] _heap = new (float, int)[256];
    private int _heapCount;

    /// <summary>Cells expanded by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>The cells from start to goal, both included; false when the goal cannot be reached.</summary>
    public bool Run(NavField field, int sx, int sz, int gx, int gz, List<int> path)
    {
        path.Clear();
        Expanded = 0;
        var width = field.Width;
        var n = field.Cells.Length;
        if (_cost.Length < n)
        {
            _cost = new float[n];
            _from = new int[n];
            _mark = new int[n];
            _search = 0;
        }

        if (_search >= int.MaxValue - 4)
        {
            Array.Clear(_mark);
            _search = 0;
        }

        // seen in this search: open; seen + 1: closed
        _search += 2;
        var open = _search;
        var closed = _search + 1;
        var start = (sz * width) + sx;
        var goal = (gz * width) + gx;
        _heapCount = 0;
        _cost[start] = 0f;
        _from[start] = -1;
        _mark[start] = open;
        Push(Estimate(sx, sz, gx, gz), start);
        var cells = field.Cells;
        while (_heapCount > 0)
        {
            var (_, k) = Pop();
            if (_mark[k] == closed)
            {
                continue;
            }

            _mark[k] = closed;
            Expanded++;
            if (k == goal)
            {
                for (var c = goal; c >= 0; c = _from[c])
                {
                    path.Add(c);
                }

                path.Reverse();
                return true;
            }

            var x = k % width;
            var z = k / width;
            var g = _cost[k];
            for (var s = 0; s < Steps.Length; s++)
            {
                var (dx, dz) = Steps[s];
                var nx = x + dx;
                var nz = z + dz;
                if (!field.Walkable(nx, nz))
                {
                    continue;
                }

                var diagonal = dx != 0 && dz != 0;
                if (diagonal && (cells[(z * width) + nx] != (byte)NavCell.Walkable || cells[(nz * width) + x] != (byte)NavCell.Walkable))
                {
                    continue;
                }

                var m = (nz * width) + nx;
                if (_mark[m] == closed)
                {
                    continue;
                }

                var cost = g + (diagonal ? Diagonal : 1f);
                if (_mark[m] == open && cost >= _cost[m])
                {
                    continue;
                }

                _mark[m] = open;
                _cost[m] = cost;
                _from[m] = k;
                Push(cost + (Estimate(nx, nz, gx, gz) * Greed), m);
            }
        }

        return false;
    }

    private static float Estimate(int x, int z, int gx, int gz)
    {
        var dx = System.Math.Abs(gx - x);
        var dz = System.Math.Abs(gz - z);
        return dx > dz ? dx - dz + (dz * Diagonal) : dz - dx + (dx * Diagonal);
    }

    private void Push(float f, int k)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_heap[parent].F <= f)
            {
                break;
            }

            _heap[i] = _heap[parent];
            i = parent;
        }

        _heap[i] = (f, k);
    }

    private (float F, int K) Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F)
            {
                child++;
            }

            if (_heap[child].F >= last.F)
            {
                break;
            }

            _heap[i] = _heap[child];
            i = child;
        }

        if (_heapCount > 0)
        {
            _heap[i] = last;
        }

        return top;
    }
}
