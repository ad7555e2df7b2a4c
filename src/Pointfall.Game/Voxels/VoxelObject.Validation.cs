namespace Pointfall.Game.Voxels;

/// <summary>Checks of authored links made when the object comes into being.</summary>
public sealed partial class VoxelObject
{
    /// <summary>
    /// Links a chain of hinges may hold below one object. Counting voxels, convex marking and domino
    /// falls follow hinges recursively, so a longer chain from a file would exhaust the stack.
    /// </summary>
    public const int MaxHingeDepth = 256;

    /// <summary>
    /// Hinges must not form a cycle (A holds B holds … holds A): counting voxels, convex marking and
    /// domino falls follow them recursively. A hinge of this object whose held object leads back
    /// here is removed, with an error naming the objects on the cycle; so is one whose chain runs
    /// deeper than <see cref="MaxHingeDepth"/> links.
    /// </summary>
    private void RefuseHingeCycles()
    {
        for (int i = hinge.Count - 1; i >= 0; i--)
        {
            if (hinge[i].hingeVObj is not { } held)
            {
                continue;
            }
            (List<VoxelObject>? path, bool tooDeep) = PathBackTo(held, this);
            if (path is not null)
            {
                string names = Name + " -> " + string.Join(" -> ", path.Select(static o => o.Name));
                World.Log.Error($"VOXEL: hinge cycle {names} refused; the hinge of '{Name}' to '{held.Name}' is removed.", Name);
                hinge.RemoveAt(i);
            }
            else if (tooDeep)
            {
                World.Log.Error($"VOXEL: the hinges below '{Name}' through '{held.Name}' run deeper than {MaxHingeDepth} links; the hinge of '{Name}' to '{held.Name}' is removed.", Name);
                hinge.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The objects from <paramref name="from"/> to <paramref name="target"/> along hinges, or null
    /// when there is no way; also whether some chain ran deeper than <see cref="MaxHingeDepth"/>.
    /// A depth-first walk with its own stack, so no chain can exhaust the thread's.
    /// </summary>
    private static (List<VoxelObject>? Path, bool TooDeep) PathBackTo(VoxelObject from, VoxelObject target)
    {
        var visited = new HashSet<VoxelObject>(ReferenceEqualityComparer.Instance);
        // The walk's current chain: each object with the index of its next hinge to follow.
        var chain = new List<(VoxelObject Object, int Next)> { (from, 0) };
        bool tooDeep = false;
        if (ReferenceEquals(from, target))
        {
            return ([from], false);
        }
        visited.Add(from);
        while (chain.Count > 0)
        {
            (VoxelObject o, int next) = chain[^1];
            if (next >= o.hinge.Count)
            {
                chain.RemoveAt(chain.Count - 1);
                continue;
            }
            chain[^1] = (o, next + 1);
            if (o.hinge[next].hingeVObj is not { } held)
            {
                continue;
            }
            if (ReferenceEquals(held, target))
            {
                List<VoxelObject> path = chain.Select(static c => c.Object).ToList();
                path.Add(held);
                return (path, tooDeep);
            }
            if (chain.Count >= MaxHingeDepth)
            {
                tooDeep = true;
                continue;
            }
            if (visited.Add(held))
            {
                chain.Add((held, 0));
            }
        }
        return (null, tooDeep);
    }
}
