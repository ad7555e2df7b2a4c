/*
 * Checks the PLY files that PointCloudExporter writes, both by calling WriteFile directly and
 * through the points controller, by F9 or ExportPoints. Read parses a file on its own, without the
 * exporter's code, so a mistake in the layout cannot cancel itself out. Every test works in its
 * own temporary folder, which Dispose removes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Lidar;

public sealed class PointCloudExporterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives each one a separate folder.
    /// Only the name is made here; the folder appears when something is written.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pointfall-ply-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>An independent reader: parses the header line by line and the body by the declared properties.</summary>
    private static (string[] header, List<(Vector3 p, byte[] rgba)> points) Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var header = new List<string>();
        int pos = 0;
        while (true)
        {
            // The search runs on bytes because only the header is text. After the end_header line,
            // pos stands on the first byte of the binary body.
            int nl = Array.IndexOf(bytes, (byte)'\n', pos);
            string line = Encoding.ASCII.GetString(bytes, pos, nl - pos);
            pos = nl + 1;
            header.Add(line);
            if (line == "end_header")
            {
                break;
            }
        }
        // Single throws unless exactly one vertex line is present, so a missing or repeated count
        // fails the test.
        int count = int.Parse(header.Single(static l => l.StartsWith("element vertex ", StringComparison.Ordinal))["element vertex ".Length..]);
        var points = new List<(Vector3, byte[])>();
        // A vertex takes 16 bytes: three 4-byte floats for the position, then four colour bytes.
        for (int i = 0; i < count; i++, pos += 16)
        {
            ReadOnlySpan<byte> v = bytes.AsSpan(pos, 16);
            points.Add((new Vector3(BinaryPrimitives.ReadSingleLittleEndian(v), BinaryPrimitives.ReadSingleLittleEndian(v[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(v[8..])), v[12..16].ToArray()));
        }
        // Ending exactly at the file's length proves that the declared count matches the body,
        // with no bytes left over.
        Assert.Equal(bytes.Length, pos);
        return (header.ToArray(), points);
    }

    [Fact]
    public void A_scan_reads_back_with_a_standard_header_right_handed_positions_and_saturated_bytes()
    {
        // The empty group in the middle must add nothing, and the colours include values below 0,
        // above 1 and NaN.
        var groups = new List<(Vector3[], Color[])>
        {
            ([new Vector3(1f, 2f, 3f), new Vector3(-4.5f, 0f, 0.25f)], [new Color(1f, 0.5f, 0f, 1f), new Color(1.5f, -2f, 0.2f, 0.5f)]),
            ([], []),
            ([new Vector3(7f, 8f, 9f)], [new Color(float.NaN, 2f, 1f / 255f, 0f)]),
        };
        string path = PointCloudExporter.WriteFile(_dir, new DateTime(2026, 3, 4, 5, 6, 7), groups, out long written);

        Assert.Equal(Path.Combine(Path.GetFullPath(_dir), "lidar-scan-20260304-050607.ply"), path);
        Assert.Equal(3, written);
        (string[] header, List<(Vector3 p, byte[] rgba)> pts) = Read(path);
        Assert.Equal("ply", header[0]);
        Assert.Equal("format binary_little_endian 1.0", header[1]);
        Assert.Equal(new[]
        {
            "element vertex 3", "property float x", "property float y", "property float z",
            "property uchar red", "property uchar green", "property uchar blue", "property uchar alpha", "end_header",
        }, header.Where(static l => !l.StartsWith("comment ", StringComparison.Ordinal)).Skip(2));

        // Z changes sign on export, which turns left-handed positions into right-handed ones.
        Assert.Equal(new Vector3(1f, 2f, -3f), pts[0].p);
        // Channels are scaled by 255 and rounded: 0.5 · 255 = 127.5 becomes 128.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, pts[0].rgba);
        Assert.Equal(new Vector3(-4.5f, 0f, -0.25f), pts[1].p);
        // Values outside 0 to 1 are held to the ends, so 1.5 gives 255 and −2 gives 0, while 0.2 ·
        // 255 = 51.
        Assert.Equal(new byte[] { 255, 0, 51, 128 }, pts[1].rgba);
        // NaN has no nearest end and is written as 0.
        Assert.Equal(new byte[] { 0, 255, 1, 0 }, pts[2].rgba);
        // No partly written file may stay behind once the export is done.
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    [Fact]
    public void A_second_scan_in_the_same_second_gets_a_new_name()
    {
        var when = new DateTime(2026, 1, 1, 0, 0, 0);
        string a = PointCloudExporter.WriteFile(_dir, when, [], out _);
        // The same time gives the same base name, so the second file gets "-1" before its
        // extension and the first is not overwritten. An empty list still yields a valid file with
        // a vertex count of 0.
        string b = PointCloudExporter.WriteFile(_dir, when, [], out long none);
        Assert.NotEqual(a, b);
        Assert.EndsWith("lidar-scan-20260101-000000-1.ply", b);
        Assert.Equal(0, none);
        Assert.Contains("element vertex 0", Read(b).header);
    }

    [Fact]
    public void F9_writes_every_live_cloud_and_logs_where()
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        LIDARPointsController c = world.CreateObject("Points").AddComponent<LIDARPointsController>();
        c.ExportFolder = _dir;
        c.CreatePointsCloud([new Vector3(1f, 0f, 0f)], [Color.White]);
        c.CreatePointsCloud([new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f)], [Color.Red, Color.Green]);

        world.Input.TapKey(Key.F9);
        // The key press is handled during this step, so the file exists as soon as it returns.
        world.Step();

        string file = Assert.Single(Directory.GetFiles(_dir, "*.ply"));
        // The points keep the order in which the clouds were created, and x is not mirrored.
        Assert.Equal(new[] { 1f, 2f, 3f }, Read(file).points.Select(static p => p.p.X));
        Assert.True(world.Log.Contains("LIDAR: wrote 3 points of 2 clouds to " + file));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_not_thrown()
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        LIDARPointsController c = world.CreateObject("Points").AddComponent<LIDARPointsController>();
        Directory.CreateDirectory(_dir);
        // An ordinary file stands where the folder should be, so the write fails whatever rights
        // the test runs with.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        c.ExportFolder = blocker;
        // A failed export is reported by a null result and a log entry, so a full disk or a bad
        // path does not interrupt the game.
        Assert.Null(c.ExportPoints());
        Assert.True(world.Log.Contains("LIDAR: could not write the point file"));
    }
}
