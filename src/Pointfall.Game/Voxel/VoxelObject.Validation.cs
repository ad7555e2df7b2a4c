namespace Pointfall.Game.Voxel;

/// <summary>Checks of authored links made when the object comes into being.</summary>
public sealed partial class VoxelObject
{
    /// <summary>
    /// Hinges must not form a cycle (A holds B holds … holds A): counting voxels, convex marking and
    /// domino falls follow them recursively. A hinge of this object whose held object leads back
    /// here is removed, with an error naming the objects on the cycle.
    /// </summary>
    private void RefuseHingeCycles()
    {
        for (int i = hinge.Count - 1; i >= 0; i--)
        {
            if (hinge[i].hingeVObj is not { } held)
            {
                continue;
            }
            List<VoxelObject>? path = PathBackTo(held, this, new HashSet<VoxelObject>(ReferenceEqualityComparer.Instance));
            if (path is null)
            {
                continue;
            }
            string names = Name + " -> " + string.Join(" -> ", path.Select(static o => o.Name));
            World.Log.Error($"VOXEL: hinge cycle {names} refused; the hinge of '{Name}' to '{held.Name}' is removed.", Name);
            hinge.RemoveAt(i);
        }
    }

    /// <summary>The objects from <paramref name="from"/> to <paramref name="target"/> along hinges, or null when there is no way.</summary>
    private static List<VoxelObject>? PathBackTo(VoxelObject from, VoxelObject target, HashSet<VoxelObject> visited)
    {
        if (ReferenceEquals(from, target))
        {
            return [from];
        }
        if (!visited.Add(from))
        {
            return null;
        }
        foreach (Hinge h in from.hinge)
        {
            if (h.hingeVObj is { } next && PathBackTo(next, target, visited) is { } rest)
            {
                rest.Insert(0, from);
                return rest;
            }
        }
        return null;
    }
}
