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

    /// <summary>Writes the points of every live cloud to a new PLY file; returns its path, or null when it failed (logged).</summary>
    public string? ExportPoints()
    {
        var groups = new List<(Vector3[] Positions, Color[] Colors)>(pointsCloud?.Count ?? 0);
        foreach (MeshFilter f in pointsCloud ?? [])
        {
            if (f.IsAlive && f.SharedMesh is { IsDestroyed: false } m)
            {
                groups.Add((m.Vertices, m.Colors));
            }
        }
        try
        {
            string folder = ExportFolder ?? DataFolders.ResolveDataDir(Environment.GetCommandLineArgs());
            string path = PointCloudExporter.WriteFile(folder, DateTime.Now, groups, out long points);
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
