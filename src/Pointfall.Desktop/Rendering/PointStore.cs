using System.Numerics;
using Pointfall.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>
/// Where every point lives on the GPU: a few large vertex buffers (pages) cut into chunks of
/// <see cref="ChunkPoints"/> points. Points that stay put are sorted into world cells of
/// <see cref="CellSize"/> metres per draw bucket (layer and material): each cell appends to its own
/// chunks, so a chunk holds points of one small region and its box culls tightly whatever the
/// clouds' shapes. A cell's points are in arrival order, and clouds leave mostly oldest first, so
/// removing a cloud usually just advances the head of its cells' oldest chunks; a cloud removed out
/// of turn leaves a hole whose points are zeroed (alpha 0 is skipped by the vertex stage) until the
/// head passes it. Moving clouds get chunks of their own and draw with their transform.
/// A frame draws each bucket with one multi-draw per page over the visible chunks.
/// <para>
/// A cell chunk that fills up is shuffled once and stays in random order from then on (points
/// joining it take a random place, points leaving it are filtered out, order kept), so every prefix
/// of it is a uniform sample of its points. A far chunk covers few pixels, and past a few dots per
/// pixel more dots change nothing on screen; such a chunk draws only the prefix its projected area
/// can show (<see cref="PointDetail"/>). A CPU copy of every chunk makes the shuffles and filters
/// plain array work followed by one upload.
/// </para>
/// Main thread, GL context current; allocates only when it grows.
/// </summary>
internal sealed class PointStore : IDisposable
{
    public const int ChunkPoints = 1024;
    public const int ChunksPerPage = 256;
    public const int PagePoints = ChunkPoints * ChunksPerPage;

    /// <summary>Bytes per point: position as three floats, colour as four bytes.</summary>
    public const int Stride = 16;

    public const float CellSize = 4f;

    private const long PageBytes = (long)PagePoints * Stride;

    // Cell coordinates are packed 21 bits each, offset to stay positive (±4,000 km at 4 m cells).
    private const int CellBias = 1 << 20;

    private readonly GL _gl;
    private readonly RendererStats _stats;
    private readonly List<Bucket> _buckets = new();
    private int[] _bucketUsers = new int[8];
    private readonly Dictionary<CellKey, int> _cellIndex = new();
    private uint[] _vao = new uint[4];
    private uint[] _vbo = new uint[4];
    private int[] _pageUsed = new int[4];
    private int _pages;
    private Chunk[] _chunks = [];
    private int _lowestFree;
    private Piece[] _pieces = new Piece[1024];
    private int _pieceCount;
    private int _freePiece = -1;
    private Cell[] _cells = new Cell[64];
    private int _cellCount;
    private int _freeCell = -1;
    private long[] _keys = new long[1024];
    private int[] _order = new int[1024];
    // Per page: the points as uploaded (four uints each) and, per point, the piece it belongs to.
    private uint[]?[] _mirror = new uint[4][];
    private int[]?[] _owner = new int[4][];
    private int[] _firsts = new int[256];
    private int[] _counts = new int[256];
    private uint _shuffleState = 0x9E3779B9u;
    private long _drawStamp;

    public PointStore(GL gl, RendererStats stats)
    {
        _gl = gl;
        _stats = stats;
    }

    /// <summary>Points held, holes included.</summary>
    public long StoredPoints { get; private set; }

    public int Pages => _pages;

    public int ChunksInUse { get; private set; }

    /// <summary>Chunks packed so far because holes filled more than half of them.</summary>
    public int Compactions { get; private set; }

    /// <summary>Chunks held in random order (filled once), whose prefixes are uniform samples.</summary>
    public int MixedChunks { get; private set; }

    /// <summary>
    /// The draw bucket for points of <paramref name="layer"/> drawn with <paramref name="material"/>,
    /// counted as used once more; every call is paired with <see cref="ReleaseBucket"/>.
    /// </summary>
    public int BucketFor(int layer, Material? material, bool hasColors)
    {
        int free = -1;
        for (int i = 0; i < _buckets.Count; i++)
        {
            Bucket b = _buckets[i];
            if (_bucketUsers[i] > 0 && b.Layer == layer && ReferenceEquals(b.Material, material) && b.HasColors == hasColors)
            {
                _bucketUsers[i]++;
                return i;
            }
            if (_bucketUsers[i] == 0 && free < 0)
            {
                free = i;
            }
        }
        if (free < 0)
        {
            free = _buckets.Count;
            _buckets.Add(default);
            if (_bucketUsers.Length < _buckets.Count)
            {
                Array.Resize(ref _bucketUsers, _buckets.Count * 2);
            }
        }
        _buckets[free] = new Bucket(layer, material, hasColors);
        _bucketUsers[free] = 1;
        return free;
    }

    /// <summary>One user fewer; a bucket no cloud uses forgets its material and is reused.</summary>
    public void ReleaseBucket(int bucket)
    {
        if (--_bucketUsers[bucket] == 0)
        {
            _buckets[bucket] = new Bucket(-1, null, false);
        }
    }

    /// <summary>True while some cloud uses the bucket.</summary>
    public bool BucketInUse(int bucket) => _bucketUsers[bucket] > 0;

    public int BucketCount => _buckets.Count;

    public Bucket GetBucket(int i) => _buckets[i];

    /// <summary>
    /// Adds points (world positions, packed colours) to the cells of <paramref name="bucket"/>;
    /// returns the first of the cloud's pieces (−1 for none), which <see cref="Remove"/> takes back.
    /// </summary>
    public int AddStill(int bucket, ReadOnlySpan<Vector3> world, ReadOnlySpan<uint> rgba)
    {
        int n = world.Length;
        if (n == 0)
        {
            return -1;
        }
        if (_keys.Length < n)
        {
            _keys = new long[System.Math.Max(n, _keys.Length * 2)];
            _order = new int[_keys.Length];
        }
        Span<long> keys = _keys.AsSpan(0, n);
        Span<int> order = _order.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            keys[i] = CellOf(world[i]);
            order[i] = i;
        }
        keys.Sort(order);

        int first = -1, last = -1;
        int start = 0;
        while (start < n)
        {
            long key = keys[start];
            int end = start + 1;
            while (end < n && keys[end] == key)
            {
                end++;
            }
            int cell = CellFor(bucket, key);
            int at = start;
            while (at < end)
            {
                int chunk = _cells[cell].Last;
                if (chunk < 0 || _chunks[chunk].Tail == ChunkPoints)
                {
                    chunk = TakeChunk(bucket, cell);
                }
                ref Chunk ch = ref _chunks[chunk];
                int k = System.Math.Min(end - at, ChunkPoints - ch.Tail);
                Vector3 min = ch.Tail == ch.Head ? world[order[at]] : ch.Min;
                Vector3 max = ch.Tail == ch.Head ? min : ch.Max;
                int piece = NewPiece(chunk, ch.Mixed ? -1 : ch.Tail, k);
                Span<uint> mirror = MirrorOf(chunk);
                Span<int> owner = OwnersOf(chunk);
                for (int i = 0; i < k; i++)
                {
                    int src = order[at + i];
                    Vector3 p = world[src];
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    int to = ch.Tail + i;
                    if (ch.Mixed)
                    {
                        // Inside-out shuffle: the newcomer takes a uniformly chosen place and the
                        // point there moves to the end, so the order stays a uniform permutation.
                        int j = NextBelow(to + 1);
                        mirror.Slice(j * 4, 4).CopyTo(mirror.Slice(to * 4, 4));
                        owner[to] = owner[j];
                        to = j;
                    }
                    Pack(mirror, to, p, rgba[src]);
                    owner[to] = piece;
                }
                ch.Min = min;
                ch.Max = max;
                if (ch.Mixed)
                {
                    Upload(chunk, 0, ch.Tail + k);
                }
                else
                {
                    Upload(chunk, ch.Tail, k);
                }
                AppendToChunk(ref ch, piece);
                ch.Tail += k;
                Link(ref first, ref last, piece);
                at += k;
                if (!ch.Mixed && ch.Tail == ChunkPoints)
                {
                    Mix(chunk);
                }
            }
            start = end;
        }
        StoredPoints += n;
        return first;
    }

    /// <summary>Adds a moving cloud's points (its own coordinates) in chunks of its own; returns its first piece.</summary>
    public int AddMoving(ReadOnlySpan<Vector3> local, ReadOnlySpan<uint> rgba)
    {
        int first = -1, last = -1;
        for (int at = 0; at < local.Length; at += ChunkPoints)
        {
            int k = System.Math.Min(ChunkPoints, local.Length - at);
            int chunk = TakeChunk(-1, -1);
            int piece = NewPiece(chunk, 0, k);
            Span<uint> mirror = MirrorOf(chunk);
            OwnersOf(chunk)[..k].Fill(piece);
            for (int i = 0; i < k; i++)
            {
                Pack(mirror, i, local[at + i], rgba[at + i]);
            }
            Upload(chunk, 0, k);
            ref Chunk ch = ref _chunks[chunk];
            ch.Tail = k;
            AppendToChunk(ref ch, piece);
            Link(ref first, ref last, piece);
        }
        StoredPoints += local.Length;
        return first;
    }

    /// <summary>Lowest and highest point held in the cells (moving clouds aside); (0, 1) when none are.</summary>
    public (float Low, float High) HeightRange()
    {
        float low = float.MaxValue, high = float.MinValue;
        int total = _pages * ChunksPerPage;
        for (int c = 0; c < total; c++)
        {
            ref Chunk ch = ref _chunks[c];
            if (ch.Used && ch.Bucket >= 0 && ch.Tail > ch.Head)
            {
                low = MathF.Min(low, ch.Min.Y);
                high = MathF.Max(high, ch.Max.Y);
            }
        }
        return low <= high ? (low, high) : (0f, 1f);
    }

    /// <summary>Takes back every piece of a cloud, from its first piece on.</summary>
    public void Remove(int firstPiece)
    {
        int p = firstPiece;
        while (p >= 0)
        {
            int next = _pieces[p].NextOfCloud;
            Kill(p);
            p = next;
        }
    }

    /// <summary>Gives back trailing pages that hold nothing (after a clear).</summary>
    public void Trim()
    {
        while (_pages > 0 && _pageUsed[_pages - 1] == 0)
        {
            _pages--;
            _gl.DeleteVertexArray(_vao[_pages]);
            _gl.DeleteBuffer(_vbo[_pages]);
            _vao[_pages] = _vbo[_pages] = 0;
            _mirror[_pages] = null;
            _owner[_pages] = null;
            _stats.LiveBuffers--;
            _stats.LiveVertexArrays--;
            _stats.GpuBytes -= PageBytes;
            Array.Clear(_chunks, _pages * ChunksPerPage, ChunksPerPage);
        }
        _lowestFree = System.Math.Min(_lowestFree, _pages * ChunksPerPage);
    }

    /// <summary>
    /// Draws the still points of <paramref name="bucket"/> whose chunk boxes meet the frustum, one
    /// multi-draw per page (touching chunks merged); the program and its uniforms are set. A shuffled
    /// chunk draws the prefix <paramref name="detail"/> allows; chunks <paramref name="detail"/> calls
    /// dark are skipped. Returns the points drawn; <paramref name="draws"/>, <paramref name="culled"/>
    /// and <paramref name="thinned"/> grow by the calls made, the chunks skipped and the points left out.
    /// </summary>
    public unsafe long DrawStill(int bucket, in Frustum frustum, in PointDetail detail, ref int draws, ref int culled, ref long thinned)
    {
        long points = 0;
        _drawStamp++;
        for (int page = 0; page < _pages; page++)
        {
            if (_pageUsed[page] == 0)
            {
                continue;
            }
            int runs = 0;
            int baseChunk = page * ChunksPerPage;
            for (int s = 0; s < ChunksPerPage; s++)
            {
                ref Chunk ch = ref _chunks[baseChunk + s];
                if (!ch.Used || ch.Bucket != bucket || ch.Tail == ch.Head)
                {
                    continue;
                }
                if (!frustum.IntersectsBox(ch.Min, ch.Max) || detail.IsDark(ch.Min, ch.Max))
                {
                    culled++;
                    continue;
                }
                int firstPoint = s * ChunkPoints + ch.Head;
                int count = ch.Tail - ch.Head;
                if (ch.Mixed)
                {
                    float keep = CellKeep(ch.Cell, detail);
                    if (keep < 1f)
                    {
                        int shown = System.Math.Min(count, System.Math.Max(PointDetail.MinPoints, (int)MathF.Ceiling(keep * count)));
                        thinned += count - shown;
                        count = shown;
                    }
                }
                points += count;
                if (runs > 0 && _firsts[runs - 1] + _counts[runs - 1] == firstPoint)
                {
                    _counts[runs - 1] += count;
                    continue;
                }
                if (runs == _firsts.Length)
                {
                    Array.Resize(ref _firsts, runs * 2);
                    Array.Resize(ref _counts, runs * 2);
                }
                _firsts[runs] = firstPoint;
                _counts[runs] = count;
                runs++;
            }
            if (runs == 0)
            {
                continue;
            }
            _gl.BindVertexArray(_vao[page]);
            fixed (int* f = _firsts, c = _counts)
            {
                _gl.MultiDrawArrays(PrimitiveType.Points, f, (uint*)c, (uint)runs);
            }
            draws++;
        }
        return points;
    }

    /// <summary>
    /// The share of each shuffled chunk of a cell to draw for this draw: the cell's chunks all lie on
    /// the cell's patch of screen, so the dots that can show are reckoned for the cell as a whole
    /// (its points over its chunks' joint box) and shared evenly; 1 for all.
    /// </summary>
    private float CellKeep(int cell, in PointDetail detail)
    {
        ref Cell ce = ref _cells[cell];
        if (ce.KeepStamp == _drawStamp)
        {
            return ce.Keep;
        }
        int total = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int c = ce.First; c >= 0; c = _chunks[c].Next)
        {
            ref Chunk ch = ref _chunks[c];
            if (ch.Tail > ch.Head)
            {
                total += ch.Tail - ch.Head;
                min = Vector3.Min(min, ch.Min);
                max = Vector3.Max(max, ch.Max);
            }
        }
        int shown = total > 0 ? detail.PointsShown(min, max, total) : 0;
        ce.Keep = shown < total ? shown / (float)total : 1f;
        ce.KeepStamp = _drawStamp;
        return ce.Keep;
    }

    /// <summary>Draws every piece of a moving cloud (one call per chunk); returns the points drawn.</summary>
    public long DrawMoving(int firstPiece, ref int draws)
    {
        long points = 0;
        for (int p = firstPiece; p >= 0; p = _pieces[p].NextOfCloud)
        {
            ref Piece pc = ref _pieces[p];
            int page = pc.Chunk / ChunksPerPage, slot = pc.Chunk % ChunksPerPage;
            _gl.BindVertexArray(_vao[page]);
            _gl.DrawArrays(PrimitiveType.Points, slot * ChunkPoints + pc.Offset, (uint)pc.Count);
            draws++;
            points += pc.Count;
        }
        return points;
    }

    public void Dispose()
    {
        for (int i = 0; i < _pages; i++)
        {
            _gl.DeleteVertexArray(_vao[i]);
            _gl.DeleteBuffer(_vbo[i]);
            _stats.LiveBuffers--;
            _stats.LiveVertexArrays--;
            _stats.GpuBytes -= PageBytes;
        }
        _pages = 0;
    }

    /// <summary>RGBA as four bytes in memory order (little-endian uint), each channel clamped to 0..1.</summary>
    public static uint PackRgba8(Platform.Math.Color c)
    {
        static uint B(float v) => (uint)(System.Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    private static long CellOf(Vector3 p)
    {
        static long Axis(float v)
        {
            float c = MathF.Floor(v / CellSize);
            // NaN and far-off points share the outermost cells instead of wrapping into others.
            return (long)(float.IsNaN(c) ? 0f : System.Math.Clamp(c, -CellBias + 1, CellBias - 1)) + CellBias;
        }
        return (Axis(p.X) << 42) | (Axis(p.Y) << 21) | Axis(p.Z);
    }

    private static void Pack(Span<uint> into, int i, Vector3 p, uint rgba)
    {
        int o = i * 4;
        into[o] = BitConverter.SingleToUInt32Bits(p.X);
        into[o + 1] = BitConverter.SingleToUInt32Bits(p.Y);
        into[o + 2] = BitConverter.SingleToUInt32Bits(p.Z);
        into[o + 3] = rgba;
    }

    private Span<uint> MirrorOf(int chunk) =>
        _mirror[chunk / ChunksPerPage].AsSpan(chunk % ChunksPerPage * ChunkPoints * 4, ChunkPoints * 4);

    private Span<int> OwnersOf(int chunk) =>
        _owner[chunk / ChunksPerPage].AsSpan(chunk % ChunksPerPage * ChunkPoints, ChunkPoints);

    /// <summary>Sends points <paramref name="offset"/> to offset + count of a chunk's CPU copy to the GPU.</summary>
    private unsafe void Upload(int chunk, int offset, int count)
    {
        if (count <= 0)
        {
            return;
        }
        int page = chunk / ChunksPerPage, slot = chunk % ChunksPerPage;
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo[page]);
        fixed (uint* p = MirrorOf(chunk).Slice(offset * 4, count * 4))
        {
            _gl.BufferSubData(BufferTargetARB.ArrayBuffer, (nint)(((long)slot * ChunkPoints + offset) * Stride), (nuint)(count * Stride), p);
        }
    }

    /// <summary>A uniform integer in [0, n): xorshift32, scaled by a multiply (bias below 2⁻²²).</summary>
    private int NextBelow(int n)
    {
        uint x = _shuffleState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _shuffleState = x;
        return (int)(((ulong)x * (uint)n) >> 32);
    }

    /// <summary>
    /// Puts a chunk's live points in random order at its start (Fisher–Yates), dropping holes; from
    /// now on its pieces are scattered and <see cref="DropMixed"/> takes them back.
    /// </summary>
    private void Mix(int c)
    {
        ref Chunk ch = ref _chunks[c];
        int n = Pack(c, ref ch);
        Span<uint> mirror = MirrorOf(c);
        Span<int> owner = OwnersOf(c);
        Span<uint> a = stackalloc uint[4];
        for (int i = n - 1; i > 0; i--)
        {
            int j = NextBelow(i + 1);
            mirror.Slice(i * 4, 4).CopyTo(a);
            mirror.Slice(j * 4, 4).CopyTo(mirror.Slice(i * 4, 4));
            a.CopyTo(mirror.Slice(j * 4, 4));
            (owner[i], owner[j]) = (owner[j], owner[i]);
        }
        for (int q = ch.FirstPiece; q >= 0; q = _pieces[q].NextInChunk)
        {
            _pieces[q].Offset = -1;
        }
        ch.Mixed = true;
        MixedChunks++;
        Upload(c, 0, n);
    }

    /// <summary>
    /// Moves a chunk's live pieces to its start in order, on the CPU copy (a span copy is an
    /// overlap-safe move), frees its dead pieces and returns the points kept; uploading is the caller's.
    /// </summary>
    private int Pack(int c, ref Chunk ch)
    {
        Span<uint> mirror = MirrorOf(c);
        Span<int> owner = OwnersOf(c);
        int written = 0, prev = -1;
        for (int q = ch.FirstPiece; q >= 0;)
        {
            int next = _pieces[q].NextInChunk;
            ref Piece pq = ref _pieces[q];
            if (pq.Dead)
            {
                FreePiece(q);
            }
            else
            {
                mirror.Slice(pq.Offset * 4, pq.Count * 4).CopyTo(mirror.Slice(written * 4));
                owner.Slice(pq.Offset, pq.Count).CopyTo(owner.Slice(written));
                pq.Offset = written;
                written += pq.Count;
                if (prev >= 0)
                {
                    _pieces[prev].NextInChunk = q;
                }
                else
                {
                    ch.FirstPiece = q;
                }
                pq.NextInChunk = -1;
                prev = q;
            }
            q = next;
        }
        ch.LastPiece = prev;
        if (prev < 0)
        {
            ch.FirstPiece = -1;
        }
        ch.Head = 0;
        ch.Tail = written;
        ch.Hidden = 0;
        return written;
    }

    /// <summary>
    /// Takes a piece out of a shuffled chunk: its points are filtered out with the others' order
    /// kept (a subsequence of a uniform permutation is one too), and the chunk is uploaded again.
    /// </summary>
    private void DropMixed(int c, int p)
    {
        ref Chunk ch = ref _chunks[c];
        int prev = -1;
        for (int q = ch.FirstPiece; q != p; q = _pieces[q].NextInChunk)
        {
            prev = q;
        }
        int after = _pieces[p].NextInChunk;
        if (prev >= 0)
        {
            _pieces[prev].NextInChunk = after;
        }
        else
        {
            ch.FirstPiece = after;
        }
        if (ch.LastPiece == p)
        {
            ch.LastPiece = prev;
        }
        FreePiece(p);
        if (ch.FirstPiece < 0)
        {
            FreeChunk(c);
            return;
        }
        Span<uint> mirror = MirrorOf(c);
        Span<int> owner = OwnersOf(c);
        int w = 0;
        for (int i = 0; i < ch.Tail; i++)
        {
            if (owner[i] == p)
            {
                continue;
            }
            if (w != i)
            {
                mirror.Slice(i * 4, 4).CopyTo(mirror.Slice(w * 4, 4));
                owner[w] = owner[i];
            }
            w++;
        }
        ch.Tail = w;
        Upload(c, 0, w);
    }

    private int CellFor(int bucket, long key)
    {
        var k = new CellKey(bucket, key);
        if (_cellIndex.TryGetValue(k, out int cell))
        {
            return cell;
        }
        if (_freeCell >= 0)
        {
            cell = _freeCell;
            _freeCell = _cells[cell].First;
        }
        else
        {
            if (_cellCount == _cells.Length)
            {
                Array.Resize(ref _cells, _cellCount * 2);
            }
            cell = _cellCount++;
        }
        _cells[cell] = new Cell { First = -1, Last = -1, Key = k };
        _cellIndex.Add(k, cell);
        return cell;
    }

    private unsafe int TakeChunk(int bucket, int cell)
    {
        int total = _pages * ChunksPerPage;
        int c = _lowestFree;
        while (c < total && _chunks[c].Used)
        {
            c++;
        }
        if (c == total)
        {
            AddPage();
        }
        _lowestFree = c + 1;
        _chunks[c] = new Chunk { Used = true, Bucket = bucket, Cell = cell, Prev = -1, Next = -1, FirstPiece = -1, LastPiece = -1 };
        _pageUsed[c / ChunksPerPage]++;
        ChunksInUse++;
        if (cell >= 0)
        {
            ref Cell ce = ref _cells[cell];
            _chunks[c].Prev = ce.Last;
            if (ce.Last >= 0)
            {
                _chunks[ce.Last].Next = c;
            }
            else
            {
                ce.First = c;
            }
            ce.Last = c;
        }
        return c;
    }

    private unsafe void AddPage()
    {
        if (_pages == _vao.Length)
        {
            Array.Resize(ref _vao, _pages * 2);
            Array.Resize(ref _vbo, _pages * 2);
            Array.Resize(ref _pageUsed, _pages * 2);
        }
        if (_chunks.Length < (_pages + 1) * ChunksPerPage)
        {
            Array.Resize(ref _chunks, System.Math.Max((_pages + 1) * ChunksPerPage, _chunks.Length * 2));
        }
        uint vao = _gl.GenVertexArray();
        uint vbo = _gl.GenBuffer();
        _gl.BindVertexArray(vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)PageBytes, null, BufferUsageARB.DynamicDraw);
        _gl.EnableVertexAttribArray(0);
        _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, Stride, (void*)0);
        _gl.EnableVertexAttribArray(3);
        _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, Stride, (void*)12);
        _gl.BindVertexArray(0);
        if (_mirror.Length == _pages)
        {
            Array.Resize(ref _mirror, _pages * 2);
            Array.Resize(ref _owner, _pages * 2);
        }
        _mirror[_pages] = new uint[PagePoints * 4];
        _owner[_pages] = new int[PagePoints];
        _vao[_pages] = vao;
        _vbo[_pages] = vbo;
        _pageUsed[_pages] = 0;
        _pages++;
        _stats.LiveBuffers++;
        _stats.LiveVertexArrays++;
        _stats.GpuBytes += PageBytes;
    }

    private void FreeChunk(int c)
    {
        ref Chunk ch = ref _chunks[c];
        if (ch.Cell >= 0)
        {
            ref Cell ce = ref _cells[ch.Cell];
            if (ch.Prev >= 0)
            {
                _chunks[ch.Prev].Next = ch.Next;
            }
            else
            {
                ce.First = ch.Next;
            }
            if (ch.Next >= 0)
            {
                _chunks[ch.Next].Prev = ch.Prev;
            }
            else
            {
                ce.Last = ch.Prev;
            }
            if (ce.First < 0)
            {
                // An empty cell is forgotten, so cells never outnumber the chunks in use.
                _cellIndex.Remove(ce.Key);
                ce.First = _freeCell;
                _freeCell = ch.Cell;
            }
        }
        if (ch.Mixed)
        {
            MixedChunks--;
        }
        ch = default;
        _pageUsed[c / ChunksPerPage]--;
        ChunksInUse--;
        _lowestFree = System.Math.Min(_lowestFree, c);
    }

    private int NewPiece(int chunk, int offset, int count)
    {
        int p;
        if (_freePiece >= 0)
        {
            p = _freePiece;
            _freePiece = _pieces[p].NextInChunk;
        }
        else
        {
            if (_pieceCount == _pieces.Length)
            {
                Array.Resize(ref _pieces, _pieceCount * 2);
            }
            p = _pieceCount++;
        }
        _pieces[p] = new Piece { Chunk = chunk, Offset = offset, Count = count, NextInChunk = -1, NextOfCloud = -1 };
        return p;
    }

    private void FreePiece(int p)
    {
        _pieces[p] = new Piece { NextInChunk = _freePiece, NextOfCloud = -1, Chunk = -1 };
        _freePiece = p;
    }

    private void AppendToChunk(ref Chunk ch, int piece)
    {
        if (ch.LastPiece >= 0)
        {
            _pieces[ch.LastPiece].NextInChunk = piece;
        }
        else
        {
            ch.FirstPiece = piece;
        }
        ch.LastPiece = piece;
    }

    private void Link(ref int first, ref int last, int piece)
    {
        if (last >= 0)
        {
            _pieces[last].NextOfCloud = piece;
        }
        else
        {
            first = piece;
        }
        last = piece;
    }

    private void Kill(int p)
    {
        ref Piece pc = ref _pieces[p];
        int c = pc.Chunk;
        pc.Dead = true;
        StoredPoints -= pc.Count;
        ref Chunk ch = ref _chunks[c];
        if (ch.Mixed)
        {
            DropMixed(c, p);
            return;
        }
        if (ch.FirstPiece != p)
        {
            if (ch.LastPiece == p)
            {
                // The newest points of their chunk (a cloud that is being filled and handed over
                // again): the tail simply moves back, with any hidden pieces just before it.
                RetractTail(ref ch);
                return;
            }
            // Out of turn: hide the points until the head passes them, or until so much of the
            // chunk is hidden that packing it is cheaper than drawing the holes.
            MirrorOf(c).Slice(pc.Offset * 4, pc.Count * 4).Clear();
            Upload(c, pc.Offset, pc.Count);
            pc.Hidden = true;
            ch.Hidden += pc.Count;
            if (ch.Hidden * 2 > ch.Tail - ch.Head)
            {
                Compact(c);
            }
            return;
        }
        while (ch.FirstPiece >= 0 && _pieces[ch.FirstPiece].Dead)
        {
            int head = ch.FirstPiece;
            ref Piece h = ref _pieces[head];
            ch.Head = h.Offset + h.Count;
            if (h.Hidden)
            {
                ch.Hidden -= h.Count;
            }
            ch.FirstPiece = h.NextInChunk;
            FreePiece(head);
        }
        if (ch.FirstPiece >= 0)
        {
            return;
        }
        FreeChunk(c);
    }

    /// <summary>Drops the dead pieces at the end of a chunk that also holds live ones, moving its tail back.</summary>
    private void RetractTail(ref Chunk ch)
    {
        while (ch.LastPiece >= 0 && _pieces[ch.LastPiece].Dead && ch.LastPiece != ch.FirstPiece)
        {
            int last = ch.LastPiece;
            int prev = ch.FirstPiece;
            while (_pieces[prev].NextInChunk != last)
            {
                prev = _pieces[prev].NextInChunk;
            }
            ref Piece l = ref _pieces[last];
            ch.Tail = l.Offset;
            if (l.Hidden)
            {
                ch.Hidden -= l.Count;
            }
            _pieces[prev].NextInChunk = -1;
            ch.LastPiece = prev;
            FreePiece(last);
        }
    }

    /// <summary>Packs a chunk's live pieces to its start, in order, dropping the dead ones.</summary>
    private void Compact(int c)
    {
        ref Chunk ch = ref _chunks[c];
        Upload(c, 0, Pack(c, ref ch));
        Compactions++;
    }

    internal readonly record struct Bucket(int Layer, Material? Material, bool HasColors);

    private readonly record struct CellKey(int Bucket, long Cell);

    private struct Chunk
    {
        public bool Used;
        public bool Mixed;
        public int Head;
        public int Tail;
        public int Bucket;
        public int Cell;
        public int Prev;
        public int Next;
        public int FirstPiece;
        public int LastPiece;
        public int Hidden;
        public Vector3 Min;
        public Vector3 Max;
    }

    private struct Piece
    {
        public int Chunk;
        public int Offset;
        public int Count;
        public int NextInChunk;
        public int NextOfCloud;
        public bool Dead;
        public bool Hidden;
    }

    private struct Cell
    {
        public int First;
        public int Last;
        public CellKey Key;
        public long KeepStamp;
        public float Keep;
    }
}
