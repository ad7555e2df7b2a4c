using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Voxel;

/// <summary>
/// Chunk meshing: surface generation walks the map and emits one textured square per face of a
/// filled cell whose neighbour across it is empty or outside the map, and the same faces merged
/// into rectangles for the collider; the mesh build turns the lists into the drawn mesh and the
/// collision mesh. Surface generation touches no engine object, so it may run on a worker thread;
/// the mesh build is main-thread only.
/// </summary>
public sealed partial class VoxelObject
{
    private int _unknownIdCells;

    // Counts changes of the surface lists made here; the mesh build notes the count (and the mesh
    // and its version) it built from, so a second build from unchanged lists keeps the mesh it has.
    private volatile int _surfaceGeneration;
    private int _meshGeneration = -1;
    private Mesh? _builtMesh;
    private int _builtMeshVersion;
    private Mesh? _builtCollisionMesh;
    private int _builtCollisionMeshVersion;

    // Per-size tables of the surface walk, kept between generations of the same map size.
    private int[]? _borderBits;
    private int[]? _emptyPlane;
    private int _borderBz;

    /// <summary>
    /// Surface generation on a new worker thread when the controller allows it, else at once; the
    /// controller builds the mesh from its draw queue. A worker's failure is kept and logged on the
    /// main thread at the next mesh build or generation request, never thrown on the worker.
    /// </summary>
    public void GenerateVoxelChunk()
    {
        ReportWorkerFailure();
        if (Controller.enableThreding)
        {
            var worker = new Thread(RunWorker) { IsBackground = true, Name = "Voxel surface" };
            _worker = worker;
            worker.Start();
        }
        else
        {
            _GenerateVoxelChunkSurface();
        }
    }

    private Thread? _worker;
    private volatile Exception? _workerFailure;

    /// <summary>The last worker started by <see cref="GenerateVoxelChunk"/>, for tests that wait for it.</summary>
    internal Thread? Worker => _worker;

    private void RunWorker()
    {
        try
        {
            _GenerateVoxelChunkSurface();
        }
        catch (Exception ex)
        {
            _workerFailure = ex;
        }
    }

    private void ReportWorkerFailure()
    {
        if (_workerFailure is { } ex)
        {
            _workerFailure = null;
            World.Log.Exception(this, nameof(GenerateVoxelChunk), ex);
        }
    }

    /// <summary>Surface generation and mesh build on the calling (main) thread. Does nothing before the map is loaded.</summary>
    public void UpdateVoxelObject()
    {
        if (voxelMap is null)
        {
            return;
        }
        _GenerateVoxelChunkSurface();
        GenerateVoxelChunkMesh();
    }

    /// <summary>Surface generation alone on the calling thread, for tests and benchmarks.</summary>
    internal void GenerateSurfaceNow() => _GenerateVoxelChunkSurface();

    /// <summary>
    /// Rebuilds the surface lists and queues the object for a mesh build. The lock flag is cleared
    /// whatever happens, so a failed generation never leaves the object uneditable.
    /// </summary>
    private void _GenerateVoxelChunkSurface()
    {
        threadLocked = true;
        try
        {
            _surfaceGeneration++;
            if (vertexIdx > 0 || vertices.Count > 0)
            {
                ClearVoxelDataInChunk();
            }
            EmitSurface();
            _surfaceGeneration++;
            _collisionGeneration = _surfaceGeneration;
            Queue<VoxelObject> queue = Controller.voxelObjectsToDraw;
            lock (queue)
            {
                queue.Enqueue(this);
            }
        }
        finally
        {
            threadLocked = false;
        }
    }

    /// <summary>
    /// The visible faces of one cell, in face order, with a bounds-checked neighbour test per face.
    /// The whole-map walk (<see cref="EmitSurface"/>) produces exactly what calling this for every
    /// cell in x, y, z order produces.
    /// </summary>
    internal void GenerateVoxelMeshDataInChunk(Int3 _pos)
    {
        int id = GetVoxel(_pos);
        if (id == 0)
        {
            return;
        }
        _surfaceGeneration++;
        int before = vertexIdx;
        for (int f = 0; f < 6; f++)
        {
            if (CheckAboveVoxel(_pos + VoxelData.faceChecks[f]) != 0)
            {
                continue;
            }
            for (int j = 0; j < 4; j++)
            {
                Vector3 c = VoxelData.vertexCoords[VoxelData.trisCoords[f, j]];
                vertices.Add(new Vector3((c.X + _pos.X) / VoxelData.voxelsInMeter, (c.Y + _pos.Y) / VoxelData.voxelsInMeter,
                    (c.Z + _pos.Z) / VoxelData.voxelsInMeter));
            }
            triangles.Add(vertexIdx);
            triangles.Add(vertexIdx + 1);
            triangles.Add(vertexIdx + 2);
            triangles.Add(vertexIdx + 2);
            triangles.Add(vertexIdx + 1);
            triangles.Add(vertexIdx + 3);
            CreateUv(id);
            vertexIdx += 4;
        }
        if (vertexIdx > before && !UvTable.IsDrawable(Controller.voxelManager, id))
        {
            _unknownIdCells++;
        }
    }

    internal void ClearVoxelDataInChunk()
    {
        _surfaceGeneration++;
        vertexIdx = 0;
        vertices.Clear();
        triangles.Clear();
        uvs.Clear();
    }

    /// <summary>The neighbour's id, or 0 outside the map: border faces are always emitted.</summary>
    private int CheckAboveVoxel(Int3 _pos) => IsVoxelPosInBounds(_pos) ? GetVoxel(_pos) : 0;

    /// <summary>The four corners (0,0), (0,1), (1,0), (1,1) of the type's atlas cell; cell (0, 0) for an id the manager lacks.</summary>
    private void CreateUv(int _resourceId)
    {
        VoxelManagerAttribute manager = Controller.voxelManager ?? throw new InvalidOperationException("VOXEL: the controller has no voxel manager.");
        float s = manager.atlasSize;
        if (!UvTable.IsDrawable(manager, _resourceId))
        {
            uvs.AddRange(UvTable.FallbackCell(s));
            return;
        }
        VoxelAttributes t = manager.voxel[_resourceId]!;
        for (int i = 0; i < 2; i++)
        {
            for (int j = 0; j < 2; j++)
            {
                uvs.Add(new Vector2(t.atlasX / s + i * (1f / s), t.atlasY / s + j * (1f / s)));
            }
        }
    }

    /// <summary>
    /// Whole-map surface walk. Same output as <see cref="GenerateVoxelMeshDataInChunk"/> per cell
    /// in x, y, z order, but it works one x-plane at a time: a plane's cells get six-bit masks of
    /// their visible faces, whole vectors at once, with the neighbours across y and z read from
    /// the plane itself and those across x from the planes beside it (an all-empty plane stands in
    /// outside the map). Where a y or z neighbour would lie outside the map the face bit is forced
    /// on from a per-plane table, which also makes the value read there irrelevant. Only cells
    /// with a mask reach the writer, which fills the lists' storage directly with each type's
    /// texture coordinates from a per-call table. Cells whose id the voxel manager lacks are drawn
    /// with the fallback atlas cell and counted, so the mesh build can report them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EmitSurface()
    {
        _unknownIdCells = 0;
        _collisionVertices.Clear();
        _collisionTriangles.Clear();
        int[,,]? map = voxelMap;
        if (map is null || map.Length == 0)
        {
            return;
        }
        int bx = map.GetLength(0), by = map.GetLength(1), bz = map.GetLength(2);
        int plane = by * bz;
        ReadOnlySpan<int> cells = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(map)), map.Length);
        var writer = new SurfaceWriter(this, UvTable.For(Controller.voxelManager));
        if (_borderBits is null || _borderBits.Length != plane || _borderBz != bz)
        {
            _borderBits = BorderBits(by, bz);
            _emptyPlane = new int[plane];
            _borderBz = bz;
        }
        int[] forced = _borderBits;
        int[] outside = _emptyPlane!;
        int[] masks = System.Buffers.ArrayPool<int>.Shared.Rent(plane);
        ResetFaceRows(bx, by, bz);
        try
        {
            for (int x = 0; x < bx; x++)
            {
                int start = x * plane;
                ReadOnlySpan<int> cur = cells.Slice(start, plane);
                bool any = PlaneMasks(cur, x + 1 < bx ? cells.Slice(start + plane, plane) : outside,
                    x > 0 ? cells.Slice(start - plane, plane) : outside, forced, bz, masks);
                if (!any)
                {
                    continue;
                }
                KeepFaceRows(x, masks.AsSpan(0, plane), bx, by, bz);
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
        }
        finally
        {
            System.Buffers.ArrayPool<int>.Shared.Return(masks);
        }
        writer.Finish();
        MergeCollisionFaces(bx, by, bz);
    }

    /// <summary>
    /// For every cell of a by × bz plane, the face bits whose neighbour lies outside the map:
    /// top at y = by − 1, bottom at y = 0, +z at z = bz − 1, −z at z = 0.
    /// </summary>
    private static int[] BorderBits(int by, int bz)
    {
        int[] bits = new int[by * bz];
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
        Vector<int> any = Vector<int>.Zero;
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
    private static void WriteQuadTriangles(ref int at, int first)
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

    /// <summary>Appends faces to the surface lists through their storage, growing it as needed.</summary>
    private ref struct SurfaceWriter
    {
        private readonly VoxelObject _owner;
        private readonly UvTable _table;
        private readonly float _m;
        private readonly float _inv;
        private readonly bool _exactInverse;
        private Span<Vector3> _v;
        private Span<Vector2> _u;
        private Span<int> _t;
        private int _vCount;
        private int _tCount;
        private int _vIdx;

        public SurfaceWriter(VoxelObject owner, UvTable table)
        {
            _owner = owner;
            _table = table;
            // (c + p) ÷ m equals (c + p) × (1 ÷ m) exactly when m is a power of two: both are the
            // one correctly rounded value of the same real number.
            int mi = VoxelData.voxelsInMeter;
            _exactInverse = mi > 0 && (mi & (mi - 1)) == 0;
            _m = mi;
            _inv = 1f / _m;
            _vCount = owner.vertices.Count;
            _tCount = owner.triangles.Count;
            _vIdx = owner.vertexIdx;
            _v = Grow(owner.vertices, _vCount, 0);
            _u = Grow(owner.uvs, _vCount, 0);
            _t = Grow(owner.triangles, _tCount, 0);
        }

        public void Cell(int x, int y, int z, int id, int mask)
        {
            if (!_table.Has(id))
            {
                _owner._unknownIdCells++;
            }
            if (_vCount + 24 > _v.Length)
            {
                _v = Grow(_owner.vertices, _vCount, 24);
                _u = Grow(_owner.uvs, _vCount, 24);
            }
            if (_tCount + 36 > _t.Length)
            {
                _t = Grow(_owner.triangles, _tCount, 36);
            }
            var cell = new Vector3(x, y, z);
            ReadOnlySpan<Vector2> uv = _table.Cell(id);
            Vector2 uv0 = uv[0], uv1 = uv[1], uv2 = uv[2], uv3 = uv[3];
            ref Vector3 v = ref MemoryMarshal.GetReference(_v);
            ref Vector2 u = ref MemoryMarshal.GetReference(_u);
            ref int t = ref MemoryMarshal.GetReference(_t);
            ref Vector3 corners = ref MemoryMarshal.GetArrayDataReference(FaceCorners);
            int vc = _vCount, tc = _tCount, vi = _vIdx;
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
                WriteQuadTriangles(ref Unsafe.Add(ref t, tc), vi);
                vc += 4;
                tc += 6;
                vi += 4;
            }
            _vCount = vc;
            _tCount = tc;
            _vIdx = vi;
        }

        public readonly void Finish()
        {
            CollectionsMarshal.SetCount(_owner.vertices, _vCount);
            CollectionsMarshal.SetCount(_owner.uvs, _vCount);
            CollectionsMarshal.SetCount(_owner.triangles, _tCount);
            _owner.vertexIdx = _vIdx;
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
    /// Builds a new mesh from the surface lists for the filter and, where merging saved faces, a
    /// merged collision mesh for the collider (otherwise the collider shares the drawn mesh). A mesh
    /// either replaces is released when it was built here and no other voxel object still shows it.
    /// When the lists are unchanged since the last build and the filter and collider still show
    /// those meshes, unaltered, the build keeps them: a rebuild followed by the draw queue's build of
    /// the same object then costs one set of meshes and one collider tree, not two.
    /// </summary>
    public void GenerateVoxelChunkMesh()
    {
        ReportWorkerFailure();
        if (IsMeshCurrent())
        {
            return;
        }
        int generation = _surfaceGeneration;
        Mesh mesh = CreateMeshRendererMesh(vertices.ToArray(), triangles.ToArray(), uvs.ToArray());
        mesh.Name = Name;
        VoxelObjectsController controller = Controller;
        controller.AdoptMesh(mesh);
        Mesh collision = mesh;
        if (meshCollider is not null && CreateCollisionMesh() is { } merged)
        {
            collision = merged;
            controller.AdoptMesh(collision);
        }
        Mesh? oldCollision = meshCollider?.SharedMesh;
        Mesh? oldRender = meshFilter?.SharedMesh;
        if (meshCollider is not null)
        {
            meshCollider.SharedMesh = collision;
        }
        if (meshFilter is not null)
        {
            meshFilter.SharedMesh = mesh;
        }
        controller.ReleaseMesh(oldCollision, null);
        if (!ReferenceEquals(oldRender, oldCollision))
        {
            controller.ReleaseMesh(oldRender, null);
        }
        // A merged mesh built here but since replaced on the collider from outside is shown by
        // nobody now that the filter has moved on as well; it must not stay counted as live.
        controller.ReleaseMesh(_builtCollisionMesh, null);
        _builtMesh = mesh;
        _builtMeshVersion = mesh.Version;
        _builtCollisionMesh = collision;
        _builtCollisionMeshVersion = collision.Version;
        _meshGeneration = generation;
        if (_unknownIdCells > 0)
        {
            World.Log.Warning($"VOXEL: '{Name}' shows {_unknownIdCells} cells whose voxel id the voxel manager lacks; they are drawn with atlas cell (0, 0).", Name);
        }
    }

    /// <summary>Whether the shown mesh was built here from the lists as they stand and nobody has changed or replaced it since.</summary>
    private bool IsMeshCurrent()
    {
        Mesh? built = _builtMesh;
        return built is not null && _meshGeneration == _surfaceGeneration && !built.IsDestroyed && built.Version == _builtMeshVersion &&
               built.VertexCount == vertices.Count && built.Indices.Length == triangles.Count &&
               (meshFilter is null || ReferenceEquals(meshFilter.SharedMesh, built)) &&
               (meshCollider is null || (_builtCollisionMesh is { IsDestroyed: false } collision &&
                                         collision.Version == _builtCollisionMeshVersion &&
                                         ReferenceEquals(meshCollider.SharedMesh, collision)));
    }

    /// <summary>A new mesh from vertices, triangles (32-bit indices) and texture coordinates, with flat normals.</summary>
    public static Mesh CreateMeshRendererMesh(Vector3[] _vertices, int[] triangles, Vector2[] _uvs)
    {
        var mesh = new Mesh { Vertices = _vertices };
        mesh.SetTriangles(triangles);
        mesh.Uv = _uvs;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Cube corners of each face in emission order (c0..c3), flattened from the face tables.</summary>
    private static Vector3[] FaceCorners => s_faceCorners ??= BuildFaceCorners();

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
