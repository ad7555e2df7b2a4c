using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Voxels;

/// <summary>
/// Which filled cells of a voxel map still hang together with its anchors. Cells are packed into
/// bit rows along the map's longest axis (64 cells a word), and the flood runs a row at a time: a
/// whole run of filled cells in a row is reached in a few word operations, and a row hands what
/// it reached to its four neighbouring rows by one AND per word. The cost is therefore that of a
/// pass over the rows, not over the cells. Face adjacency only: cells that touch along an edge or
/// a corner do not hold each other. Scratch buffers are kept between calls; main thread only.
/// </summary>
internal sealed class VoxelConnectivity
{
    private const ulong M1 = 0x5555555555555555UL;
    private const ulong M2 = 0x3333333333333333UL;
    private const ulong M4 = 0x0F0F0F0F0F0F0F0FUL;

    private ulong[] _filled = [];
    private ulong[] _reach = [];
    private ulong[] _island = [];
    private bool[] _queued = [];
    private int[] _stack = [];
    private int _top;

    // The layout of the last map: bit axis and the two row axes with their sizes.
    private int _bitAxis, _axisA, _axisB, _sizeA, _sizeB, _words, _rows;
    private Int3 _size;

    [ThreadStatic]
    private static VoxelConnectivity? _shared;

    /// <summary>
    /// The connectivity check of the calling thread: one per thread that edits maps, so worlds run on
    /// different threads (as tests do) never share its scratch.
    /// </summary>
    public static VoxelConnectivity Shared => _shared ??= new();

    /// <summary>
    /// The islands of filled cells of <paramref name="map"/> that no face-adjacent path joins to a
    /// filled cell of <paramref name="anchors"/> (anchors outside the map or on empty cells hold
    /// nothing). Each island's cells are appended to a list of its own in <paramref name="islands"/>,
    /// row by row; returns the number of islands. A map none of whose anchors lies on a filled cell
    /// is held by something this check cannot see and has no loose islands. Nothing is allocated
    /// when every cell holds.
    /// </summary>
    public int FindLooseIslands(int[,,] map, IReadOnlyList<Int3> anchors, List<List<Int3>> islands)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(anchors);
        ArgumentNullException.ThrowIfNull(islands);
        int loose = MarkHeld(map, anchors, out int seeded);
        if (loose == 0 || seeded == 0)
        {
            return 0;
        }
        return ListRemainingIslands(islands);
    }

    /// <summary>
    /// The pieces of a map held by nothing but its own body, when a cut has left it in more than
    /// one: the largest piece (the first met, of equal ones) stays with the body, and every other
    /// island of face-connected cells is appended to a list of its own in <paramref name="islands"/>;
    /// returns their number. A map still in one piece costs one flood and allocates nothing.
    /// </summary>
    public int FindDetachedIslands(int[,,] map, List<List<Int3>> islands)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(islands);
        Layout(map);
        Fill(map);
        // First pass: flood each island in turn out of the filled bits, keeping only its size and
        // a cell of it; nothing is listed unless there are two or more.
        int n = _rows * _words;
        int pieces = 0, largest = 0;
        Int3 largestSeed = default;
        for (int i = 0; i < n; i++)
        {
            while (_filled[i] != 0)
            {
                ulong seed = _filled[i] & (0UL - _filled[i]);
                int count = FloodIsland(i, seed);
                for (int j = i; j < n; j++)
                {
                    _filled[j] &= ~_island[j];
                }
                if (count > largest)
                {
                    largest = count;
                    largestSeed = CellAt(i, seed);
                }
                pieces++;
            }
        }
        if (pieces < 2)
        {
            return 0;
        }
        _seed[0] = largestSeed;
        MarkHeld(map, _seed, out _);
        return ListRemainingIslands(islands);
    }

    private readonly Int3[] _seed = new Int3[1];

    /// <summary>Floods the island of <paramref name="seed"/> (a bit of word <paramref name="index"/>) into the island bits; returns its cell count.</summary>
    private int FloodIsland(int index, ulong seed)
    {
        int n = _rows * _words;
        Array.Clear(_island, 0, n);
        _island[index] = seed;
        Push(index / _words);
        Flood(_filled, _island);
        int count = 0;
        for (int j = index; j < n; j++)
        {
            count += BitOperations.PopCount(_island[j]);
        }
        return count;
    }

    /// <summary>Lists every island left in the filled bits, each into a list of its own, emptying them; returns the number.</summary>
    private int ListRemainingIslands(List<List<Int3>> islands)
    {
        // What is left in _filled is exactly the loose cells; each island is flooded in that mask alone.
        int found = 0;
        int n = _rows * _words;
        for (int i = 0; i < n; i++)
        {
            while (_filled[i] != 0)
            {
                int count = FloodIsland(i, _filled[i] & (0UL - _filled[i]));
                var cells = new List<Int3>(count);
                for (int j = i; j < n; j++)
                {
                    ulong bits = _island[j];
                    if (bits == 0)
                    {
                        continue;
                    }
                    _filled[j] &= ~bits;
                    AppendCells(j, bits, cells);
                }
                islands.Add(cells);
                found++;
            }
        }
        return found;
    }

    /// <summary>
    /// Floods from the anchors and leaves in the filled bits only the cells it did not reach.
    /// Returns the number of those loose cells; <paramref name="seeded"/> counts the anchors on filled cells.
    /// </summary>
    internal int MarkHeld(int[,,] map, IReadOnlyList<Int3> anchors, out int seeded)
    {
        Layout(map);
        Fill(map);
        seeded = 0;
        foreach (Int3 p in anchors)
        {
            if ((uint)p.X >= (uint)_size.X || (uint)p.Y >= (uint)_size.Y || (uint)p.Z >= (uint)_size.Z)
            {
                continue;
            }
            (int row, int word, ulong bit) = Locate(p);
            int i = row * _words + word;
            if ((_filled[i] & bit) != 0 && (_reach[i] & bit) == 0)
            {
                seeded++;
                _reach[i] |= bit;
                Push(row);
            }
        }
        Flood(_filled, _reach);
        int loose = 0;
        int n = _rows * _words;
        for (int i = 0; i < n; i++)
        {
            ulong rest = _filled[i] & ~_reach[i];
            _filled[i] = rest;
            loose += BitOperations.PopCount(rest);
        }
        return loose;
    }

    /// <summary>Chooses the longest axis as the bit axis and sizes the scratch buffers.</summary>
    private void Layout(int[,,] map)
    {
        _size = new Int3(map.GetLength(0), map.GetLength(1), map.GetLength(2));
        int x = _size.X, y = _size.Y, z = _size.Z;
        _bitAxis = z >= x && z >= y ? 2 : y >= x ? 1 : 0;
        (_axisA, _axisB) = _bitAxis switch { 0 => (1, 2), 1 => (0, 2), _ => (0, 1) };
        _sizeA = Axis(_size, _axisA);
        _sizeB = Axis(_size, _axisB);
        _words = (Axis(_size, _bitAxis) + 63) / 64;
        _rows = _sizeA * _sizeB;
        int n = _rows * _words;
        if (_filled.Length < n)
        {
            _filled = new ulong[n];
            _reach = new ulong[n];
            _island = new ulong[n];
        }
        else
        {
            Array.Clear(_filled, 0, n);
            Array.Clear(_reach, 0, n);
        }
        if (_queued.Length < _rows)
        {
            _queued = new bool[_rows];
            _stack = new int[_rows];
        }
        else
        {
            Array.Clear(_queued, 0, _rows);
        }
        _top = 0;
    }

    /// <summary>Packs the filled cells into bit rows, walking the map in memory order.</summary>
    private void Fill(int[,,] map)
    {
        // A rectangular array's elements lie contiguously in row-major order: x outer, z inner.
        ReadOnlySpan<int> cells = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(map)), map.Length);
        int sx = _size.X, sy = _size.Y, sz = _size.Z;
        int c = 0;
        if (_bitAxis == 2)
        {
            // Rows are (x, y) and follow memory order exactly: a row's cells are contiguous.
            for (int row = 0; row < _rows; row++)
            {
                int baseWord = row * _words;
                for (int zz = 0; zz < sz; zz++, c++)
                {
                    if (cells[c] != 0)
                    {
                        _filled[baseWord + (zz >> 6)] |= 1UL << (zz & 63);
                    }
                }
            }
            return;
        }
        for (int xx = 0; xx < sx; xx++)
        {
            for (int yy = 0; yy < sy; yy++)
            {
                for (int zz = 0; zz < sz; zz++, c++)
                {
                    if (cells[c] == 0)
                    {
                        continue;
                    }
                    int u, row;
                    if (_bitAxis == 0)
                    {
                        u = xx;
                        row = yy * sz + zz;
                    }
                    else
                    {
                        u = yy;
                        row = xx * sz + zz;
                    }
                    _filled[row * _words + (u >> 6)] |= 1UL << (u & 63);
                }
            }
        }
    }

    /// <summary>Spreads <paramref name="reach"/> within <paramref name="mask"/> from the queued rows until nothing changes.</summary>
    private void Flood(ulong[] mask, ulong[] reach)
    {
        while (_top > 0)
        {
            int row = _stack[--_top];
            _queued[row] = false;
            SpreadInRow(mask, reach, row * _words);
            int a = row / _sizeB, b = row - a * _sizeB;
            if (a > 0)
            {
                Hand(mask, reach, row, row - _sizeB);
            }
            if (a < _sizeA - 1)
            {
                Hand(mask, reach, row, row + _sizeB);
            }
            if (b > 0)
            {
                Hand(mask, reach, row, row - 1);
            }
            if (b < _sizeB - 1)
            {
                Hand(mask, reach, row, row + 1);
            }
        }
    }

    /// <summary>The bits reached in row <paramref name="from"/> reach the same cells of row <paramref name="to"/> where they are filled.</summary>
    private void Hand(ulong[] mask, ulong[] reach, int from, int to)
    {
        int f = from * _words, t = to * _words;
        bool grew = false;
        for (int w = 0; w < _words; w++)
        {
            ulong add = reach[f + w] & mask[t + w] & ~reach[t + w];
            if (add != 0)
            {
                reach[t + w] |= add;
                grew = true;
            }
        }
        if (grew)
        {
            Push(to);
        }
    }

    /// <summary>
    /// Extends every reached bit over the whole run of filled bits it sits in. Upwards within a
    /// word: adding the seeds s to the run mask m carries from the lowest seed of each run to the
    /// run's top, so ((m + s) ^ m) &amp; m, with s put back, is each run from its lowest seed up.
    /// Downwards is the same on the bit-reversed words. Runs that cross a word boundary pass their
    /// end bit on to the next word, until no word changes.
    /// </summary>
    private void SpreadInRow(ulong[] mask, ulong[] reach, int start)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int w = 0; w < _words; w++)
            {
                int i = start + w;
                ulong s = reach[i];
                if (s == 0)
                {
                    continue;
                }
                ulong m = mask[i];
                ulong up = (((m + s) ^ m) & m) | s;
                ulong rm = Reverse(m);
                ulong down = Reverse((((rm + Reverse(s)) ^ rm) & rm) | Reverse(s));
                ulong r = up | down;
                reach[i] = r;
                if (w + 1 < _words && (r >> 63) != 0 && (mask[i + 1] & 1UL) != 0 && (reach[i + 1] & 1UL) == 0)
                {
                    reach[i + 1] |= 1UL;
                    changed = true;
                }
                if (w > 0 && (r & 1UL) != 0 && (mask[i - 1] >> 63) != 0 && (reach[i - 1] >> 63) == 0)
                {
                    reach[i - 1] |= 1UL << 63;
                    changed = true;
                }
            }
        }
    }

    private static ulong Reverse(ulong v)
    {
        v = ((v >> 1) & M1) | ((v & M1) << 1);
        v = ((v >> 2) & M2) | ((v & M2) << 2);
        v = ((v >> 4) & M4) | ((v & M4) << 4);
        return BinaryPrimitives.ReverseEndianness(v);
    }

    private void Push(int row)
    {
        if (!_queued[row])
        {
            _queued[row] = true;
            _stack[_top++] = row;
        }
    }

    private (int Row, int Word, ulong Bit) Locate(Int3 p)
    {
        int u = Axis(p, _bitAxis);
        int row = Axis(p, _axisA) * _sizeB + Axis(p, _axisB);
        return (row, u >> 6, 1UL << (u & 63));
    }

    /// <summary>The cell of the single bit <paramref name="bit"/> of word <paramref name="index"/>.</summary>
    private Int3 CellAt(int index, ulong bit)
    {
        int row = index / _words, word = index - row * _words;
        int a = row / _sizeB, b = row - a * _sizeB;
        int u = word * 64 + BitOperations.TrailingZeroCount(bit);
        return _bitAxis switch
        {
            0 => new Int3(u, a, b),
            1 => new Int3(a, u, b),
            _ => new Int3(a, b, u),
        };
    }

    private void AppendCells(int index, ulong bits, List<Int3> cells)
    {
        int row = index / _words, word = index - row * _words;
        int a = row / _sizeB, b = row - a * _sizeB;
        while (bits != 0)
        {
            int u = word * 64 + BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            cells.Add(_bitAxis switch
            {
                0 => new Int3(u, a, b),
                1 => new Int3(a, u, b),
                _ => new Int3(a, b, u),
            });
        }
    }

    private static int Axis(Int3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
