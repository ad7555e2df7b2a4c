using BenchmarkDotNet.Attributes;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Voxels;

/// <summary>
/// The check that runs after every edit of an anchored object: which cells still reach a pivot.
/// A 64 × 64 × 16 wall (65,536 cells) standing on pivots along its whole bottom row, with a slot
/// cut half through it at mid-height, so that every cell is held and the flood visits them all
/// (<c>BitRows</c>); and the same wall with the slot cut right through, whose top half (32,000
/// cells) is found and listed as one loose island (<c>BitRowsTopLoose</c>). The baseline is a
/// plain flood of the held wall, cell by cell with a queue and a visited flag per cell.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ConnectivityBench
{
    private const int X = 64, Y = 64, Z = 16;

    private readonly VoxelConnectivity _check = new();
    private readonly List<List<Int3>> _islands = new();
    private int[,,] _held = null!;
    private int[,,] _cut = null!;
    private List<Int3> _pivots = null!;
    private bool[] _visited = null!;
    private int[] _queue = null!;

    [GlobalSetup]
    public void Setup()
    {
        _held = Wall(half: true);
        _cut = Wall(half: false);
        _pivots = new List<Int3>();
        for (int x = 0; x < X; x++)
        {
            for (int z = 0; z < Z; z++)
            {
                _pivots.Add(new Int3(x, 0, z));
            }
        }
        _visited = new bool[X * Y * Z];
        _queue = new int[X * Y * Z];
        if (PlainFlood() != BitRows() || BitRowsTopLoose() != 1)
        {
            throw new InvalidOperationException("the bit-row flood and the plain flood disagree");
        }
    }

    private static int[,,] Wall(bool half)
    {
        var map = new int[X, Y, Z];
        for (int x = 0; x < X; x++)
        {
            for (int y = 0; y < Y; y++)
            {
                for (int z = 0; z < Z; z++)
                {
                    bool slot = y == Y / 2 && (!half || x < X / 2);
                    map[x, y, z] = slot ? 0 : 1 + (x + y + z) % 3;
                }
            }
        }
        return map;
    }

    /// <summary>Cells left loose in the held wall (0) by the plain flood.</summary>
    [Benchmark(Baseline = true)]
    public int PlainFlood()
    {
        Array.Clear(_visited);
        int head = 0, tail = 0, reached = 0;
        foreach (Int3 p in _pivots)
        {
            int i = (p.X * Y + p.Y) * Z + p.Z;
            if (_held[p.X, p.Y, p.Z] != 0 && !_visited[i])
            {
                _visited[i] = true;
                _queue[tail++] = i;
            }
        }
        while (head < tail)
        {
            int i = _queue[head++];
            reached++;
            int z = i % Z, y = i / Z % Y, x = i / (Y * Z);
            void Try(int nx, int ny, int nz)
            {
                if ((uint)nx < X && (uint)ny < Y && (uint)nz < Z)
                {
                    int n = (nx * Y + ny) * Z + nz;
                    if (!_visited[n] && _held[nx, ny, nz] != 0)
                    {
                        _visited[n] = true;
                        _queue[tail++] = n;
                    }
                }
            }
            Try(x + 1, y, z);
            Try(x - 1, y, z);
            Try(x, y + 1, z);
            Try(x, y - 1, z);
            Try(x, y, z + 1);
            Try(x, y, z - 1);
        }
        return X * Y * Z - X / 2 * Z - reached;
    }

    /// <summary>Cells left loose in the held wall (0) by the bit-row flood.</summary>
    [Benchmark]
    public int BitRows() => _check.MarkHeld(_held, _pivots, out _);

    /// <summary>Islands found and listed in the wall cut through (1, the top half).</summary>
    [Benchmark]
    public int BitRowsTopLoose()
    {
        _islands.Clear();
        return _check.FindLooseIslands(_cut, _pivots, _islands);
    }
}
