using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Voxel;

/// <summary>
/// Chunk meshing: surface generation walks the map and emits one textured square per face of a
/// filled cell whose neighbour across it is empty or outside the map; the mesh build turns the
/// lists into one mesh shared by the filter and the collider. Surface generation touches no engine
/// object, so it may run on a worker thread; the mesh build is main-thread only.
/// </summary>
public sealed partial class VoxelObject
{
    private int _unknownIdCells;

    /// <summary>Surface generation on a worker thread when the controller allows it, else at once; the controller builds the mesh.</summary>
    public void GenerateVoxelChunk()
    {
        if (Controller.enableThreding)
        {
            new Thread(_GenerateVoxelChunkSurface) { IsBackground = true, Name = "Voxel surface" }.Start();
        }
        else
        {
            _GenerateVoxelChunkSurface();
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

    /// <summary>
    /// Rebuilds the surface lists and queues the object for a mesh build. The lock flag is cleared
    /// whatever happens, so a failed generation never leaves the object uneditable.
    /// </summary>
    private void _GenerateVoxelChunkSurface()
    {
        threadLocked = true;
        try
        {
            if (vertexIdx > 0 || vertices.Count > 0)
            {
                ClearVoxelDataInChunk();
            }
            EmitSurface();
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
        if (!UvTable.IsDrawable(Controller.voxelManager, id))
        {
            _unknownIdCells++;
        }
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
    }

    internal void ClearVoxelDataInChunk()
    {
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
    /// in x, y, z order, but it reads the map through its flat z-fastest layout, tests neighbours
    /// by index offsets, takes each type's texture coordinates from a per-call table and writes into
    /// the lists' storage directly. Cells whose id the voxel manager lacks are drawn with the fallback
    /// atlas cell and counted, so the mesh build can report them.
    /// </summary>
    private void EmitSurface()
    {
        _unknownIdCells = 0;
        int[,,]? map = voxelMap;
        if (map is null || map.Length == 0)
        {
            return;
        }
        int bx = map.GetLength(0), by = map.GetLength(1), bz = map.GetLength(2);
        ReadOnlySpan<int> cells = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(map)), map.Length);
        UvTable table = UvTable.For(Controller.voxelManager);
        int strideY = bz, strideX = by * bz;
        float m = VoxelData.voxelsInMeter;
        ReadOnlySpan<Vector3> corners = FaceCorners;

        int vCount = vertices.Count, tCount = triangles.Count;
        Span<Vector3> vSpan = Grow(vertices, vCount, 0);
        Span<int> tSpan = Grow(triangles, tCount, 0);
        Span<Vector2> uSpan = Grow(uvs, vCount, 0);
        int vIdx = vertexIdx;

        for (int x = 0, i = 0; x < bx; x++)
        {
            for (int y = 0; y < by; y++)
            {
                for (int z = 0; z < bz; z++, i++)
                {
                    int id = cells[i];
                    if (id == 0)
                    {
                        continue;
                    }
                    if (!table.Has(id))
                    {
                        _unknownIdCells++;
                    }
                    int mask = 0;
                    if (y + 1 >= by || cells[i + strideY] == 0) mask |= 1;
                    if (y == 0 || cells[i - strideY] == 0) mask |= 2;
                    if (x + 1 >= bx || cells[i + strideX] == 0) mask |= 4;
                    if (x == 0 || cells[i - strideX] == 0) mask |= 8;
                    if (z + 1 >= bz || cells[i + 1] == 0) mask |= 16;
                    if (z == 0 || cells[i - 1] == 0) mask |= 32;
                    if (mask == 0)
                    {
                        continue;
                    }
                    if (vCount + 24 > vSpan.Length)
                    {
                        vSpan = Grow(vertices, vCount, 24);
                        uSpan = Grow(uvs, vCount, 24);
                    }
                    if (tCount + 36 > tSpan.Length)
                    {
                        tSpan = Grow(triangles, tCount, 36);
                    }
                    float px = x, py = y, pz = z;
                    ReadOnlySpan<Vector2> uv = table.Cell(id);
                    for (int f = 0; f < 6; f++)
                    {
                        if ((mask & (1 << f)) == 0)
                        {
                            continue;
                        }
                        for (int j = 0; j < 4; j++)
                        {
                            Vector3 c = corners[f * 4 + j];
                            vSpan[vCount + j] = new Vector3((c.X + px) / m, (c.Y + py) / m, (c.Z + pz) / m);
                            uSpan[vCount + j] = uv[j];
                        }
                        tSpan[tCount] = vIdx;
                        tSpan[tCount + 1] = vIdx + 1;
                        tSpan[tCount + 2] = vIdx + 2;
                        tSpan[tCount + 3] = vIdx + 2;
                        tSpan[tCount + 4] = vIdx + 1;
                        tSpan[tCount + 5] = vIdx + 3;
                        vCount += 4;
                        tCount += 6;
                        vIdx += 4;
                    }
                }
            }
        }
        CollectionsMarshal.SetCount(vertices, vCount);
        CollectionsMarshal.SetCount(uvs, vCount);
        CollectionsMarshal.SetCount(triangles, tCount);
        vertexIdx = vIdx;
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
    /// Builds a new mesh from the surface lists and gives it to the collider and the filter. The
    /// mesh it replaces is released when it was built here and no other voxel object still shows it.
    /// </summary>
    public void GenerateVoxelChunkMesh()
    {
        Mesh mesh = CreateMeshRendererMesh(vertices.ToArray(), triangles.ToArray(), uvs.ToArray());
        mesh.Name = Name;
        VoxelObjectsController controller = Controller;
        controller.AdoptMesh(mesh);
        Mesh? oldCollision = meshCollider?.SharedMesh;
        Mesh? oldRender = meshFilter?.SharedMesh;
        if (meshCollider is not null)
        {
            meshCollider.SharedMesh = mesh;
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
        if (_unknownIdCells > 0)
        {
            World.Log.Warning($"VOXEL: '{Name}' holds {_unknownIdCells} cells whose voxel id the voxel manager lacks; they are drawn with atlas cell (0, 0).", Name);
        }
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
