using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Lidar;

/// <summary>
/// Writes scanned points as a binary little-endian PLY file that point-cloud tools open: per vertex
/// x, y, z as floats and red, green, blue, alpha as bytes. Game space is left-handed (z forward);
/// the file is right-handed with y up, so z is negated and a scan does not open mirrored. Colour
/// channels are saturated to 0…1 before they become bytes, as the point material draws them.
/// </summary>
public static class PointCloudExporter
{
    /// <summary>Bytes per vertex in the file: three floats and four bytes.</summary>
    public const int VertexSize = 16;

    /// <summary>Writes the groups of points to <paramref name="stream"/>; returns the number of points written.</summary>
    public static long Write(Stream stream, IReadOnlyList<(Vector3[] Positions, Color[] Colors)> groups)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(groups);
        long total = 0;
        foreach ((Vector3[] p, Color[] c) in groups)
        {
            total += System.Math.Min(p.Length, c.Length);
        }
        string header = "ply\nformat binary_little_endian 1.0\ncomment Pointfall LIDAR scan, right-handed, y up\n" +
            "element vertex " + total.ToString(CultureInfo.InvariantCulture) + "\n" +
            "property float x\nproperty float y\nproperty float z\n" +
            "property uchar red\nproperty uchar green\nproperty uchar blue\nproperty uchar alpha\nend_header\n";
        stream.Write(Encoding.ASCII.GetBytes(header));

        Span<byte> v = stackalloc byte[VertexSize];
        foreach ((Vector3[] p, Color[] c) in groups)
        {
            int n = System.Math.Min(p.Length, c.Length);
            for (int i = 0; i < n; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(v, p[i].X);
                BinaryPrimitives.WriteSingleLittleEndian(v[4..], p[i].Y);
                BinaryPrimitives.WriteSingleLittleEndian(v[8..], -p[i].Z);
                v[12] = ToByte(c[i].R);
                v[13] = ToByte(c[i].G);
                v[14] = ToByte(c[i].B);
                v[15] = ToByte(c[i].A);
                stream.Write(v);
            }
        }
        return total;
    }

    /// <summary>
    /// Writes a new file in <paramref name="folder"/> named by the local date and time, never
    /// replacing an existing one; the file appears whole or not at all. Returns its full path.
    /// </summary>
    public static string WriteFile(string folder, DateTime when, IReadOnlyList<(Vector3[] Positions, Color[] Colors)> groups, out long points)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        string dir = Path.GetFullPath(folder);
        Directory.CreateDirectory(dir);
        string stem = "lidar-scan-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, stem + ".ply");
        for (int k = 1; File.Exists(path); k++)
        {
            path = Path.Combine(dir, $"{stem}-{k}.ply");
        }
        string temp = path + ".part";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            points = Write(fs, groups);
        }
        File.Move(temp, path, overwrite: false);
        return path;
    }

    private static byte ToByte(float x) => (byte)MathF.Round(Maths.Clamp01(float.IsNaN(x) ? 0f : x) * 255f);
}
