/*
 * Builds PLY files in memory and feeds them to PLYPointsReader.ReadFile, then compares the voxel
 * positions, type ids, bounds and error messages that come back. The Ply helper writes header and
 * rows by hand, so a test can make the declared count or the extra bytes disagree with the data.
 * The constructor gives each test a fresh world and a manager with three coloured types, which
 * most expected ids refer to. The class shares an xUnit collection with PLYPointsReaderTests,
 * where a test lowers a static line limit, because classes in one collection do not run in
 * parallel.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Pointfall.Game.Lidar;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tests.Lidar;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Tools;

/// <summary>Binary PLY files: both byte orders, the property types, hostile headers and the scan export read back.</summary>
[Collection(nameof(PLYPointsReaderTests))]
public sealed class PLYBinaryReadTests
{
    private readonly World _world = new(seed: 3);
    private readonly PLYPointsReader _reader;

    public PLYBinaryReadTests()
    {
        _world.Log.ConsoleEnabled = false;
        _reader = _world.CreateObject("Reader").AddComponent<PLYPointsReader>();
        VoxelManagerAttribute m = VoxelTestWorld.MakeManager(3);
        m.voxel[1]!.color = new Color(1f, 0f, 0f, 1f);
        // 0.5 × 255 rounds to the byte 128, which the text rule (128 / 255 = 0.502) never matches.
        m.voxel[2]!.color = new Color(0f, 0.5f, 0f, 1f);
        m.voxel[3]!.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        _reader.manager = m;
    }

    /// <summary>
    /// A binary PLY of the given vertex properties ("float x", ...) and rows of values in property
    /// order, written in the given byte order; <paramref name="before"/> are header lines placed
    /// before the vertex element and <paramref name="prefix"/> the bytes of their rows.
    /// </summary>
    private static byte[] Ply(bool little, string[] props, double[][] rows, string before = "", byte[]? prefix = null, int? count = null, byte[]? tail = null)
    {
        // By default the header is truthful: count falls back to the number of rows, and prefix
        // and tail to no bytes. Passing count or tail alone makes the header and the data
        // disagree, which several refusal cases rely on.
        var ms = new MemoryStream();
        string header = $"ply\nformat binary_{(little ? "little" : "big")}_endian 1.0\ncomment made in a test\n{before}element vertex {count ?? rows.Length}\n" +
            string.Concat(props.Select(static p => $"property {p}\n")) + "end_header\n";
        ms.Write(Encoding.ASCII.GetBytes(header));
        ms.Write(prefix ?? []);
        // Eight bytes hold the widest type, a double. The buffer is reused for every value, so
        // only its first n bytes are written out.
        Span<byte> b = stackalloc byte[8];
        foreach (double[] row in rows)
        {
            for (int i = 0; i < props.Length; i++)
            {
                // The first word of the property text picks the encoding; the value comes from the
                // same index in the row, so a row needs at least as many values as there are
                // properties.
                string type = props[i].Split(' ')[0];
                double v = row[i];
                int n;
                switch (type)
                {
                    case "uchar": b[0] = (byte)v; n = 1; break;
                    case "char": b[0] = (byte)(sbyte)v; n = 1; break;
                    case "ushort": if (little) { BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); } else { BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v); } n = 2; break;
                    case "int": if (little) { BinaryPrimitives.WriteInt32LittleEndian(b, (int)v); } else { BinaryPrimitives.WriteInt32BigEndian(b, (int)v); } n = 4; break;
                    case "float": if (little) { BinaryPrimitives.WriteSingleLittleEndian(b, (float)v); } else { BinaryPrimitives.WriteSingleBigEndian(b, (float)v); } n = 4; break;
                    case "double": if (little) { BinaryPrimitives.WriteDoubleLittleEndian(b, v); } else { BinaryPrimitives.WriteDoubleBigEndian(b, v); } n = 8; break;
                    default: throw new ArgumentException(type);
                }
                ms.Write(b[..n]);
            }
        }
        ms.Write(tail ?? []);
        return ms.ToArray();
    }

    /// <summary>
    /// The last number is the stored value that must read as channel value 1: 255 for uchar, 65535
    /// for ushort and 1 for the floating types. With it in red, the first point matches type 1
    /// whatever the colour type.
    /// </summary>
    public static TheoryData<bool, string, string, double> Layouts => new()
    {
        // byte order, position type, colour type, the colour channel's full value
        { true, "float", "uchar", 255 },
        { false, "float", "uchar", 255 },
        { true, "double", "ushort", 65535 },
        { false, "double", "ushort", 65535 },
        { true, "float", "float", 1 },
        { false, "double", "double", 1 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Points_of_either_byte_order_and_any_usual_type_read_with_extra_properties_skipped(bool little, string pos, string col, double full)
    {
        // nx sits between x and y, and quality follows the colours, so a reader that assumed
        // adjacent columns would take the wrong bytes.
        string[] props = [$"{pos} x", "float nx", $"{pos} y", $"{pos} z", $"{col} red", $"{col} green", $"{col} blue", "int quality"];
        double[][] rows =
        [
            [0.0, 9, 0.0, 0.0, full, 0, 0, -7],
            // 3.5 lies in voxel 3: positions are floored, and PLY's z is the vertical axis.
            [3.5, 9, 1.25, 2.0, 0, 0, 0, -7],
        ];
        // The two face rows hold one short each, 2 × 2 = 4 bytes, which is the prefix; the reader
        // must step over them to reach the first vertex.
        byte[] file = Ply(little, props, rows, before: "element face 2\nproperty short a\n", prefix: [1, 2, 3, 4]);

        PLYPointsReader.VoxelPointData d = _reader.ReadFile(file);

        Assert.Equal(new[] { (Int3.Zero, 1), (new Int3(3, 2, 1), PLYPointsReader.NoVoxelType) }, d.vPoints.Select(static p => (p.vPos, p.vColDataId)));
        // The largest voxel is (3, 2, 1), and the bounds are one more on each axis.
        Assert.Equal(new Int3(4, 3, 2), d.bounds);
        Assert.Equal(new[] { new Color(0f, 0f, 0f, 1f) }, _reader.missingColors);
    }

    [Theory]
    // Bytes: the type whose colour rounds to the same bytes, 0.5 → 128 included; the first of equals wins.
    [InlineData("uchar", 0, 128, 0, 2)]
    [InlineData("uchar", 51, 102, 153, 3)]
    [InlineData("uchar", 0, 127, 0, PLYPointsReader.NoVoxelType)]
    // ushort is rounded to bytes first: 32896 / 257 = 128.
    [InlineData("ushort", 0, 32896, 0, 2)]
    // Floats keep the near-exact rule.
    [InlineData("float", 0, 0.5, 0, 2)]
    [InlineData("float", 0, 0.502, 0, PLYPointsReader.NoVoxelType)]
    public void Byte_colours_match_by_rounding_and_float_colours_by_the_near_exact_rule(string type, double r, double g, double b, int id)
    {
        // Bytes 51, 102 and 153 are 0.2, 0.4 and 0.6 of 255, the colour of type 3.
        byte[] file = Ply(true, ["float x", "float y", "float z", $"{type} red", $"{type} green", $"{type} blue"], [[0, 0, 0, r, g, b]]);
        Assert.Equal(id, Assert.Single(_reader.ReadFile(file).vPoints).vColDataId);
    }

    [Fact]
    public void A_byte_alpha_takes_part_in_the_match()
    {
        string[] props = ["float x", "float y", "float z", "uchar red", "uchar green", "uchar blue", "uchar alpha"];
        // The manager's types have alpha 1, byte 255. The second point has the red of type 1 but
        // alpha 128, so it gets NoVoxelType.
        byte[] file = Ply(true, props, [[0, 0, 0, 255, 0, 0, 255], [1, 0, 0, 255, 0, 0, 128]]);
        Assert.Equal(new[] { 1, PLYPointsReader.NoVoxelType }, _reader.ReadFile(file).vPoints.Select(static p => p.vColDataId));
    }

    public static TheoryData<byte[], string> Hostile
    {
        get
        {
            string[] props = ["float x", "float y", "float z", "uchar red", "uchar green", "uchar blue"];
            double[] row = [0, 0, 0, 255, 0, 0];
            // Two whole rows take 30 bytes. Cutting the last 4 leaves 26, so one row of 15 is
            // complete and the second has only 11 bytes.
            byte[] two = Ply(true, props, [row, row]);
            // A row is three floats and three bytes, 12 + 3 = 15, which gives 198 + 15 = 213. With
            // float colours, red is at 198 + 12 = 210 and green at 214. The face element of
            // 1000000 ints claims 4000000 bytes before the vertices, so no point is left in the
            // data.
            return new()
            {
                // file → what the error says; the header takes 198 bytes, so the first row starts there and the second at 213
                { Ply(true, props, [row], count: 3), "byte offset 213: the header declares 3 points of 15 bytes, but the data ends after 1; the file may be cut off" },
                { two[..^4], "byte offset 213: the header declares 2 points of 15 bytes, but the data ends after 1; the file may be cut off" },
                { Ply(true, props, [row], count: int.MaxValue), "the header declares 2147483647 points of 15 bytes, but the data ends after 1" },
                { Ply(true, props, [row], tail: [0, 0, 0]), "byte offset 213: 3 bytes follow the 1 points the header declares" },
                { Ply(true, props, [row], before: "element face 1000000\nproperty int a\n"), "but the data ends after 0" },
                { Ply(true, props, [row], before: "element face 1\nproperty list uchar int vertex_indices\n"), "line 5: the element 'face' has a list property" },
                { Ply(true, ["float x", "float y", "uchar red", "uchar green", "uchar blue"], [[0, 0, 255, 0, 0]]), "line 4: the vertex element has no 'z' property" },
                { Ply(true, ["float x", "float y", "float z", "int red", "int green", "int blue"], [[0, 0, 0, 1, 1, 1]]), "the colour property 'red' is a Int32" },
                { Ply(true, ["float x", "float y", "float z", "float red", "float green", "float blue"], [[0, 0, 0, 0.5, 2, 0]]), "byte offset 214: the colour green (2) is outside 0 to 1" },
                { Ply(true, props, [[float.NaN, 0, 0, 255, 0, 0]]), "byte offset 198: the coordinate x (NaN) is outside the range" },
                { Ply(true, props, [[3e9, 0, 0, 255, 0, 0]]), "the coordinate x (3000000000) is outside the range" },
                { Ply(true, props, [[0, 0, 0, 255, 0, 0], [2000, 0, 0, 255, 0, 0]]), "byte offset 213: the point (2000 0 0) makes the structure too large" },
                { Ply(true, ["float x", "float y", "float z", "uchar red", "uchar green", "uchar blue"], [row], before: "element vertex_count x\n"), "line 4: expected 'element NAME COUNT'" },
                { Encoding.ASCII.GetBytes("ply\nformat binary_middle_endian 1.0\nelement vertex 0\nend_header\n"), "line 2: the format 'binary_middle_endian' is none of" },
                { Encoding.ASCII.GetBytes("ply\nformat binary_little_endian 1.0\nelement vertex 0\nend_header"), "line 4: the keyword 'end_header' must end its line" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_with_the_line_or_byte_offset_and_no_points(byte[] file, string message)
    {
        PLYReadException ex = Assert.Throws<PLYReadException>(() => _reader.ReadFile(file));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void An_ascii_file_goes_through_the_text_reader()
    {
        // The format line says ascii, so the same ReadFile call parses text rows. Green 128 / 255
        // = 0.502 misses type 2's 0.5 here, where a binary uchar 128 would match.
        byte[] file = Encoding.ASCII.GetBytes("ply\nformat ascii 1.0\nelement vertex 1\nend_header\n3 1 2 0 128 0\n");
        Assert.Equal((new Int3(3, 2, 1), PLYPointsReader.NoVoxelType), _reader.ReadFile(file).vPoints.Select(static p => (p.vPos, p.vColDataId)).Single());
        Assert.Contains("binary files only", Assert.Throws<PLYReadException>(() => _reader.ReadFile(file, 16f)).Message);
    }

    [Fact]
    public void A_structure_scanned_in_surface_colour_mode_and_exported_imports_back_as_its_voxel_types()
    {
        var vw = new VoxelTestWorld();
        var s = new LidarScene(vw.World);
        // Three columns of types along x, dim enough that the scanner keeps their colours as they are.
        vw.Manager.voxel[1]!.color = new Color(0.8f, 0.1f, 0.1f, 1f);
        vw.Manager.voxel[2]!.color = new Color(0.1f, 0.6f, 0.2f, 1f);
        vw.Manager.voxel[3]!.color = new Color(0.2f, 0.3f, 0.7f, 1f);
        // The structure is 48 voxels wide, so 1 + x / 16 gives type 1 for x 0 to 15, type 2 for 16
        // to 31 and type 3 for 32 to 47.
        VoxelObject o = vw.AddObject(VoxelTestWorld.Structure(new Int3(48, 48, 16), static p => 1 + p.X / 16), position: new Vector3(-1.5f, -1.5f, 3f), init: true);
        vw.Step(2);
        var g = new GunRig(s);
        g.Gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor;
        g.Gun.DarkFarPoints = false;
        g.Scan(12);

        List<(Vector3 p, Color c)> scanned = s.AllPoints();
        // Points still in the gun's two write lists are added to those the scene returns; Zip
        // pairs position and colour by index.
        scanned.AddRange(g.Gun.positionToWrite.Zip(g.Gun.colorsToWrite));
        // Every point lies a little in front of the face it was scanned from.
        int[] expected = scanned.Select(x => o.GetVoxelInGlobalPos(x.p + new Vector3(0f, 0f, 0.08f))).ToArray();
        // The scan must give more than 30 points and reach all three types, and no lookup may land
        // outside them; otherwise the comparison below would prove little.
        Assert.True(expected.Length > 30);
        Assert.Equal(new[] { 1, 2, 3 }, expected.Distinct().Order());

        var file = new MemoryStream();
        PointCloudExporter.Write(file, [(scanned.Select(static x => x.p).ToArray(), scanned.Select(static x => x.c).ToArray())]);
        _reader.manager = vw.Manager;
        // The scanned positions are in world units, so the scale turns them into voxels. Only ids
        // are compared, in sequence, so the export and the read must both keep the order of the
        // points.
        PLYPointsReader.VoxelPointData d = _reader.ReadFile(file.ToArray(), VoxelData.voxelsInMeter);

        Assert.Equal(expected, d.vPoints.Select(static p => p.vColDataId));
        Assert.Empty(_reader.missingColors);
    }

    [Fact]
    public void The_component_reads_the_file_it_names_binary_at_its_scale_and_keeps_its_data_when_the_file_fails()
    {
        string dir = Directory.CreateTempSubdirectory("pf-ply-file-").FullName;
        try
        {
            string path = Path.Combine(dir, "scan.ply");
            File.WriteAllBytes(path, Ply(true, ["float x", "float y", "float z", "uchar red", "uchar green", "uchar blue"],
                [[0.25, 0, 0, 255, 0, 0], [1.5, 0.5, 2, 0, 128, 0]]));
            _reader.file = path;
            _reader.voxelsPerUnit = 2f;
            // The read switch is acted on when the world steps, so file and voxelsPerUnit are set
            // first.
            _reader.read = true;
            _world.Step();

            // Two voxels per unit: (1.5, 0.5, 2) is voxel (3, 1, 4), PLY z up: (3, 4, 1); byte colours give types 1 and 2.
            Assert.Equal([(new Int3(0, 0, 0), 1), (new Int3(3, 4, 1), 2)], _reader.vPData.vPoints.Select(static p => (p.vPos, p.vColDataId)));
            PLYPointsReader.VoxelPointData read = _reader.vPData;

            // Two failures follow: a path with no file, and a text PLY with a scale other than 1.
            // Each must log its error and leave vPData the very same object as after the good
            // read.
            foreach ((string file, float scale, string error) in new[]
            {
                (Path.Combine(dir, "missing.ply"), 1f, "cannot read '" + Path.Combine(dir, "missing.ply") + "': no PLY file"),
                (WriteText(dir, "text.ply", "ply\nend_header\n0 0 0 255 0 0\n"), 2f, "voxelsPerUnit applies to binary PLY files only"),
            })
            {
                _reader.file = file;
                _reader.voxelsPerUnit = scale;
                _reader.read = true;
                _world.Step();
                Assert.True(_world.Log.Contains(error), error);
                Assert.Same(read, _reader.vPData);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string WriteText(string dir, string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
