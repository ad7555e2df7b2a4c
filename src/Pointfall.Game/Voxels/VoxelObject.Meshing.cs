using System.Numerics;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Voxels;

/// <summary>
/// Chunk meshing: surface generation walks the map (<see cref="VoxelSurfaceWalk"/>) into the
/// surface lists and queues the object for a mesh build; the mesh build turns the lists into the
/// drawn mesh and the collision mesh. Generation runs on the calling thread, or in the background
/// (<see cref="BeginSurfaceRebuild"/>) on a copy of the map into a set of buffers of its own, which
/// the mesh build takes over when it is done: until then the object keeps showing, and colliding
/// with, the meshes it had. The mesh build is main-thread only.
/// </summary>
public sealed partial class VoxelObject
{
    private int _unknownIdCells;

    // Whether the surface lists changed since the last mesh build: the draw queue builds only then,
    // so a rebuild followed by the queue's entry for it costs one set of meshes, not two.
    private bool _meshPending;

    // Every generation takes the next serial; a background result older than what the lists
    // already show (a synchronous generation ran after it started) is dropped.
    private int _surfaceSerial;
    private int _shownSerial;

    // The background rebuild in flight or finished and not yet taken over; main thread only.
    private SurfaceJob? _job;

    // The set of buffers the surface had before the last takeover: the next background rebuild
    // writes into it, so an object's two sets keep the capacity its own surface needs.
    private SurfaceBuffers? _spareSurface;
    private bool _rebuildAgain;

    /// <summary>
    /// Surface generation in the background when the controller allows threads, else at once; the
    /// controller builds the mesh from its draw queue. A background failure is kept and logged on
    /// the main thread when its result is taken over, never thrown on the worker.
    /// </summary>
    public void GenerateVoxelChunk()
    {
        if (Controller.enableThreding)
        {
            BeginSurfaceRebuild();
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

    /// <summary>Surface generation alone on the calling thread, the whole map walked; for tests and benchmarks.</summary>
    internal void GenerateSurfaceNow()
    {
        _surface.MarkAllDirty();
        _GenerateVoxelChunkSurface();
    }

    /// <summary>Chunks the last walk of the shown surface visited; for tests.</summary>
    internal int ChunksWalked => _surface.ChunksWalked;

    /// <summary>
    /// Rebuilds the surface lists and queues the object for a mesh build. The lock flag is cleared
    /// whatever happens (unless a background rebuild still runs), so a failed generation never
    /// leaves the object uneditable.
    /// </summary>
    private void _GenerateVoxelChunkSurface()
    {
        threadLocked = true;
        try
        {
            _shownSerial = ++_surfaceSerial;
            ClearVoxelDataInChunk();
            _meshPending = true;
            if (voxelMap is { } map)
            {
                VoxelSurfaceWalk.Emit(VoxelSurfaceWalk.Cells(map), map.GetLength(0), map.GetLength(1), map.GetLength(2),
                    UvTable.For(Controller.voxelManager), _surface, _surface.TakeDirty());
            }
            _unknownIdCells = _surface.UnknownIdCells;
            Queue<VoxelObject> queue = Controller.voxelObjectsToDraw;
            lock (queue)
            {
                queue.Enqueue(this);
            }
        }
        finally
        {
            threadLocked = _job is { IsDone: false };
        }
    }

    /// <summary>
    /// Starts a background rebuild of the surface from a copy of the map as it stands, unless the
    /// map is not loaded. With one already running, another follows as soon as that one is taken
    /// over, so the last change is always shown. While it runs the object is not editable and the
    /// draw queue waits for it; the worker queues the object for the mesh build when it is done.
    /// </summary>
    internal void BeginSurfaceRebuild()
    {
        if (voxelMap is not { } map)
        {
            return;
        }
        if (_job is not null)
        {
            _rebuildAgain = true;
            return;
        }
        VoxelObjectsController controller = Controller;
        SurfaceBuffers buffers = _spareSurface ?? controller.TakeSurfaceBuffers();
        _spareSurface = null;
        SurfaceJob job = SurfaceJob.Start(this, map, controller.voxelManager, buffers, buffers.TakeDirty(), ++_surfaceSerial,
            controller.voxelObjectsToDraw);
        _job = job;
        threadLocked = true;
        job.Run();
    }

    /// <summary>Called on the worker once its result is queued: the object is editable again.</summary>
    internal void OnSurfaceRebuildDone() => threadLocked = false;

    /// <summary>Whether a background rebuild has been started and not yet taken over.</summary>
    internal bool HasSurfaceRebuild => _job is not null;

    /// <summary>Waits for a running background rebuild; for tests and benchmarks.</summary>
    internal bool WaitForSurfaceRebuild(TimeSpan timeout) => _job is not { } job || job.Wait(timeout);

    /// <summary>
    /// Takes over a finished background rebuild: its buffers become the object's surface (the old
    /// set is kept for the next rebuild), unless a synchronous generation has shown a newer state
    /// meanwhile. A failure is logged here, on the main thread. Starts the follow-up rebuild when
    /// changes came in while it ran.
    /// </summary>
    private void TakeFinishedRebuild()
    {
        if (_job is not { IsDone: true } job)
        {
            return;
        }
        _job = null;
        if (job.Failure is { } failure)
        {
            _spareSurface = job.Buffers;
            World.Log.Exception(this, nameof(GenerateVoxelChunk), failure);
        }
        else if (job.Serial > _shownSerial)
        {
            _spareSurface = _surface;
            _surface = job.Buffers;
            _shownSerial = job.Serial;
            _unknownIdCells = _surface.UnknownIdCells;
            _meshPending = true;
        }
        else
        {
            _spareSurface = job.Buffers;
        }
        _spareSurface.Clear();
        if (_rebuildAgain)
        {
            _rebuildAgain = false;
            BeginSurfaceRebuild();
        }
    }

    /// <summary>
    /// The visible faces of one cell, in face order, with a bounds-checked neighbour test per face.
    /// The whole-map walk produces exactly what calling this for every cell in x, y, z order
    /// produces. A surface made this way has no merged companion: the collider shares the drawn mesh.
    /// </summary>
    internal void GenerateVoxelMeshDataInChunk(Int3 _pos)
    {
        int id = GetVoxel(_pos);
        if (id == 0)
        {
            return;
        }
        _surface.HasCollisionSurface = false;
        _surface.ForgetMeshArrays();
        _meshPending = true;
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
        _surface.Clear();
        _meshPending = true;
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
    /// The draw queue's build: takes over a finished background rebuild, then builds the meshes if
    /// the surface changed since the last build (a rebuild already followed by its build leaves
    /// nothing to do). Returns whether meshes were built.
    /// </summary>
    internal bool BuildQueuedMesh()
    {
        TakeFinishedRebuild();
        if (!_meshPending)
        {
            return false;
        }
        GenerateVoxelChunkMesh();
        return true;
    }

    /// <summary>
    /// The update list's rebuild on the frame thread: the surface walked at once and the object
    /// queued, so its meshes are built by the draw queue like a background rebuild's. Does nothing
    /// before the map is loaded.
    /// </summary>
    internal void RebuildSurfaceForQueue()
    {
        if (voxelMap is not null)
        {
            _GenerateVoxelChunkSurface();
        }
    }

    /// <summary>
    /// Builds the meshes from the surface lists: the drawn mesh for the filter and, where merging
    /// saved faces, a merged collision mesh for the collider (otherwise the collider shares the
    /// drawn mesh). Meshes this object made are rebuilt in place, trading arrays with the surface
    /// buffers, so a rebuild allocates nothing once the storage has grown to the surface; any
    /// other mesh (the scene's, or a source's shared with a clone) is left alone and replaced by
    /// one of this object's own. A mesh of its own that it no longer shows is released. A finished
    /// background rebuild is taken over first.
    /// </summary>
    public void GenerateVoxelChunkMesh()
    {
        TakeFinishedRebuild();
        SurfaceBuffers s = _surface;
        if (!s.HasMeshArrays)
        {
            s.PrepareMeshArrays();
        }
        VoxelObjectsController controller = Controller;
        Mesh? oldCollision = meshCollider?.SharedMesh;
        Mesh? oldRender = meshFilter?.SharedMesh;
        Mesh mesh = OwnMesh(oldRender, null) ?? OwnMesh(oldCollision, null) ?? controller.CreateOwnedMesh(this, Name);
        mesh.ExchangeArrays(s.Draw);
        Mesh collision = mesh;
        if (meshCollider is not null && s.HasCollisionMesh)
        {
            collision = OwnMesh(oldCollision, mesh) ?? OwnMesh(oldRender, mesh) ?? controller.CreateOwnedMesh(this, Name + " (collision)");
            collision.ExchangeArrays(s.Collision);
        }
        s.ForgetMeshArrays();
        _meshPending = false;
        if (meshCollider is not null)
        {
            meshCollider.SharedMesh = collision;
        }
        if (meshFilter is not null)
        {
            meshFilter.SharedMesh = mesh;
        }
        foreach (Mesh? old in (ReadOnlySpan<Mesh?>)[oldCollision, oldRender])
        {
            if (old is not null && !ReferenceEquals(old, mesh) && !ReferenceEquals(old, collision))
            {
                controller.ReleaseMesh(old, this);
            }
        }
        if (_unknownIdCells > 0)
        {
            World.Log.Warning($"VOXEL: '{Name}' shows {_unknownIdCells} cells whose voxel id the voxel manager lacks; they are drawn with atlas cell (0, 0).", Name);
        }
    }

    /// <summary><paramref name="candidate"/> when this object made it, it is live and it is not <paramref name="taken"/>.</summary>
    private Mesh? OwnMesh(Mesh? candidate, Mesh? taken) =>
        candidate is { IsDestroyed: false } m && ReferenceEquals(m.Owner, this) && !ReferenceEquals(m, taken) ? m : null;

    /// <summary>A new mesh from vertices, triangles (32-bit indices) and texture coordinates, with flat normals.</summary>
    public static Mesh CreateMeshRendererMesh(Vector3[] _vertices, int[] triangles, Vector2[] _uvs)
    {
        var mesh = new Mesh { Vertices = _vertices };
        mesh.SetTriangles(triangles);
        mesh.Uv = _uvs;
        mesh.RecalculateNormals();
        return mesh;
    }
}
