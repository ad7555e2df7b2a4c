using System.Globalization;
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Voxels;

/// <summary>
/// Writing cells by world points, breaking cells out into rigid parts, and the pivot and hinge
/// bookkeeping that makes objects fall. Main thread only.
/// </summary>
public sealed partial class VoxelObject
{
    /// <summary>
    /// Writes the filled cells hit by <paramref name="_vpoS"/> with the matching ids of
    /// <paramref name="_id"/> (a repeated cell keeps its first point's id). Writing 0 empties the
    /// cell and runs the pivot bookkeeping; a non-zero id repaints a filled cell and leaves the
    /// count as it is. Returns whether any cell was written.
    /// </summary>
    public bool SetVoxels(Vector3[] _vpoS, int[] _id)
    {
        ArgumentNullException.ThrowIfNull(_vpoS);
        ArgumentNullException.ThrowIfNull(_id);
        List<Int3> cells = CollectCells(_vpoS, _id, out List<int> ids);
        if (cells.Count == 0)
        {
            return false;
        }
        List<Int3>? emptied = null;
        for (int i = 0; i < cells.Count; i++)
        {
            Int3 p = cells[i];
            int k = ids[i];
            SetVoxel(p, k);
            if (k == 0)
            {
                ModifyPivotsPoints(p);
                voxelsCount--;
                (emptied ??= new List<Int3>()).Add(p);
            }
            SetMass();
        }
        if (emptied is not null && scr_VoxelObjectsController is { } c && c.IsAlive)
        {
            c.RaiseCellsMoved(this, null, emptied);
        }
        if (emptied is not null)
        {
            BreakOutLooseIslands();
        }
        return true;
    }

    /// <summary>
    /// Moves the filled cells hit by <paramref name="_vpoS"/> into a new part: a clone of this
    /// object named "newPart" plus its voxel count, parented under the controller, given a body and
    /// pushed with <paramref name="_dir"/> × <paramref name="_force"/>, and queued for a rebuild; it
    /// shows nothing and has no collision shape until that rebuild.
    /// This object's own surface is the caller's to rebuild. Returns whether a part was made.
    /// </summary>
    public bool BreakOutVoxels(Vector3[] _vpoS, Vector3 _dir, float _force)
    {
        ArgumentNullException.ThrowIfNull(_vpoS);
        List<Int3> cells = CollectCells(_vpoS, null, out _);
        if (cells.Count == 0)
        {
            return false;
        }
        BreakOutCells(cells, _dir, _force);
        BreakOutLooseIslands();
        return true;
    }

    /// <summary>
    /// After cells have left an anchored object, the cells that no face-adjacent path joins to a
    /// pivot any more cannot stand: each such island breaks out as a part of its own, pushed by
    /// nothing but gravity. A piece held by a single voxel holds. Objects that have fallen, are
    /// loose or are held only through other objects' hinges (no pivots of their own) are not checked.
    /// </summary>
    private void BreakOutLooseIslands()
    {
        if (voxelMap is null)
        {
            return;
        }
        if (CarrierBody is not null)
        {
            SplitLoosePieces();
            return;
        }
        if (isRigidbody || pivot.pos.Count == 0)
        {
            return;
        }
        List<List<Int3>> islands = _islandScratch ??= new();
        islands.Clear();
        if (VoxelConnectivity.Shared.FindLooseIslands(voxelMap, pivot.pos, islands) == 0)
        {
            return;
        }
        foreach (List<Int3> island in islands)
        {
            BreakOutCells(island, Vector3.Zero, 0f);
        }
        islands.Clear();
    }

    /// <summary>
    /// A body (a crate, a fallen panel, a part) cut into pieces that no longer touch by a face
    /// becomes as many bodies: it has no pivots to decide which piece is still "it", so the largest
    /// stays in this object and every other piece breaks out as a part of its own, moving as its
    /// cells moved with the body and pushed by nothing else.
    /// </summary>
    private void SplitLoosePieces()
    {
        List<List<Int3>> islands = _islandScratch ??= new();
        islands.Clear();
        if (VoxelConnectivity.Shared.FindDetachedIslands(voxelMap!, islands) == 0)
        {
            return;
        }
        foreach (List<Int3> island in islands)
        {
            BreakOutCells(island, Vector3.Zero, 0f);
        }
        islands.Clear();
    }

    /// <summary>The body this object moves with: its own, or the one it shares on its parent; none while it stands.</summary>
    private Rigidbody? CarrierBody => vObjRig is { } own && own.IsAlive ? own : parentRig is { } shared && shared.IsAlive ? shared : null;

    // One per thread: edits run on their world's thread, and worlds run on different threads (as
    // tests do) must not share the lists.
    [ThreadStatic]
    private static List<List<Int3>>? _islandScratch;

    [ThreadStatic]
    private static List<Int3>? _cellScratch;

    [ThreadStatic]
    private static HashSet<Int3>? _seenScratch;

    [ThreadStatic]
    private static List<int>? _idScratch;

    /// <summary>Moves <paramref name="cells"/> (filled, distinct) into a new part pushed with <paramref name="_dir"/> × <paramref name="_force"/>.</summary>
    private void BreakOutCells(List<Int3> cells, Vector3 _dir, float _force)
    {
        int n = cells.Count;
        VoxelObjectsController controller = Controller;
        // What the cells moved with: a piece cut from a moving body keeps the motion it had.
        Vector3 carried = CarriedVelocity(cells);

        // The clone's creation runs inside Clone; blockInit must already be set then so that it keeps
        // isInit and the controller reference instead of resetting them.
        bool block = blockInit;
        blockInit = true;
        SceneObject clone;
        try
        {
            clone = World.Clone(SceneObject, controller.Transform, keepWorld: true);
        }
        finally
        {
            blockInit = block;
        }
        VoxelObject part = clone.RequireComponent<VoxelObject>();
        if (part.meshFilter is not null)
        {
            part.meshFilter.SharedMesh = null;
        }
        // The copied collision mesh is the whole source's: as the part's (convex) shape it would
        // fill the source for the first physics step and swallow the push. The part has no shape
        // until its own surface is built.
        if (part.meshCollider is not null)
        {
            part.meshCollider.SharedMesh = null;
        }
        controller.parts.Add(clone);

        part.blockInit = true;
        part.isPart = true;
        part.parentRigObject = null;
        part.parentRig = null;
        part.pivot = new Pivot();
        part.hinge.Clear();
        part.InitVoxelMap(bounds);

        foreach (Int3 p in cells)
        {
            part.SetVoxel(p, GetVoxel(p));
            ModifyPivotsPoints(p);
            SetVoxel(p, 0);
        }
        voxelsCount -= n;
        SetMass();
        part.voxelsCount = n;
        controller.RaiseCellsMoved(this, part, cells);

        clone.Name = "newPart" + n.ToString(CultureInfo.InvariantCulture);
        controller.voxelObjectsToUpdateSurface.Add(part);

        Rigidbody body = part.TakePartBody();
        if (carried != Vector3.Zero)
        {
            body.Velocity = carried;
        }
        body.AddForce(LaunchForce(_dir * _force, body.Mass));
    }

    /// <summary>Fastest a break-out's push throws a part, m/s: a handful of voxels hit by a strong push would otherwise leave like a bullet.</summary>
    public const float MaxLaunchSpeed = 6f;

    /// <summary>
    /// The push as one step's continuous force, Δv = F·dt ÷ m, scaled down where it would throw a
    /// body of <paramref name="mass"/> faster than <see cref="MaxLaunchSpeed"/>.
    /// </summary>
    private Vector3 LaunchForce(Vector3 force, float mass)
    {
        float dt = World.Time.FixedDeltaTime;
        float speed = force.Length() * dt / MathF.Max(mass, 1e-6f);
        return speed > MaxLaunchSpeed && float.IsFinite(speed) ? force * (MaxLaunchSpeed / speed) : force;
    }

    /// <summary>
    /// The velocity of this object's body at the middle of <paramref name="cells"/>: its own motion
    /// plus its turn, ω × r about its middle. Zero for an object that stands still without a body.
    /// </summary>
    private Vector3 CarriedVelocity(List<Int3> cells)
    {
        Rigidbody? carrier = CarrierBody;
        if (carrier is null || cells.Count == 0)
        {
            return Vector3.Zero;
        }
        Vector3 sum = Vector3.Zero;
        foreach (Int3 p in cells)
        {
            sum += p.ToVector3();
        }
        Vector3 local = (sum / cells.Count + new Vector3(0.5f)) / VoxelData.voxelsInMeter;
        Vector3 middle = Transform.Position + Vector3.Transform(local, Transform.Rotation);
        Vector3 pivotPoint = carrier.GetComponent<VoxelObject>() is { } owner ? owner.boundsCenter : carrier.Position;
        return carrier.Velocity + Vector3.Cross(carrier.AngularVelocity, middle - pivotPoint);
    }

    /// <summary>Pivot and hinge bookkeeping for a cell of this object that has just become empty.</summary>
    private void ModifyPivotsPoints(Int3 _checkPos)
    {
        if (pivot.pos.Count > 0)
        {
            ModifyPivots(_checkPos);
        }
        if (hinge.Count == 0)
        {
            return;
        }
        List<Hinge>? spent = null;
        // A snapshot, as a held object's fall may reach back into this list; pooled, since this
        // runs for every cell a break-out takes.
        using PooledSnapshot<Hinge> hinges = PooledSnapshot<Hinge>.Of(hinge);
        foreach (Hinge h in hinges.Items)
        {
            int k = h.HingePivotIndex(_checkPos);
            if (k == -1)
            {
                continue;
            }
            if (h.hingeVObj is { } held && held.IsAlive)
            {
                held.ModifyPivots(h.hingePivot[k].vObjPrivotPos);
            }
            h.hingePivot.RemoveAt(k);
            if (h.hingePivot.Count == 0)
            {
                (spent ??= new List<Hinge>()).Add(h);
            }
        }
        if (spent is not null)
        {
            foreach (Hinge h in spent)
            {
                hinge.Remove(h);
            }
        }
    }

    /// <summary>
    /// Removes a pivot; when none is left the object falls: a domino first drops what its hinges
    /// hold, then the object receives its body (on <see cref="parentRigObject"/> when set).
    /// </summary>
    public void ModifyPivots(Int3 _pivotPos)
    {
        if (isRigidbody)
        {
            return;
        }
        pivot.pos.Remove(_pivotPos);
        if (pivot.pos.Count > 0)
        {
            return;
        }
        if (isDomino)
        {
            foreach (Hinge h in hinge.ToArray())
            {
                foreach (HingePivot q in h.hingePivot.ToArray())
                {
                    if (h.hingeVObj is { } held && held.IsAlive)
                    {
                        held.ModifyPivots(q.vObjPrivotPos);
                    }
                }
            }
            hinge.Clear();
        }
        CountUnloadedVoxels();
        if (parentRigObject is { } parentObject && parentObject.IsAlive)
        {
            SetMeshConvex();
            VoxelObjectsController controller = Controller;
            // Several objects may fall onto the same parent: they share its one body, whose mass
            // counts them all (see SetMass).
            Rigidbody body = EnlistBody(parentObject);
            parentRig = body;
            body.IsKinematic = false;
            isRigidbody = true;
            SetMass();
            parentObject.Transform.SetParent(controller.Transform, keepWorld: true);
        }
        else
        {
            CreateRig();
        }
        isRigidbody = true;
    }

    /// <summary>
    /// A falling object whose map was never loaded (no tool touched it) has counted no voxels, so
    /// its body would weigh nothing. Its count, and that of every object it still holds by a hinge,
    /// is taken from its structure window as loading would take it; loading later recounts the same.
    /// </summary>
    private void CountUnloadedVoxels()
    {
        if (voxelMap is null && voxelStructureAttribute is { } s)
        {
            int n = 0;
            for (int x = startBounds.X; x < endBounds.X; x++)
            {
                for (int y = startBounds.Y; y < endBounds.Y; y++)
                {
                    for (int z = startBounds.Z; z < endBounds.Z; z++)
                    {
                        if (s.GetValue(new Int3(x, y, z)) != 0)
                        {
                            n++;
                        }
                    }
                }
            }
            voxelsCount = n;
        }
        foreach (Hinge h in hinge)
        {
            if (h.hingeVObj is { } held && held.IsAlive)
            {
                held.CountUnloadedVoxels();
            }
        }
    }

    /// <summary>
    /// The body of a part just made from this object's cells (broken out or restored from a save):
    /// the one it was cloned with, weighed anew for its own cells, or a body of its own.
    /// </summary>
    internal Rigidbody TakePartBody()
    {
        if (GetComponent<Rigidbody>() is null)
        {
            CreateRig();
            return vObjRig!;
        }
        // The copied body still carries the mass of the object it was copied from.
        Rigidbody body = EnlistBody(SceneObject);
        SetMass();
        return body;
    }

    /// <summary>
    /// The one place a voxel body comes into being: the body on <paramref name="holder"/> (this
    /// object, or the parent it falls with), made if it has none, and registered with the controller,
    /// so that the gun's search and the clean-up find every body exactly once.
    /// </summary>
    private Rigidbody EnlistBody(SceneObject holder)
    {
        Rigidbody body = holder.GetComponent<Rigidbody>() ?? holder.AddComponent<Rigidbody>();
        Controller.RegisterRigidbody(body);
        return body;
    }

    /// <summary>Gives this object its own body (drag 1, angular drag 1, mass by voxel count), convex, under the controller.</summary>
    public void CreateRig()
    {
        VoxelObjectsController controller = Controller;
        Rigidbody body = EnlistBody(SceneObject);
        vObjRig = body;
        body.Drag = 1f;
        body.AngularDrag = 1f;
        body.Mass = VoxelData.voxelMass * voxelsCount;
        if (GetComponent<MeshCollider>() is { } col)
        {
            col.Convex = true;
        }
        Transform.SetParent(controller.Transform, keepWorld: true);
    }

    /// <summary>
    /// Keeps the body's mass at <see cref="VoxelData.voxelMass"/> per voxel: a parent body counts
    /// every object that shares it with their held objects, an own body this object's voxels.
    /// </summary>
    public void SetMass()
    {
        if (parentRig is { } shared && shared.IsAlive)
        {
            int count = GetFullVoxelsCount();
            if (scr_VoxelObjectsController is { } c)
            {
                foreach (VoxelObject other in c.voxelObjects)
                {
                    if (!ReferenceEquals(other, this) && other.IsAlive && ReferenceEquals(other.parentRig, shared))
                    {
                        count += other.GetFullVoxelsCount();
                    }
                }
            }
            shared.Mass = VoxelData.voxelMass * count;
        }
        else if (vObjRig is { } own && own.IsAlive)
        {
            own.Mass = VoxelData.voxelMass * voxelsCount;
        }
    }

    /// <summary>Makes this collider convex and, through every remaining hinge pair, those of the held objects.</summary>
    public void SetMeshConvex()
    {
        if (meshCollider is not null)
        {
            meshCollider.Convex = true;
        }
        foreach (Hinge h in hinge)
        {
            foreach (HingePivot _ in h.hingePivot)
            {
                if (h.hingeVObj is { } held && held.IsAlive)
                {
                    held.SetMeshConvex();
                }
            }
        }
    }

    /// <summary>
    /// The distinct filled cells hit by the points, in first-hit order; with <paramref name="ids"/>
    /// given, the id of each cell's first point alongside. The lists are this thread's scratch,
    /// valid until the next call: a stroke uses them and is done before another begins.
    /// </summary>
    private List<Int3> CollectCells(Vector3[] points, int[]? ids, out List<int> cellIds)
    {
        List<Int3> cells = _cellScratch ??= new List<Int3>();
        HashSet<Int3> seen = _seenScratch ??= new HashSet<Int3>();
        cellIds = _idScratch ??= new List<int>();
        cells.Clear();
        seen.Clear();
        cellIds.Clear();
        for (int i = 0; i < points.Length; i++)
        {
            Int3 p = VoxelData.GetArrayPosFromTransform(points[i], Transform);
            if (!IsVoxelPosInBounds(p) || GetVoxel(p) == 0 || !seen.Add(p))
            {
                continue;
            }
            cells.Add(p);
            if (ids is not null)
            {
                cellIds.Add(ids[i]);
            }
        }
        return cells;
    }
}
