using System.Numerics;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using NotStoredAttribute = Pointfall.Platform.Core.NotStoredAttribute;
using SceneObject = Pointfall.Platform.Core.SceneObject;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The voxel world's manager on the "VoxelWorld" object: registries of voxel objects and rigid
/// bodies, the capped list of broken-out parts, the update list (one surface rebuild per frame)
/// and the draw queue (one mesh build per frame), which is the system's only lock, shared with
/// surface-generating threads. It also owns the release of the meshes voxel objects build.
/// </summary>
public sealed partial class VoxelObjectsController : Pointfall.Platform.Core.Behaviour, IOnStart
{
    /// <summary>The player's plug-in whose position callback <see cref="OnStart"/> subscribes to.</summary>
    public PositionCallbackSource? scr_VoxelPlayerPlugin;

    /// <summary>Surface generations requested through GenerateVoxelChunk run on worker threads.</summary>
    public bool enableThreding = true;

    public float viewDistance = 10f;

    /// <summary>Atlas size and voxel types for every voxel object's surface.</summary>
    public VoxelManagerAttribute? voxelManager;

    /// <summary>Every voxel object, parts included; dead entries are dropped by the searches.</summary>
    public List<VoxelObject> voxelObjects = new();

    /// <summary>Bodies made by breaking and falling.</summary>
    public List<Rigidbody> rigidbodyObjects = new();

    /// <summary>Scene objects of broken-out parts, oldest first.</summary>
    public List<SceneObject> parts = new();

    public int maxPartsOnScene = 10;

    /// <summary>Delay and period of the parts check, seconds.</summary>
    public float partLifetime = 2f;

    /// <summary>Margin added to every bounds radius by <see cref="FindVoxelObjectInRadius"/>, metres.</summary>
    public float voxelobjectsShearchOffset = 0.2f;

    /// <summary>Objects whose surface and mesh are rebuilt, one per frame, from the front.</summary>
    public List<VoxelObject> voxelObjectsToUpdateSurface = new();

    /// <summary>
    /// Objects whose surface lists wait for a mesh build; the queue is also its own lock, so it is
    /// never replaced, and as run-time state it is not written to scene files.
    /// </summary>
    [NotStored]
    public readonly Queue<VoxelObject> voxelObjectsToDraw = new();

    public bool drawVoxelAtlasCoord;

    protected override void OnCreated()
    {
        World.SetCounter("parts", () => parts.Count);
        World.SetCounter("rigidbodies", () => rigidbodyObjects.Count);
        World.SetCounter("bodies_made", () => _bodiesRegistered);
    }

    /// <summary>
    /// Subscribes <see cref="CheckViewDistance"/> to the player's position callback and starts the
    /// clean-up timers; each call adds one more subscription and pair. Without the plug-in the
    /// timers still start, so parts and fallen bodies are cleaned up all the same.
    /// </summary>
    public void OnStart()
    {
        if (scr_VoxelPlayerPlugin is not null && scr_VoxelPlayerPlugin.IsAlive)
        {
            scr_VoxelPlayerPlugin.del_UpdatePosCallback += CheckViewDistance;
        }
        else
        {
            World.Log.Error($"VOXEL: {SceneObject.Name} ({nameof(VoxelObjectsController)}).scr_VoxelPlayerPlugin is not set; no position callback.");
        }
        CallRepeating(nameof(CheckParts), partLifetime, partLifetime);
        CallRepeating(nameof(CheckRig), 0f, 10f);
    }

    /// <summary>
    /// One rebuild from the update list, then one mesh build from the draw queue. With threads
    /// allowed the rebuild is started in the background and the frame goes on; without, the surface
    /// is walked at once. Either way the object keeps its meshes until its new surface reaches the
    /// head of the draw queue: the controller builds meshes from the draw queue only (explicit
    /// rebuilds such as <see cref="VoxelObject.UpdateVoxelObject"/> aside), at most one per frame.
    /// </summary>
    protected override void OnFrame()
    {
        ShrinkClearingParts();
        if (voxelObjectsToUpdateSurface.Count > 0)
        {
            VoxelObject head = voxelObjectsToUpdateSurface[0];
            try
            {
                if (head.IsAlive)
                {
                    if (enableThreding)
                    {
                        head.BeginSurfaceRebuild();
                    }
                    else
                    {
                        head.RebuildSurfaceForQueue();
                    }
                }
            }
            finally
            {
                voxelObjectsToUpdateSurface.RemoveAt(0);
            }
        }
        // Heads that are gone, or whose meshes already show their surface (an explicit rebuild built
        // them), leave without using the frame's one build; a head still being walked blocks.
        lock (voxelObjectsToDraw)
        {
            while (voxelObjectsToDraw.Count > 0)
            {
                VoxelObject head = voxelObjectsToDraw.Peek();
                if (!head.IsAlive)
                {
                    voxelObjectsToDraw.Dequeue();
                    continue;
                }
                if (!head.IsEditable)
                {
                    break;
                }
                voxelObjectsToDraw.Dequeue();
                if (head.BuildQueuedMesh())
                {
                    break;
                }
            }
        }
    }

    // Maps and surface buffers left by destroyed objects (above all the parts the cap clears), for
    // the next parts: a break-out then reuses a map of its source's size and buffers that have
    // grown to a part's surface, instead of making them anew. A few of each are kept.
    private readonly List<int[,,]> _spareMaps = new();
    private readonly Stack<SurfaceBuffers> _spareSurfaces = new();
    private const int SparesKept = 4;

    /// <summary>An all-empty map of the given size (main thread).</summary>
    internal int[,,] TakeEmptyMap(Int3 size)
    {
        for (int i = _spareMaps.Count - 1; i >= 0; i--)
        {
            int[,,] m = _spareMaps[i];
            if (m.GetLength(0) == size.X && m.GetLength(1) == size.Y && m.GetLength(2) == size.Z)
            {
                _spareMaps.RemoveAt(i);
                Array.Clear(m);
                return m;
            }
        }
        return new int[size.X, size.Y, size.Z];
    }

    /// <summary>A set of surface buffers for a background rebuild (main thread).</summary>
    internal SurfaceBuffers TakeSurfaceBuffers() => _spareSurfaces.Count > 0 ? _spareSurfaces.Pop() : new SurfaceBuffers();

    /// <summary>Keeps what a destroyed object no longer needs, within the limit (main thread).</summary>
    internal void KeepForReuse(int[,,]? map, SurfaceBuffers surface, SurfaceBuffers? spare)
    {
        if (map is not null && map.Length > 0)
        {
            // The newest map replaces the oldest: parts come from the objects being broken now, so
            // the sizes of the last parts cleared are the ones the next parts ask for.
            if (_spareMaps.Count == SparesKept)
            {
                _spareMaps.RemoveAt(0);
            }
            _spareMaps.Add(map);
        }
        // The shown set last, so it is handed out first: it holds the storage of the meshes just released.
        foreach (SurfaceBuffers? b in (ReadOnlySpan<SurfaceBuffers?>)[spare, surface])
        {
            if (b is not null && _spareSurfaces.Count < SparesKept)
            {
                b.Forget();
                _spareSurfaces.Push(b);
            }
        }
    }

    /// <summary>
    /// Registers a body made by breaking or falling, once: the only way bodies enter
    /// <see cref="rigidbodyObjects"/>, so the gun's search and the clean-up see each body once.
    /// </summary>
    public void RegisterRigidbody(Rigidbody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!rigidbodyObjects.Contains(body))
        {
            rigidbodyObjects.Add(body);
            _bodiesRegistered++;
        }
    }

    private int _bodiesRegistered;

    /// <summary>
    /// Destroys the oldest parts while there are more than <see cref="maxPartsOnScene"/>. A part
    /// that shows a mesh does not blink out: the mesh is handed to a clearing stand-in that shrinks
    /// and sinks away over <see cref="ClearSeconds"/> (see <see cref="ClearingParts"/>), while the
    /// part itself, with its body and collider, goes at once.
    /// </summary>
    public void CheckParts()
    {
        while (parts.Count > maxPartsOnScene && parts.Count > 0)
        {
            SceneObject oldest = parts[0];
            if (oldest.IsAlive)
            {
                BeginClearing(oldest);
                World.Destroy(oldest);
            }
            parts.RemoveAt(0);
        }
    }

    /// <summary>Drops dead bodies and destroys those below height −100 (their objects stay).</summary>
    public void CheckRig()
    {
        for (int i = 0; i < rigidbodyObjects.Count;)
        {
            Rigidbody body = rigidbodyObjects[i];
            if (!body.IsAlive)
            {
                rigidbodyObjects.RemoveAt(i);
            }
            else if (body.Transform.Position.Y < -100f)
            {
                World.Destroy(body);
                rigidbodyObjects.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Called back when the player moves; nothing depends on the view distance.</summary>
    public void CheckViewDistance()
    {
    }

    /// <summary>Queues an object for a rebuild unless it is queued already.</summary>
    public void AddVoxelChunkToUpdate(VoxelObject _voxelObject)
    {
        if (!voxelObjectsToUpdateSurface.Contains(_voxelObject))
        {
            voxelObjectsToUpdateSurface.Add(_voxelObject);
        }
    }

    /// <summary>
    /// The live objects whose bounds sphere, widened by <see cref="voxelobjectsShearchOffset"/>,
    /// strictly contains <paramref name="_pos"/>, in registry order; parts only when asked. Dead
    /// entries met on the way leave the registry.
    /// </summary>
    public List<VoxelObject> FindVoxelObjectInRadius(Vector3 _pos, bool _includeParts)
    {
        var result = new List<VoxelObject>();
        bool dead = false;
        foreach (VoxelObject o in voxelObjects)
        {
            if (!o.IsAlive)
            {
                dead = true;
                continue;
            }
            if ((_includeParts || !o.isPart) && Vector3.Distance(_pos, o.boundsCenter) < o.boundsRadius + voxelobjectsShearchOffset)
            {
                result.Add(o);
            }
        }
        if (dead)
        {
            voxelObjects.RemoveAll(static o => !o.IsAlive);
        }
        return result;
    }

    /// <summary>The live bodies strictly within <paramref name="_radius"/> of <paramref name="_pos"/>; dead entries leave the registry.</summary>
    public List<Rigidbody> FindRigidbodyInRadius(Vector3 _pos, float _radius)
    {
        var result = new List<Rigidbody>();
        for (int i = 0; i < rigidbodyObjects.Count;)
        {
            Rigidbody body = rigidbodyObjects[i];
            if (!body.IsAlive)
            {
                rigidbodyObjects.RemoveAt(i);
                continue;
            }
            if (_radius > Vector3.Distance(_pos, body.Transform.Position))
            {
                result.Add(body);
            }
            i++;
        }
        return result;
    }

    /// <summary>
    /// Raised on the main thread after cells of an object were moved into a broken-out part (the
    /// second argument, at the same pose as the first when it is made) or emptied (null). The list
    /// holds the cells' map positions and is valid only during the call.
    /// </summary>
    public event Action<VoxelObject, VoxelObject?, IReadOnlyList<Int3>>? CellsMoved;

    internal void RaiseCellsMoved(VoxelObject from, VoxelObject? to, IReadOnlyList<Int3> cells)
    {
        if (cells.Count > 0)
        {
            CellsMoved?.Invoke(from, to, cells);
        }
    }

    public bool IsChunkEditable(VoxelObject _voxelObject) => _voxelObject.IsEditable;

    /// <summary>A new mesh owned by <paramref name="owner"/>: the only meshes <see cref="ReleaseMesh"/> ever destroys.</summary>
    internal Mesh CreateOwnedMesh(VoxelObject owner, string name)
    {
        _builtMeshCount++;
        return new Mesh { Name = name, Owner = owner };
    }

    /// <summary>
    /// Destroys <paramref name="mesh"/> when <paramref name="owner"/> made it; any other mesh (a
    /// scene's, or another object's shown by a clone) is left alone. The mesh knows its owner, so
    /// nothing is searched. A clone still showing a released mesh shows nothing until it builds its own.
    /// </summary>
    internal void ReleaseMesh(Mesh? mesh, VoxelObject owner)
    {
        if (mesh is null || mesh.IsDestroyed || !ReferenceEquals(mesh.Owner, owner))
        {
            return;
        }
        _builtMeshCount--;
        mesh.Destroy();
    }

    private int _builtMeshCount;

    /// <summary>Number of meshes built by voxel objects and not yet released.</summary>
    internal int BuiltMeshCount => _builtMeshCount;
}
