using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The whole-map surface walk: from a voxel map to the drawn faces (one textured square per face
/// of a filled cell whose neighbour across it is empty or outside the map) and the same faces
/// merged into rectangles for the collider. Pure: it reads the cells and the texture table and
/// writes only the buffers it is given, so it runs on the main thread or on a worker alike.
/// </summary>
internal static class VoxelSurfaceWalk
{
    /// <summary>
    /// x-planes per chunk. The walk keeps its faces chunk by chunk, and an edit re-walks only the
    /// chunks its planes (and their x neighbours) fall in; 16 planes is a metre, a brush's width.
    /// </summary>
    public const int ChunkPlanes = 16;

    /// <summary>
    /// Surface walk of <paramref name="cells"/> (a bx × by × bz map, z fastest) into
    /// <paramref name="b"/>. Same drawn output as the cell-by-cell emission in x, y, z order, but it
    /// works one x-plane at a time: a plane's cells get six-bit masks of their visible faces, whole
    /// vectors at once, with the neighbours across y and z read from the plane itself and those
    /// across x from the planes beside it (an all-empty plane stands in outside the map). Where a y
    /// or z neighbour would lie outside the map the face bit is forced on from a per-plane table,
    /// which also makes the value read there irrelevant. Only cells with a mask reach the writer,
    /// which fills the lists' storage directly with each type's texture coordinates from the table.
    /// Cells whose id the voxel manager lacks are drawn with the fallback atlas cell and counted.
    /// The same walk records every visible face in bit rows, which the collision merge then joins
    /// into rectangles.
    /// <para>
    /// Faces are kept per chunk of <see cref="ChunkPlanes"/> planes. Only the chunks holding a plane
    /// of <paramref name="dirty"/> or a plane beside one are walked again (a cell's ±x faces depend
    /// on the planes beside it); the others keep the faces of the last walk, which is exact because
    /// their cells and their neighbours have not changed. <paramref name="dirty"/> must cover every
    /// plane edited since <paramref name="b"/> was last walked; the walk is whole when the buffers
    /// hold no fitting chunks. Rectangles never cross a chunk, so each chunk merges alone and the
    /// result does not depend on which chunks were walked.
    /// </para>
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Emit(ReadOnlySpan<int> cells, int bx, int by, int bz, UvTable table, SurfaceBuffers b, DirtyPlanes dirty)
    {
        b.ForgetMeshArrays();
        b.HasCollisionSurface = false;
        if (cells.Length == 0)
        {
            b.Clear();
            b.UnknownIdCells = 0;
            b.ChunkCount = 0;
            b.ChunksWalked = 0;
            b.ChunksValid = false;
            b.HasCollisionSurface = true;
            return;
        }
        int plane = by * bz;
        if (b.BorderBits is null || b.BorderBits.Length != plane || b.BorderBz != bz)
        {
            b.BorderBits = BorderBits(by, bz);
            b.EmptyPlane = new int[plane];
            b.BorderBz = bz;
        }
        int chunks = (bx + ChunkPlanes - 1) / ChunkPlanes;
        bool whole = dirty.All || !b.ChunksValid || b.ChunkBx != bx || b.ChunkBy != by || b.ChunkBz != bz;
        int c0 = 0, c1 = chunks - 1;
        if (whole)
        {
            LayOutChunks(b, bx, by, bz, chunks);
            ResetFaceRows(b, bx, by, bz);
        }
        else if (dirty.IsEmpty)
        {
            c0 = 0;
            c1 = -1;
        }
        else
        {
            c0 = System.Math.Max(0, dirty.Lo - 1) / ChunkPlanes;
            c1 = System.Math.Min(bx - 1, dirty.Hi + 1) / ChunkPlanes;
        }
        // Unfit until every chunk asked for has been walked: a walk that throws leaves the next one whole.
        b.ChunksValid = false;
        int[] masks = System.Buffers.ArrayPool<int>.Shared.Rent(plane);
        try
        {
            for (int c = c0; c <= c1; c++)
            {
                WalkChunk(cells, bx, by, bz, table, b, c, masks);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<int>.Shared.Return(masks);
        }
        b.ChunksWalked = System.Math.Max(0, c1 - c0 + 1);
        b.ChunksValid = true;
        Assemble(b);
        b.HasCollisionSurface = true;
    }

    private static void LayOutChunks(SurfaceBuffers b, int bx, int by, int bz, int chunks)
    {
        if (b.Chunks.Length < chunks)
        {
            SurfaceChunk[] grown = new SurfaceChunk[chunks];
            b.Chunks.AsSpan().CopyTo(grown);
            for (int i = b.Chunks.Length; i < chunks; i++)
            {
                grown[i] = new SurfaceChunk();
            }
            b.Chunks = grown;
        }
        b.ChunkCount = chunks;
        b.ChunkBx = bx;
        b.ChunkBy = by;
        b.ChunkBz = bz;
    }

    /// <summary>Walks the planes of chunk <paramref name="c"/> into its own lists and merges its collision rectangles.</summary>
    private static void WalkChunk(ReadOnlySpan<int> cells, int bx, int by, int bz, UvTable table, SurfaceBuffers b, int c, int[] masks)
    {
        int plane = by * bz;
        int x0 = c * ChunkPlanes, x1 = System.Math.Min(bx, x0 + ChunkPlanes);
        SurfaceChunk chunk = b.Chunks[c];
        chunk.Clear();
        ClearFaceRows(b, x0, x1, bx, by, bz);
        int[] forced = b.BorderBits!;
        int[] outside = b.EmptyPlane!;
        var writer = new SurfaceWriter(chunk, table);
        for (int x = x0; x < x1; x++)
        {
            int start = x * plane;
            ReadOnlySpan<int> cur = cells.Slice(start, plane);
            bool any = PlaneMasks(cur, x + 1 < bx ? cells.Slice(start + plane, plane) : outside,
                x > 0 ? cells.Slice(start - plane, plane) : outside, forced, bz, masks);
            if (!any)
            {
                continue;
            }
            KeepFaceRows(b, x, masks.AsSpan(0, plane), bx, by, bz);
            for (int y = 0, j = 0; y < by; y++)
            {
                for (int z = 0; z < bz; z++, j++)
                {
                    if (masks[j] != 0)
                    {
                        writer.Cell(x, y, z, cur[j], masks[j]);
                    }
                }
            }
        }
        writer.Finish();
        MergeCollisionFaces(b, bx, by, bz, x0, x1, chunk);
    }

    /// <summary>
    /// Puts the chunks' faces end to end into the surface lists, in chunk order (which is the x, y, z
    /// order of the cells), with the quads' triangles numbered in order. Copies only: a kept chunk
    /// costs a block move.
    /// </summary>
    private static void Assemble(SurfaceBuffers b)
    {
        int nv = 0, nc = 0, unknown = 0;
        for (int c = 0; c < b.ChunkCount; c++)
        {
            SurfaceChunk chunk = b.Chunks[c];
            nv += chunk.Vertices.Count;
            nc += chunk.CollisionVertices.Count;
            unknown += chunk.UnknownIdCells;
        }
        CollectionsMarshal.SetCount(b.Vertices, nv);
        CollectionsMarshal.SetCount(b.Uvs, nv);
        CollectionsMarshal.SetCount(b.CollisionVertices, nc);
        Span<Vector3> v = CollectionsMarshal.AsSpan(b.Vertices), cv = CollectionsMarshal.AsSpan(b.CollisionVertices);
        Span<Vector2> u = CollectionsMarshal.AsSpan(b.Uvs);
        for (int c = 0, at = 0, cat = 0; c < b.ChunkCount; c++)
        {
            SurfaceChunk chunk = b.Chunks[c];
            CollectionsMarshal.AsSpan(chunk.Vertices).CopyTo(v[at..]);
            CollectionsMarshal.AsSpan(chunk.Uvs).CopyTo(u[at..]);
            CollectionsMarshal.AsSpan(chunk.CollisionVertices).CopyTo(cv[cat..]);
            at += chunk.Vertices.Count;
            cat += chunk.CollisionVertices.Count;
        }
        QuadTriangles(b.Triangles, nv / 4);
        QuadTriangles(b.CollisionTriangles, nc / 4);
        b.VertexIdx = nv;
        b.UnknownIdCells = unknown;
    }

    /// <summary>
    /// Sets <paramref name="list"/> to the triangles of <paramref name="quads"/> quads numbered in
    /// order. Surface index lists only ever hold that sequence (the cell-by-cell emission writes it
    /// too), so only the part beyond what the list holds is written.
    /// </summary>
    private static void QuadTriangles(List<int> list, int quads)
    {
        int have = list.Count / 6;
        CollectionsMarshal.SetCount(list, quads * 6);
        Span<int> t = CollectionsMarshal.AsSpan(list);
        for (int q = have; q < quads; q++)
        {
            WriteQuadTriangles(ref t[q * 6], q * 4);
        }
    }

    /// <summary>The cells of a map as one span, z fastest (the array's own layout).</summary>
    public static ReadOnlySpan<int> Cells(int[,,] map) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(map)), map.Length);

    /// <summary>
    /// For every cell of a by × bz plane, the face bits whose neighbour lies outside the map:
    /// top at y = by − 1, bottom at y = 0, +z at z = bz − 1, −z at z = 0.
    /// </summary>
    private static int[] BorderBits(int by, int bz)
    {
        var bits = new int[by * bz];
        for (int y = 0, j = 0; y < by; y++)
        {
            for (int z = 0; z < bz; z++, j++)
            {
                bits[j] = (y == by - 1 ? 1 : 0) | (y == 0 ? 2 : 0) | (z == bz - 1 ? 16 : 0) | (z == 0 ? 32 : 0);
            }
        }
        return bits;
    }

    /// <summary>
    /// Face masks of one x-plane: bit f is set when face f (top, bottom, +x, −x, +z, −z) of a
    /// filled cell is visible. Returns whether any cell of the plane shows a face.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool PlaneMasks(ReadOnlySpan<int> cur, ReadOnlySpan<int> next, ReadOnlySpan<int> prev, ReadOnlySpan<int> forced, int bz,
        Span<int> masks)
    {
        int n = cur.Length;
        next = next[..n];
        prev = prev[..n];
        forced = forced[..n];
        masks = masks[..n];
        int w = Vector<int>.Count;
        var any = Vector<int>.Zero;
        // Vectors cover j in [bz, n − bz), where every y and z neighbour index stays inside the plane.
        int j = bz;
        if (Vector.IsHardwareAccelerated)
        {
            var b0 = new Vector<int>(1);
            var b1 = new Vector<int>(2);
            var b2 = new Vector<int>(4);
            var b3 = new Vector<int>(8);
            var b4 = new Vector<int>(16);
            var b5 = new Vector<int>(32);
            for (; j + w <= n - bz; j += w)
            {
                Vector<int> m =
                    (Vector.Equals(new Vector<int>(cur[(j + bz)..]), Vector<int>.Zero) & b0) |
                    (Vector.Equals(new Vector<int>(cur[(j - bz)..]), Vector<int>.Zero) & b1) |
                    (Vector.Equals(new Vector<int>(next[j..]), Vector<int>.Zero) & b2) |
                    (Vector.Equals(new Vector<int>(prev[j..]), Vector<int>.Zero) & b3) |
                    (Vector.Equals(new Vector<int>(cur[(j + 1)..]), Vector<int>.Zero) & b4) |
                    (Vector.Equals(new Vector<int>(cur[(j - 1)..]), Vector<int>.Zero) & b5) |
                    new Vector<int>(forced[j..]);
                m = Vector.AndNot(m, Vector.Equals(new Vector<int>(cur[j..]), Vector<int>.Zero));
                m.CopyTo(masks[j..]);
                any |= m;
            }
        }
        int anyScalar = Vector.EqualsAll(any, Vector<int>.Zero) ? 0 : 1;
        for (int k = 0; k < System.Math.Min(bz, n); k++)
        {
            anyScalar |= masks[k] = CellMask(cur, next, prev, forced, bz, k);
        }
        for (int k = System.Math.Max(j, bz); k < n; k++)
        {
            anyScalar |= masks[k] = CellMask(cur, next, prev, forced, bz, k);
        }
        return anyScalar != 0;
    }

    private static int CellMask(ReadOnlySpan<int> cur, ReadOnlySpan<int> next, ReadOnlySpan<int> prev, ReadOnlySpan<int> forced, int bz, int j)
    {
        if (cur[j] == 0)
        {
            return 0;
        }
        int f = forced[j];
        int n = cur.Length;
        int m = f | Empty(next[j]) << 2 | Empty(prev[j]) << 3;
        if ((f & 1) == 0)
        {
            m |= Empty(cur[j + bz]);
        }
        if ((f & 2) == 0)
        {
            m |= Empty(cur[j - bz]) << 1;
        }
        if ((f & 16) == 0 && j + 1 < n)
        {
            m |= Empty(cur[j + 1]) << 4;
        }
        if ((f & 32) == 0 && j > 0)
        {
            m |= Empty(cur[j - 1]) << 5;
        }
        return m;
    }

    /// <summary>
    /// Writes the two triangles (0, 1, 2) and (2, 1, 3) of the quad whose corners start at vertex
    /// <paramref name="first"/>, as six indices from <paramref name="at"/> on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void WriteQuadTriangles(ref int at, int first)
    {
        at = first;
        Unsafe.Add(ref at, 1) = first + 1;
        Unsafe.Add(ref at, 2) = first + 2;
        Unsafe.Add(ref at, 3) = first + 2;
        Unsafe.Add(ref at, 4) = first + 1;
        Unsafe.Add(ref at, 5) = first + 3;
    }

    /// <summary>1 for an empty cell, else 0, without a branch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Empty(int id) => id == 0 ? 1 : 0;

    /// <summary>Appends faces to a chunk's lists through their storage, growing it as needed.</summary>
    private ref struct SurfaceWriter
    {
        private readonly SurfaceChunk _chunk;
        private readonly UvTable _table;
        private readonly float _m;
        private readonly float _inv;
        private readonly bool _exactInverse;
        private Span<Vector3> _v;
        private Span<Vector2> _u;
        private int _vCount;

        public SurfaceWriter(SurfaceChunk chunk, UvTable table)
        {
            _chunk = chunk;
            _table = table;
            // (c + p) ÷ m equals (c + p) × (1 ÷ m) exactly when m is a power of two: both are the
            // one correctly rounded value of the same real number.
            int mi = VoxelData.voxelsInMeter;
            _exactInverse = mi > 0 && (mi & (mi - 1)) == 0;
            _m = mi;
            _inv = 1f / _m;
            _vCount = chunk.Vertices.Count;
            _v = Grow(chunk.Vertices, _vCount, 0);
            _u = Grow(chunk.Uvs, _vCount, 0);
        }

        public void Cell(int x, int y, int z, int id, int mask)
        {
            if (!_table.Has(id))
            {
                _chunk.UnknownIdCells++;
            }
            if (_vCount + 24 > _v.Length)
            {
                _v = Grow(_chunk.Vertices, _vCount, 24);
                _u = Grow(_chunk.Uvs, _vCount, 24);
            }
            var cell = new Vector3(x, y, z);
            ReadOnlySpan<Vector2> uv = _table.Cell(id);
            Vector2 uv0 = uv[0], uv1 = uv[1], uv2 = uv[2], uv3 = uv[3];
            ref Vector3 v = ref MemoryMarshal.GetReference(_v);
            ref Vector2 u = ref MemoryMarshal.GetReference(_u);
            ref Vector3 corners = ref MemoryMarshal.GetArrayDataReference(FaceCorners);
            int vc = _vCount;
            while (mask != 0)
            {
                int f = BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                ref Vector3 fc = ref Unsafe.Add(ref corners, f * 4);
                if (_exactInverse)
                {
                    Unsafe.Add(ref v, vc) = (fc + cell) * _inv;
                    Unsafe.Add(ref v, vc + 1) = (Unsafe.Add(ref fc, 1) + cell) * _inv;
                    Unsafe.Add(ref v, vc + 2) = (Unsafe.Add(ref fc, 2) + cell) * _inv;
                    Unsafe.Add(ref v, vc + 3) = (Unsafe.Add(ref fc, 3) + cell) * _inv;
                }
                else
                {
                    Unsafe.Add(ref v, vc) = (fc + cell) / _m;
                    Unsafe.Add(ref v, vc + 1) = (Unsafe.Add(ref fc, 1) + cell) / _m;
                    Unsafe.Add(ref v, vc + 2) = (Unsafe.Add(ref fc, 2) + cell) / _m;
                    Unsafe.Add(ref v, vc + 3) = (Unsafe.Add(ref fc, 3) + cell) / _m;
                }
                Unsafe.Add(ref u, vc) = uv0;
                Unsafe.Add(ref u, vc + 1) = uv1;
                Unsafe.Add(ref u, vc + 2) = uv2;
                Unsafe.Add(ref u, vc + 3) = uv3;
                vc += 4;
            }
            _vCount = vc;
        }

        public readonly void Finish()
        {
            CollectionsMarshal.SetCount(_chunk.Vertices, _vCount);
            CollectionsMarshal.SetCount(_chunk.Uvs, _vCount);
        }
    }

    /// <summary>Makes room for <paramref name="extra"/> more items after <paramref name="used"/> and returns the whole storage.</summary>
    private static Span<T> Grow<T>(List<T> list, int used, int extra)
    {
        int need = used + extra;
        int target = System.Math.Max(need, System.Math.Max(list.Capacity, 64));
        if (need > list.Capacity)
        {
            target = System.Math.Max(need, list.Capacity * 2);
        }
        CollectionsMarshal.SetCount(list, target);
        return CollectionsMarshal.AsSpan(list);
    }

    /// <summary>
    /// Each facing's axes: the normal axis its slices run along, the outer axis of a slice's rows and
    /// the inner axis a row's bits run along (0 = x, 1 = y, 2 = z). Rows run along z where they can,
    /// the map's contiguous axis, so the walk fills them a plane at a time.
    /// </summary>
    private static (int Normal, int Outer, int Inner) FacingAxes(int f) => f switch
    {
        0 or 1 => (1, 0, 2),
        2 or 3 => (0, 1, 2),
        _ => (2, 0, 1),
    };

    /// <summary>Clears the face rows for a map of the given size, laying out each facing's table.</summary>
    private static void ResetFaceRows(SurfaceBuffers b, int bx, int by, int bz)
    {
        ReadOnlySpan<int> dims = [bx, by, bz];
        int total = 0;
        for (int f = 0; f < 6; f++)
        {
            (int n, int outer, int inner) = FacingAxes(f);
            b.FaceRowOffsets[f] = total;
            total += dims[n] * dims[outer] * ((dims[inner] + 63) >> 6);
        }
        b.FaceRowOffsets[6] = total;
        if (b.FaceRows is null || b.FaceRows.Length < total)
        {
            b.FaceRows = new ulong[total];
        }
        else
        {
            b.FaceRows.AsSpan(0, total).Clear();
        }
    }

    /// <summary>Clears the face rows of x-planes [<paramref name="x0"/>, <paramref name="x1"/>) in every facing's table.</summary>
    private static void ClearFaceRows(SurfaceBuffers b, int x0, int x1, int bx, int by, int bz)
    {
        Span<ulong> rows = b.FaceRows;
        int wz = (bz + 63) >> 6, wy = (by + 63) >> 6, n = x1 - x0;
        for (int f = 0; f < 6; f++)
        {
            int o = b.FaceRowOffsets[f];
            switch (f >> 1)
            {
                case 0: // slice y, row x, bits z
                    for (int y = 0; y < by; y++)
                    {
                        rows.Slice(o + (y * bx + x0) * wz, n * wz).Clear();
                    }
                    break;
                case 1: // slice x, row y, bits z
                    rows.Slice(o + x0 * by * wz, n * by * wz).Clear();
                    break;
                default: // slice z, row x, bits y
                    for (int z = 0; z < bz; z++)
                    {
                        rows.Slice(o + (z * bx + x0) * wy, n * wy).Clear();
                    }
                    break;
            }
        }
    }

    /// <summary>Sets the face bits of x-plane <paramref name="x"/> from the walk's masks (j = y · bz + z).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void KeepFaceRows(SurfaceBuffers b, int x, ReadOnlySpan<int> masks, int bx, int by, int bz)
    {
        ulong[] rows = b.FaceRows!;
        int wz = (bz + 63) >> 6, wy = (by + 63) >> 6;
        int top = b.FaceRowOffsets[0], bottom = b.FaceRowOffsets[1], px = b.FaceRowOffsets[2], nx = b.FaceRowOffsets[3];
        int pz = b.FaceRowOffsets[4], nz = b.FaceRowOffsets[5];
        for (int y = 0; y < by; y++)
        {
            // Rows of ±y faces: slice y, row x, bits z. Rows of ±x faces: slice x, row y, bits z.
            int rowY = (y * bx + x) * wz, rowX = (x * by + y) * wz;
            int j0 = y * bz, z = 0;
            ulong ybit = 1UL << (y & 63);
            int yword = y >> 6;
            if (Vector256.IsHardwareAccelerated)
            {
                // Eight cells at a time: shifting face bit b to the sign and taking the signs gives
                // that face's eight row bits at once. Chunks start at multiples of 8, so none
                // straddles a 64-bit word.
                for (; z + 8 <= bz; z += 8)
                {
                    Vector256<int> v = Vector256.Create(masks.Slice(j0 + z, 8));
                    if (v == Vector256<int>.Zero)
                    {
                        continue;
                    }
                    int word = z >> 6, zs = z & 63;
                    rows[top + rowY + word] |= (ulong)Vector256.ExtractMostSignificantBits(v << 31) << zs;
                    rows[bottom + rowY + word] |= (ulong)Vector256.ExtractMostSignificantBits(v << 30) << zs;
                    rows[px + rowX + word] |= (ulong)Vector256.ExtractMostSignificantBits(v << 29) << zs;
                    rows[nx + rowX + word] |= (ulong)Vector256.ExtractMostSignificantBits(v << 28) << zs;
                    // Rows of ±z faces (slice z, row x, bits y) take one bit per cell showing that face.
                    for (uint k = Vector256.ExtractMostSignificantBits(v << 27); k != 0; k &= k - 1)
                    {
                        rows[pz + ((z + BitOperations.TrailingZeroCount(k)) * bx + x) * wy + yword] |= ybit;
                    }
                    for (uint k = Vector256.ExtractMostSignificantBits(v << 26); k != 0; k &= k - 1)
                    {
                        rows[nz + ((z + BitOperations.TrailingZeroCount(k)) * bx + x) * wy + yword] |= ybit;
                    }
                }
            }
            for (; z < bz; z++)
            {
                uint m = (uint)masks[j0 + z];
                if (m == 0)
                {
                    continue;
                }
                int word = z >> 6, zs = z & 63;
                rows[top + rowY + word] |= (ulong)(m & 1) << zs;
                rows[bottom + rowY + word] |= (ulong)((m >> 1) & 1) << zs;
                rows[px + rowX + word] |= (ulong)((m >> 2) & 1) << zs;
                rows[nx + rowX + word] |= (ulong)((m >> 3) & 1) << zs;
                int rowZ = (z * bx + x) * wy + yword;
                rows[pz + rowZ] |= (ulong)((m >> 4) & 1) * ybit;
                rows[nz + rowZ] |= (ulong)((m >> 5) & 1) * ybit;
            }
        }
    }

    /// <summary>
    /// Greedy merge of the face rows of x-planes [<paramref name="x0"/>, <paramref name="x1"/>) into
    /// rectangles, per facing and per slice: take the lowest face not yet covered in a row, widen it
    /// along the row while faces follow (within one 64-cell word), then grow it over the next rows
    /// (within the chunk) while they hold the whole run. Each step is one or two word operations,
    /// so the merge costs little next to the walk; the corners go straight into the chunk's list,
    /// sized for the worst case of no merging at all. The rows merged are left empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MergeCollisionFaces(SurfaceBuffers b, int bx, int by, int bz, int x0, int x1, SurfaceChunk chunk)
    {
        ulong[] rows = b.FaceRows!;
        int maxRectangles = chunk.Vertices.Count / 4;
        Span<Vector3> v = Grow(chunk.CollisionVertices, 0, maxRectangles * 4);
        // Every rectangle takes one drawn face at least, so the storage sized above always suffices.
        ref Vector3 vr = ref MemoryMarshal.GetReference(v);
        ReadOnlySpan<int> dims = [bx, by, bz];
        ReadOnlySpan<Vector3> corners = FaceCorners;
        int mi = VoxelData.voxelsInMeter;
        bool exact = mi > 0 && (mi & (mi - 1)) == 0;
        float m = mi, inv = 1f / m;
        int rectangles = 0;
        for (int f = 0; f < 6; f++)
        {
            (int n, int outer, int inner) = FacingAxes(f);
            int rowCount = dims[outer], words = (dims[inner] + 63) >> 6;
            // x is the slice axis of the ±x facings and the row axis of the others.
            int s0 = 0, s1 = dims[n], o0 = 0, o1 = rowCount;
            if (n == 0)
            {
                (s0, s1) = (x0, x1);
            }
            else
            {
                (o0, o1) = (x0, x1);
            }
            Span<ulong> table = rows.AsSpan(b.FaceRowOffsets[f], b.FaceRowOffsets[f + 1] - b.FaceRowOffsets[f]);
            int group = f >> 1;
            Vector3 c0 = corners[f * 4], c1 = corners[f * 4 + 1], c2 = corners[f * 4 + 2], c3 = corners[f * 4 + 3];
            for (int s = s0; s < s1; s++)
            {
                Span<ulong> slice = table.Slice(s * rowCount * words, rowCount * words);
                for (int o = o0; o < o1; o++)
                {
                    for (int w = 0; w < words; w++)
                    {
                        ref ulong bits = ref slice[o * words + w];
                        while (bits != 0)
                        {
                            int i = BitOperations.TrailingZeroCount(bits);
                            int width = BitOperations.TrailingZeroCount(~(bits >> i));
                            ulong run = width >= 64 ? ulong.MaxValue : ((1UL << width) - 1) << i;
                            bits &= ~run;
                            int h = 1;
                            for (int next = (o + 1) * words + w; o + h < o1 && (slice[next] & run) == run; next += words)
                            {
                                slice[next] &= ~run;
                                h++;
                            }
                            // The rectangle's lowest cell and its extent in cells, in map axes.
                            int col = w * 64 + i;
                            (Vector3 lo, Vector3 size) = group switch
                            {
                                0 => (new Vector3(o, s, col), new Vector3(h, 1f, width)),
                                1 => (new Vector3(s, o, col), new Vector3(1f, h, width)),
                                _ => (new Vector3(o, col, s), new Vector3(h, width, 1f)),
                            };
                            int vc = rectangles * 4;
                            if (exact)
                            {
                                Unsafe.Add(ref vr, vc) = (lo + c0 * size) * inv;
                                Unsafe.Add(ref vr, vc + 1) = (lo + c1 * size) * inv;
                                Unsafe.Add(ref vr, vc + 2) = (lo + c2 * size) * inv;
                                Unsafe.Add(ref vr, vc + 3) = (lo + c3 * size) * inv;
                            }
                            else
                            {
                                Unsafe.Add(ref vr, vc) = (lo + c0 * size) / m;
                                Unsafe.Add(ref vr, vc + 1) = (lo + c1 * size) / m;
                                Unsafe.Add(ref vr, vc + 2) = (lo + c2 * size) / m;
                                Unsafe.Add(ref vr, vc + 3) = (lo + c3 * size) / m;
                            }
                            rectangles++;
                        }
                    }
                }
            }
        }
        CollectionsMarshal.SetCount(chunk.CollisionVertices, rectangles * 4);
    }

    /// <summary>Cube corners of each face in emission order (c0..c3), flattened from the face tables.</summary>
    internal static Vector3[] FaceCorners => s_faceCorners ??= BuildFaceCorners();

    private static Vector3[]? s_faceCorners;

    private static Vector3[] BuildFaceCorners()
    {
        var a = new Vector3[24];
        for (int f = 0; f < 6; f++)
        {
            for (int j = 0; j < 4; j++)
            {
                a[f * 4 + j] = VoxelData.vertexCoords[VoxelData.trisCoords[f, j]];
            }
        }
        return a;
    }
}
