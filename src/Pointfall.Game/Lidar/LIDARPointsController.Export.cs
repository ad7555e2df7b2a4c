using System.Numerics;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Lidar;

/// <summary>Writing every stored point to a PLY file (F9), so that a scan opens in point-cloud tools.</summary>
public sealed partial class LIDARPointsController
{
    /// <summary>
    /// Folder that scans are written to; when unset, the game's data folder (the program's
    /// <c>--data-dir</c>, else the user's data folder).
    /// </summary>
    public string? ExportFolder { get; set; }

    /// <summary>The points a cloud shows: a block's filled slots, or a handed-over cloud's whole mesh.</summary>
    public int PointCountOf(MeshFilter cloud) =>
        _blocks.TryGetValue(cloud, out PointBlock? b) ? b.Count : cloud.SharedMesh is { IsDestroyed: false } m ? m.VertexCount : 0;

    /// <summary>Appends every point that is shown, in world space at this moment, oldest cloud first.</summary>
    public void GetWorldPoints(List<Vector3> positions, List<Color> colors)
    {
        foreach (MeshFilter f in pointsCloud ?? [])
        {
            if (_blocks.TryGetValue(f, out PointBlock? b))
            {
                if (b.Owner is { IsAlive: false })
                {
                    continue;
                }
                Vector3 position = b.Owner?.Transform.Position ?? default;
                Quaternion rotation = b.Owner?.Transform.Rotation ?? Quaternion.Identity;
                for (int i = 0; i < b.Count; i++)
                {
                    positions.Add(b.WorldPosition(i, position, rotation));
                    colors.Add(b.Colors[i]);
                }
            }
            else if (f.IsAlive && f.SharedMesh is { IsDestroyed: false } m)
            {
                positions.AddRange(m.VertexSpan);
                colors.AddRange(m.ColorSpan);
            }
        }
    }

    /// <summary>A block's live points in world space at this moment: riding points where their object now stands.</summary>
    private static (Vector3[] Positions, Color[] Colors) WorldPoints(PointBlock b)
    {
        var p = new Vector3[b.Count];
        Vector3 position = b.Owner?.Transform.Position ?? default;
        Quaternion rotation = b.Owner?.Transform.Rotation ?? Quaternion.Identity;
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = b.WorldPosition(i, position, rotation);
        }
        return (p, b.Colors.AsSpan(0, b.Count).ToArray());
    }

    /// <summary>Writes the points of every live cloud to a new PLY file; returns its path, or null when it failed (logged).</summary>
    public string? ExportPoints()
    {
        var groups = new List<(Vector3[] Positions, Color[] Colors)>(pointsCloud?.Count ?? 0);
        foreach (MeshFilter f in pointsCloud ?? [])
        {
            if (_blocks.TryGetValue(f, out PointBlock? b))
            {
                // Points on an object destroyed this frame go with it; they are not written.
                if (b.Owner is null || b.Owner.IsAlive)
                {
                    groups.Add(WorldPoints(b));
                }
            }
            else if (f.IsAlive && f.SharedMesh is { IsDestroyed: false } m)
            {
                groups.Add((m.VertexSpan.ToArray(), m.ColorSpan.ToArray()));
            }
        }
        try
        {
            string folder = ExportFolder ?? DataFolders.ResolveDataDir(Environment.GetCommandLineArgs());
            string path = PointCloudExporter.WriteFile(folder, World.Time.Now, groups, out long points);
            World.Log.Info($"LIDAR: wrote {points} points of {groups.Count} clouds to {path}");
            World.GetSystem<Notices>().Post($"Scan exported: {points} points to {Path.GetFileName(path)}");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            World.Log.Error($"LIDAR: could not write the point file: {ex.Message}");
            World.GetSystem<Notices>().Post("Scan not exported: the file could not be written");
            return null;
        }
    }
}
