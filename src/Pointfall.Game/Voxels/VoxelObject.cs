using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Voxels;

/// <summary>
/// A destructible voxel structure: a window of a structure asset held as a dense voxel map, with
/// queries by map and world position, cell writes (optionally written through to the asset), the
/// bounds sphere the controller searches by, the surface mesh, and break-out into rigid parts held
/// up by pivots and hinges. The map is loaded on first use (<see cref="Init"/>); until then the
/// scene's own mesh is shown. Main thread only, except a threaded surface generation.
/// </summary>
[Requires(typeof(MeshFilter), typeof(MeshRenderer), typeof(MeshCollider))]
public sealed partial class VoxelObject : Behaviour
{
    /// <summary>The name of the scene object that carries the controller.</summary>
    public const string VoxelWorldName = "VoxelWorld";

    /// <summary>The structure this object shows; shared with every part broken out of it.</summary>
    public VoxelStructureAttributes? voxelStructureAttribute;

    /// <summary>Size of the voxel map in cells: the load window's size.</summary>
    public Int3 bounds;

    /// <summary>Exclusive upper corner of the load window; (0, 0, 0) means the structure's extent.</summary>
    public Int3 endBounds;

    /// <summary>Inclusive lower corner of the load window.</summary>
    public Int3 startBounds;

    /// <summary>Links to the objects this one holds up.</summary>
    public List<Hinge> hinge = new();

    /// <summary>The anchor cells that hold this object in place.</summary>
    public Pivot pivot = new();

    /// <summary>When set, the body made when this object falls goes on this scene object.</summary>
    public SceneObject? parentRigObject;

    /// <summary>The body made on <see cref="parentRigObject"/>.</summary>
    public Rigidbody? parentRig;

    /// <summary>The body made on this object's own scene object.</summary>
    public Rigidbody? vObjRig;

    /// <summary>Number of non-empty cells.</summary>
    public int voxelsCount;

    /// <summary>The map has been loaded.</summary>
    public bool isInit;

    /// <summary>The object has lost its last pivot and fallen.</summary>
    public bool isRigidbody;

    /// <summary>When it falls, the objects it holds by hinges lose their pivots too.</summary>
    public bool isDomino;

    /// <summary>Creation keeps <see cref="isInit"/> and the controller reference (broken-out parts).</summary>
    public bool blockInit;

    /// <summary>The object is a broken-out part.</summary>
    public bool isPart;

    // Written by a surface-generating thread and read by the main thread.
    private volatile bool threadLocked;

    public MeshFilter? meshFilter;

    public MeshRenderer? meshRenderer;

    /// <summary>Receives the collision mesh; convex marks a loose rigid part.</summary>
    public MeshCollider? meshCollider;

    // The surface-building state: the drawn lists, the merged collision lists and the walk's
    // scratch, replaced whole when a background rebuild hands its own set over.
    private SurfaceBuffers _surface = new();

    private int vertexIdx
    {
        get => _surface.VertexIdx;
        set => _surface.VertexIdx = value;
    }

    private List<Vector3> vertices => _surface.Vertices;
    private List<int> triangles => _surface.Triangles;
    private List<Vector2> uvs => _surface.Uvs;
    private int[,,]? voxelMap;

    public VoxelObjectsController? scr_VoxelObjectsController;

    /// <summary>Write-through: <see cref="SetVoxel"/> also writes the structure asset.</summary>
    public bool saveStructureAttribute;

    /// <summary>Half the diagonal of the load window, metres.</summary>
    public float boundsRadius;

    private Vector3 _boundsCenter;

    /// <summary>Loaded, no surface generation running, and a map exists.</summary>
    public bool IsEditable => isInit && !threadLocked && voxelMap is not null;

    /// <summary>World centre of the load window (rotation applied, not scale).</summary>
    public Vector3 boundsCenter => Transform.Position + Vector3.Transform(_boundsCenter, Transform.Rotation);

    /// <summary>The map, for tests and benchmarks; none before <see cref="InitVoxelMap"/>.</summary>
    internal int[,,]? VoxelMap => voxelMap;

    internal IReadOnlyList<Vector3> SurfaceVertices => vertices;

    internal IReadOnlyList<int> SurfaceTriangles => triangles;

    internal IReadOnlyList<Vector2> SurfaceUvs => uvs;

    internal bool ThreadLocked => threadLocked;

    protected override void OnCreated()
    {
        meshFilter ??= GetComponent<MeshFilter>();
        meshRenderer ??= GetComponent<MeshRenderer>();
        meshCollider ??= GetComponent<MeshCollider>();
        bounds = CalculateStructureBounds();
        if (!blockInit)
        {
            isInit = false;
            scr_VoxelObjectsController = FindController(World);
        }
        Controller.voxelObjects.Add(this);
        RefuseHingeCycles();
    }

    protected override void OnDestroyed()
    {
        if (scr_VoxelObjectsController is { } c)
        {
            // A rebuild still running works on its own copy of the map and its own buffers.
            // The map is let go with them: a destroyed object reads as having none.
            if (_job is null)
            {
                // The storage of the meshes about to be released goes with the buffers to the next
                // part, which then fills arrays of the right size instead of making new ones.
                Mesh? drawn = meshFilter?.SharedMesh, collision = meshCollider?.SharedMesh;
                ReclaimStorage(drawn, _surface.Draw);
                if (!ReferenceEquals(collision, drawn))
                {
                    ReclaimStorage(collision, _surface.Collision);
                }
            }
            c.ReleaseMesh(meshFilter?.SharedMesh, this);
            c.ReleaseMesh(meshCollider?.SharedMesh, this);
            if (_job is null)
            {
                c.KeepForReuse(voxelMap, _surface, _spareSurface);
                voxelMap = null;
                _surface = new SurfaceBuffers();
                _spareSurface = null;
            }
        }
    }

    /// <summary>Takes a mesh of this object's own, about to be released, out of its storage into <paramref name="into"/>.</summary>
    private void ReclaimStorage(Mesh? mesh, MeshArrays into)
    {
        if (mesh is { IsDestroyed: false } m && ReferenceEquals(m.Owner, this))
        {
            into.Resize(0, 0, into.HasUvAndNormals);
            into.Seal();
            m.ExchangeArrays(into);
        }
    }

    private VoxelObjectsController Controller => scr_VoxelObjectsController is { } c && c.IsAlive
        ? c
        : throw new InvalidOperationException($"VOXEL: '{Name}' has no voxel objects controller (an active \"{VoxelWorldName}\" object with a VoxelObjectsController).");

    private VoxelStructureAttributes Structure => voxelStructureAttribute
        ?? throw new InvalidOperationException($"VOXEL: '{Name}' has no voxel structure attribute.");

    private static VoxelObjectsController FindController(World world) =>
        world.Find(VoxelWorldName)?.GetComponent<VoxelObjectsController>()
        ?? throw new InvalidOperationException($"VOXEL: no active \"{VoxelWorldName}\" object with a VoxelObjectsController.");
}
