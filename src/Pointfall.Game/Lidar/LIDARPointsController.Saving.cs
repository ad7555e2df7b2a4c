using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>The clouds as a saved game keeps them, and putting them back.</summary>
public sealed partial class LIDARPointsController
{
    /// <summary>
    /// Calls <paramref name="cloud"/> for every live cloud, oldest first, with its points copied: a
    /// riding cloud with its owner, positions in the owner's frame and the cells; any other with null,
    /// world positions and no cells. Points on an object that is going this frame are left out.
    /// </summary>
    internal void ForEachCloud(Action<VoxelObject?, Vector3[], Color[], Int3[]> cloud)
    {
        foreach (MeshFilter f in pointsCloud ?? [])
        {
            if (_blocks.TryGetValue(f, out PointBlock? b))
            {
                if (b.Count == 0)
                {
                    continue;
                }
                if (b.Owner is { } owner)
                {
                    if (!IsLeaving(owner))
                    {
                        cloud(owner, b.Positions.AsSpan(0, b.Count).ToArray(), b.Colors.AsSpan(0, b.Count).ToArray(), b.Cells.AsSpan(0, b.Count).ToArray());
                    }
                    continue;
                }
                cloud(null, b.Positions.AsSpan(0, b.Count).ToArray(), b.Colors.AsSpan(0, b.Count).ToArray(), []);
            }
            else if (f.IsAlive && f.SharedMesh is { IsDestroyed: false } m && m.VertexCount > 0)
            {
                // A cloud's mesh may hold fewer colours than points; the missing ones are kept white.
                var colors = new Color[m.VertexCount];
                colors.AsSpan().Fill(Color.White);
                ReadOnlySpan<Color> held = m.ColorSpan;
                held[..System.Math.Min(held.Length, colors.Length)].CopyTo(colors);
                cloud(null, m.VertexSpan.ToArray(), colors, []);
            }
        }
    }

    /// <summary>
    /// Hands a saved cloud over as the scanner would, counted: on <paramref name="owner"/> (positions
    /// in its frame, with their cells) or, with no owner, in world space. The budgets hold as for a scan.
    /// </summary>
    internal void RestoreCloud(VoxelObject? owner, Vector3[] positions, Color[] colors, Int3[] cells)
    {
        int n = positions.Length;
        if (n == 0)
        {
            return;
        }
        pointsCount += n;
        if (owner is null || cells.Length != n)
        {
            HandOverPoints(positions, colors, default, default, default);
            return;
        }
        var world = new Vector3[n];
        var owners = new VoxelObject?[n];
        Vector3 p = owner.Transform.Position;
        Quaternion r = owner.Transform.Rotation;
        for (int i = 0; i < n; i++)
        {
            world[i] = p + Vector3.Transform(positions[i], r);
            owners[i] = owner;
        }
        HandOverPoints(world, colors, positions, owners, cells);
    }
}
