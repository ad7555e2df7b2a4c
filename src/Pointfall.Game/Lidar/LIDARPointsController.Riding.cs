using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>
/// The scanner's hand-overs: points are copied into pooled blocks of <see cref="BlockCapacity"/>
/// slots, one open block per owner. Points on a voxel object ride on it: their clouds take the
/// object's pose every late frame, so a structure that falls or a part that tumbles carries its
/// points; when its cells move into a broken-out part the points on them move to the part's clouds,
/// and when cells are emptied or the object is destroyed their points go (and are uncounted).
/// Every block is one entry of <see cref="pointsCloud"/>, so the budgets, the clearing and the export
/// treat riding and static points alike. Once the pool holds blocks, a hand-over allocates nothing.
/// </summary>
public sealed partial class LIDARPointsController
{
    /// <summary>Slots per block: large enough that a few hundred blocks hold the whole budget, small enough to re-upload per hand-over.</summary>
    public const int BlockCapacity = 1024;

    /// <summary>Name of the objects that carry a voxel object's clouds at its pose.</summary>
    public const string AnchorName = "Points Anchor";

    /// <summary>Emptied blocks kept (with their cloud object and mesh) for reuse; more are released.</summary>
    private const int MaxFreeBlocks = 64;

    private readonly Stack<PointBlock> _freeBlocks = new(MaxFreeBlocks);
    // Owners' cloud records given up with their anchors, for the next owner: an object comes into
    // view, is scanned, and its clouds go with the oldest again, over and over in steady play.
    private readonly Stack<OwnerClouds> _freeOwners = new(MaxFreeBlocks);
    private readonly Dictionary<MeshFilter, PointBlock> _blocks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<VoxelObject, OwnerClouds> _ownerIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<OwnerClouds> _owners = new();
    private readonly List<PointBlock> _dirty = new();
    private readonly HashSet<Int3> _cellScratch = new();
    private PointBlock? _openStatic;
    private VoxelObjectsController? _cellSource;

    /// <summary>
    /// The clouds of one voxel object, the block being filled, and the anchor they hang under: one
    /// object that takes the owner's pose, so a moving owner costs one transform a frame however many
    /// clouds it carries.
    /// </summary>
    private sealed class OwnerClouds(VoxelObject owner, SceneObject anchor)
    {
        /// <summary>The object the clouds ride on; a record kept for reuse still names its last owner until it is taken.</summary>
        public VoxelObject Owner = owner;
        public readonly SceneObject Anchor = anchor;
        public readonly List<PointBlock> Blocks = new();
        public PointBlock? Open;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>Points now riding on voxel objects, over all their clouds.</summary>
    public int RidingPointCount
    {
        get
        {
            int n = 0;
            foreach (OwnerClouds o in _owners)
            {
                foreach (PointBlock b in o.Blocks)
                {
                    n += b.Count;
                }
            }
            return n;
        }
    }

    /// <summary>Points riding on <paramref name="owner"/>.</summary>
    public int PointsOn(VoxelObject owner)
    {
        int n = 0;
        if (_ownerIndex.TryGetValue(owner, out OwnerClouds? o))
        {
            foreach (PointBlock b in o.Blocks)
            {
                n += b.Count;
            }
        }
        return n;
    }

    /// <summary>Share of the point budget in use, 0 to 1 (above 1 while a hand-over overshoots); 0 without a budget.</summary>
    public float BudgetUsed => maxPointsCount > 0 ? System.Math.Max(0, pointsCount) / (float)maxPointsCount : 0f;

    /// <summary>
    /// Hands over a group of points from the scanner, all spans of the same length (or
    /// <paramref name="owners"/> and <paramref name="cells"/> empty, for points on static geometry
    /// only): world positions and colours, and for each point the voxel object it landed on (null for
    /// static geometry), its position in that object's frame when it was recorded, and its cell. The
    /// spans are copied; the budgets are then held as by <see cref="CreatePointsCloud(Vector3[], Color[])"/>.
    /// <see cref="pointsCount"/> is not changed here; the scanners count as they record.
    /// </summary>
    public void HandOverPoints(ReadOnlySpan<Vector3> world, ReadOnlySpan<Color> colors, ReadOnlySpan<Vector3> local,
        ReadOnlySpan<VoxelObject?> owners, ReadOnlySpan<Int3> cells)
    {
        if (world.Length != colors.Length)
        {
            throw new ArgumentException($"LIDAR: a hand-over needs one colour per point; got {world.Length} points and {colors.Length} colours.",
                nameof(colors));
        }
        bool riding = owners.Length == world.Length && cells.Length == world.Length && local.Length == world.Length;
        int n = world.Length;
        if (n == 0)
        {
            return;
        }
        OwnerClouds? last = null;
        for (int i = 0; i < n; i++)
        {
            VoxelObject? o = riding ? owners[i] : null;
            if (o is not null && !IsLeaving(o))
            {
                if (last is null || !ReferenceEquals(last.Owner, o))
                {
                    last = CloudsOf(o);
                }
                Append(last, local[i], colors[i], cells[i]);
            }
            else
            {
                Append(null, world[i], colors[i], PointBlock.NoCell);
            }
        }
        PublishDirty();
        HoldBudgets(n);
    }

    /// <summary>
    /// Hook of the voxel objects: cells of <paramref name="from"/> were moved into
    /// <paramref name="to"/> (a broken-out part at the same pose) or, with <paramref name="to"/>
    /// null, emptied. The points on those cells follow them or go.
    /// </summary>
    internal void OnCellsMoved(VoxelObject from, VoxelObject? to, IReadOnlyList<Int3> cells)
    {
        if (cells.Count == 0 || !_ownerIndex.TryGetValue(from, out OwnerClouds? source))
        {
            return;
        }
        _cellScratch.Clear();
        foreach (Int3 c in cells)
        {
            _cellScratch.Add(c);
        }
        Vector3 fromPosition = from.Transform.Position;
        Quaternion fromRotation = from.Transform.Rotation;
        OwnerClouds? target = to is not null && to.IsAlive ? CloudsOf(to) : null;
        Vector3 toPosition = to?.Transform.Position ?? default;
        Quaternion toInverse = to is null ? Quaternion.Identity : Quaternion.Inverse(to.Transform.Rotation);
        int gone = 0;
        for (int k = source.Blocks.Count - 1; k >= 0; k--)
        {
            PointBlock b = source.Blocks[k];
            int kept = 0;
            for (int i = 0; i < b.Count; i++)
            {
                if (!_cellScratch.Contains(b.Cells[i]))
                {
                    if (kept != i)
                    {
                        b.Positions[kept] = b.Positions[i];
                        b.Colors[kept] = b.Colors[i];
                        b.Cells[kept] = b.Cells[i];
                    }
                    kept++;
                    continue;
                }
                if (target is null)
                {
                    gone++;
                    continue;
                }
                Vector3 w = fromPosition + Vector3.Transform(b.Positions[i], fromRotation);
                Append(target, Vector3.Transform(w - toPosition, toInverse), b.Colors[i], b.Cells[i]);
            }
            if (kept == b.Count)
            {
                continue;
            }
            b.Count = kept;
            if (kept == 0)
            {
                pointsCloud.Remove(b.Filter!);
                ReleaseBlock(b);
            }
            else
            {
                MarkDirty(b);
            }
        }
        pointsCount -= gone;
        PublishDirty();
    }

    protected override void OnLateFrame()
    {
        // Clouds take their object's pose after everything has moved this frame, before it is drawn.
        for (int k = _owners.Count - 1; k >= 0; k--)
        {
            OwnerClouds o = _owners[k];
            // An object destroyed this frame is still alive until the frame ends, and its clouds would be drawn once more.
            if (IsLeaving(o.Owner))
            {
                if (o.Blocks.Count == 0)
                {
                    ForgetOwner(o);
                    _owners.RemoveAt(k);
                    continue;
                }
                // The object is gone, and every point on it with it.
                for (int i = o.Blocks.Count - 1; i >= 0; i--)
                {
                    PointBlock b = o.Blocks[i];
                    pointsCloud.Remove(b.Filter!);
                    ReleaseBlock(b);
                }
                continue;
            }
            Transform t = o.Owner.Transform;
            Vector3 p = t.Position;
            Quaternion r = t.Rotation;
            if (p == o.Position && r == o.Rotation)
            {
                continue;
            }
            o.Position = p;
            o.Rotation = r;
            Place(o.Anchor.Transform, p, r);
        }
    }

    /// <summary>Gives <paramref name="t"/> a world pose; under an unmoved parent at the origin, as the clouds' own is, without inverting it.</summary>
    private static void Place(Transform t, Vector3 position, Quaternion rotation)
    {
        if (t.Parent is null || t.Parent.LocalToWorldMatrix.IsIdentity)
        {
            t.LocalRotation = rotation;
            t.LocalPosition = position;
        }
        else
        {
            t.SetPositionAndRotation(position, rotation);
        }
    }

    private static bool IsLeaving(VoxelObject o) => !o.IsAlive || o.IsDestroyPending || o.SceneObject.IsDestroyPending;

    private OwnerClouds CloudsOf(VoxelObject owner)
    {
        if (_ownerIndex.TryGetValue(owner, out OwnerClouds? o))
        {
            return o;
        }
        if (_freeOwners.Count > 0 && _freeOwners.Peek().Anchor.IsAlive)
        {
            o = _freeOwners.Pop();
            o.Owner = owner;
            o.Blocks.Clear();
            o.Open = null;
        }
        else
        {
            _freeOwners.Clear();
            SceneObject anchor = World.CreateObject(AnchorName, SceneObject);
            anchor.Layer = PointsLayer;
            o = new OwnerClouds(owner, anchor);
        }
        o.Position = owner.Transform.Position;
        o.Rotation = owner.Transform.Rotation;
        Place(o.Anchor.Transform, o.Position, o.Rotation);
        _ownerIndex.Add(owner, o);
        _owners.Add(o);
        if (owner.scr_VoxelObjectsController is { } c && !ReferenceEquals(c, _cellSource))
        {
            if (_cellSource is not null)
            {
                _cellSource.CellsMoved -= OnCellsMoved;
            }
            _cellSource = c;
            c.CellsMoved += OnCellsMoved;
        }
        return o;
    }

    /// <summary>Takes an owner out of the index and keeps its record and anchor for the next; the caller takes it out of the list.</summary>
    private void ForgetOwner(OwnerClouds o)
    {
        _ownerIndex.Remove(o.Owner);
        if (!o.Anchor.IsAlive)
        {
            return;
        }
        if (_freeOwners.Count < MaxFreeBlocks)
        {
            o.Blocks.Clear();
            o.Open = null;
            _freeOwners.Push(o);
        }
        else
        {
            World.Destroy(o.Anchor);
        }
    }

    private void Append(OwnerClouds? owner, Vector3 position, Color color, Int3 cell)
    {
        PointBlock? b = owner is null ? _openStatic : owner.Open;
        if (b is null || b.IsFull)
        {
            b = TakeBlock(owner);
            if (owner is null)
            {
                _openStatic = b;
            }
            else
            {
                owner.Open = b;
            }
        }
        b.Append(position, color, cell);
        MarkDirty(b);
    }

    private void MarkDirty(PointBlock b)
    {
        if (!b.Dirty)
        {
            b.Dirty = true;
            _dirty.Add(b);
        }
    }

    private void PublishDirty()
    {
        foreach (PointBlock b in _dirty)
        {
            // A block released while dirty has no points left to show.
            if (b.Filter is not null && b.Dirty)
            {
                b.Publish();
            }
            b.Dirty = false;
        }
        _dirty.Clear();
    }

    /// <summary>A block for new points, reused from the pool when one is free, placed at its owner's pose and listed as the newest cloud.</summary>
    private PointBlock TakeBlock(OwnerClouds? owner)
    {
        PointBlock b;
        if (_freeBlocks.Count > 0)
        {
            b = _freeBlocks.Pop();
            b.Filter!.SceneObject.SetActive(true);
        }
        else
        {
            b = new PointBlock(BlockCapacity);
            MeshFilter filter = CreatePointsCloud(Transform, pointsMaterial!);
            filter.SceneObject.Layer = PointsLayer;
            b.Filter = filter;
            b.Mesh = new Mesh { Name = CloudName };
            filter.SharedMesh = b.Mesh;
        }
        b.Count = 0;
        b.NeedsPad = true;
        b.Owner = owner?.Owner;
        // A riding cloud sits at its anchor's origin, in the owner's frame; a static one at the world origin.
        Transform t = b.Filter!.Transform;
        Transform parent = owner?.Anchor.Transform ?? Transform;
        if (!ReferenceEquals(t.Parent, parent))
        {
            t.SetParent(parent, keepWorld: false);
        }
        if (owner is null)
        {
            Place(t, Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            t.LocalRotation = Quaternion.Identity;
            t.LocalPosition = Vector3.Zero;
            owner.Blocks.Add(b);
        }
        _blocks.Add(b.Filter, b);
        pointsCloud.Add(b.Filter);
        return b;
    }

    /// <summary>Uncounts a block's points and gives it back to the pool; the caller has taken it out of <see cref="pointsCloud"/>.</summary>
    private void ReleaseBlock(PointBlock b)
    {
        pointsCount -= b.Count;
        b.Count = 0;
        b.Dirty = false;
        MeshFilter filter = b.Filter!;
        _blocks.Remove(filter);
        if (ReferenceEquals(_openStatic, b))
        {
            _openStatic = null;
        }
        if (b.Owner is { } owner && _ownerIndex.TryGetValue(owner, out OwnerClouds? o))
        {
            o.Blocks.Remove(b);
            if (ReferenceEquals(o.Open, b))
            {
                o.Open = null;
            }
            if (o.Blocks.Count == 0)
            {
                ForgetOwner(o);
                _owners.Remove(o);
            }
        }
        b.Owner = null;
        if (filter.IsAlive && _freeBlocks.Count < MaxFreeBlocks)
        {
            filter.SceneObject.SetActive(false);
            _freeBlocks.Push(b);
            return;
        }
        b.Mesh?.Destroy();
        if (filter.IsAlive)
        {
            World.Destroy(filter.SceneObject);
        }
    }

    /// <summary>
    /// After a hand-over of <paramref name="added"/> points: the oldest cloud goes when a budget is
    /// exceeded, and more while the points exceed their budget by more than the hand-over itself.
    /// </summary>
    private void HoldBudgets(int added)
    {
        if ((maxPointsCount != 0 && pointsCount > maxPointsCount) || (maxPointsCloud != 0 && pointsCloud.Count > maxPointsCloud))
        {
            RemoveOldest(1);
        }
        while (maxPointsCount != 0 && pointsCloud.Count > 1 && pointsCount > maxPointsCount + added)
        {
            RemoveOldest(1);
        }
    }

    /// <summary>Forgets every block, pooled ones included, releasing their meshes (the clear of everything, the end of the level).</summary>
    private void ForgetBlocks(bool destroyObjects)
    {
        foreach (PointBlock b in _freeBlocks)
        {
            b.Mesh?.Destroy();
            if (destroyObjects && b.Filter is { IsAlive: true } f)
            {
                World.Destroy(f.SceneObject);
            }
        }
        _freeBlocks.Clear();
        _freeOwners.Clear();
        _blocks.Clear();
        _ownerIndex.Clear();
        _owners.Clear();
        _dirty.Clear();
        _openStatic = null;
    }
}
