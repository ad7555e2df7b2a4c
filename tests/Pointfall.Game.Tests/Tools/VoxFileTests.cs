/*
 * Tests VoxModel, which reads and writes .vox files, and VoxStructures, which converts between
 * models and voxel structures. The private helpers assemble files in memory from nested chunks,
 * and can make a chunk claim a false size. Those bytes go through VoxModel.Read and then
 * VoxStructures.Import; the round trip starts with Export and Write instead. Malformed files must
 * fail in Read with a VoxReadException, while models or structures that cannot be converted fail
 * with an InvalidOperationException.
 */
using System.Buffers.Binary;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Tools;

/// <summary>Voxel-editor models: files built here chunk by chunk, hostile ones among them, and structures through a model and back.</summary>
public sealed class VoxFileTests
{
    /// <summary>
    /// A chunk is a 12-byte header (a four-character id, the content size and the children size,
    /// both little-endian), then the content, then the children. The two optional sizes replace the
    /// true ones in the header only, so a test can claim more bytes than it supplies.
    /// </summary>
    private static byte[] Chunk(string id, byte[] content, byte[]? children = null, int? contentSize = null, int? childrenSize = null)
    {
        children ??= [];
        var b = new byte[12 + content.Length + children.Length];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), contentSize ?? content.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), childrenSize ?? children.Length);
        content.CopyTo(b, 12);
        children.CopyTo(b, 12 + content.Length);
        return b;
    }

    private static byte[] Ints(params int[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), v[i]);
        }
        return b;
    }

    private static byte[] Size(int x, int y, int z) => Chunk("SIZE", Ints(x, y, z));

    /// <summary>
    /// A voxel count, then four bytes per voxel: x, y, z and the colour index.
    /// </summary>
    private static byte[] Xyzi(params (byte, byte, byte, byte)[] v) =>
        Chunk("XYZI", [.. Ints(v.Length), .. v.SelectMany(static t => new[] { t.Item1, t.Item2, t.Item3, t.Item4 })]);

    /// <summary>A palette whose index k is the colour given for it, all others grey.</summary>
    private static byte[] Rgba(params (int Index, uint Colour)[] entries)
    {
        var b = new byte[1024];
        for (int i = 0; i < 256; i++)
        {
            // Palette slot i serves colour index i + 1, since index 0 means no voxel. An index
            // without an entry yields the default tuple with colour 0, which turns grey; an entry
            // of colour 0 would turn grey as well.
            uint c = entries.FirstOrDefault(e => e.Index == i + 1).Colour is var c0 && c0 != 0 ? c0 : 0x808080FFu;
            // Big-endian order puts 0xRRGGBBAA into the file as the bytes red, green, blue, alpha.
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(i * 4), c);
        }
        return Chunk("RGBA", b);
    }

    /// <summary>
    /// The magic and the version take 8 bytes, so MAIN starts at offset 8 and its first child at
    /// 20. The offsets in the expected errors build on this.
    /// </summary>
    private static byte[] File(params byte[][] children) => [.. "VOX "u8, .. Ints(150), .. Chunk("MAIN", [], [.. children.SelectMany(static c => c)])];

    private static VoxelManagerAttribute Manager()
    {
        // Types 1 to 3 get colours far apart, so a near match can only mean one of them. As bytes
        // they are (255, 0, 0), (0, 128, 0) and (51, 102, 153).
        VoxelManagerAttribute m = VoxelTestWorld.MakeManager(3);
        m.voxel[1]!.color = new Color(1f, 0f, 0f, 1f);
        m.voxel[2]!.color = new Color(0f, 0.5f, 0f, 1f);
        m.voxel[3]!.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        return m;
    }

    [Fact]
    public void A_model_becomes_a_structure_with_z_up_and_palette_colours_matched_exactly_or_nearly()
    {
        // The PACK chunk for a single model and the nTRN chunk, with three arbitrary bytes as
        // content, must not disturb the reading.
        byte[] file = File(
            Chunk("PACK", Ints(1)),
            Size(4, 3, 2),
            Xyzi((0, 0, 0, 1), (3, 2, 1, 2), (1, 0, 0, 3), (2, 0, 0, 4)),
            Chunk("nTRN", [1, 2, 3]),
            // Index 1 red exactly, 2 is (0, 128, 0) = type 2's bytes, 3 lies 5 steps from type 3, 4 matches nothing.
            Rgba((1, 0xFF0000FFu), (2, 0x008000FFu), (3, 0x336699FFu + 0x05000000u), (4, 0x0000FFFFu)));
        VoxModel model = VoxModel.Read(file);
        var s = new VoxelStructureAttributes();
        var missing = new List<Color>();

        // The result is the number of voxels stored: three of the four, as the blue one matches no
        // type.
        Assert.Equal(3, VoxStructures.Import(model, Manager(), s, missing));

        // The model's z is up and becomes the structure's y: size (4, 3, 2) gives bounds (4, 2,
        // 3), and the voxel (3, 2, 1) is stored at (3, 1, 2).
        Assert.Equal(new Int3(4, 2, 3), s.structureBounds);
        Assert.Equal(new[] { (Int3.Zero, 1), (new Int3(3, 1, 2), 2), (new Int3(1, 0, 0), 3) }, s.VoxelStructParts.Select(static p => (p.pos, p.id)));
        Assert.Equal(new[] { new Color(0f, 0f, 1f, 1f) }, missing);
        Assert.True(s.IsChanged);
    }

    /// <summary>
    /// With SIZE as first child at 20, its content starts at 32 and the next chunk at 44; that
    /// chunk's content starts at 56 and its first voxel, after the count, at 60. The claim of 1000
    /// voxels fails because 8 bytes less the 4-byte count hold one. Coordinates are single bytes,
    /// which is why an axis ends at 256 cells.
    /// </summary>
    public static TheoryData<byte[], string> Hostile => new()
    {
        // file → what the error says
        { "VOX"u8.ToArray(), "byte offset 0: the file does not start with 'VOX '" },
        { [.. "VOX "u8, .. Ints(150), .. Chunk("MAIN", [], [], childrenSize: 1000)], "byte offset 8: the chunk 'MAIN' claims 0 + 1000 bytes, but 0 are left in the file" },
        { File(Size(2, 2, 2), Chunk("XYZI", Ints(1, 0), contentSize: 4000)), "byte offset 44: the chunk 'XYZI' claims 4000 + 0 bytes, but 8 are left in MAIN" },
        { File(Size(2, 2, 2), Chunk("XYZI", Ints(1000, 0))), "byte offset 56: the XYZI chunk claims 1000 voxels, but its 8 bytes hold 1" },
        { File(Size(2, 2, 2), Chunk("XYZI", Ints(-1, 0))), "the XYZI chunk claims -1 voxels" },
        { File(Size(2, 2, 2), Xyzi((0, 2, 0, 1)), Rgba()), "byte offset 60: voxel 0 at (0, 2, 0) lies outside the model's size (2, 2, 2)" },
        { File(Size(2, 2, 2), Xyzi((0, 1, 0, 0)), Rgba()), "voxel 0 has the colour index 0" },
        { File(Size(0, 2, 2), Xyzi(), Rgba()), "byte offset 32: the model's size (0, 2, 2) is not 1 to 256" },
        { File(Size(257, 2, 2), Xyzi(), Rgba()), "is not 1 to 256 along every axis" },
        { File(Chunk("SIZE", Ints(2, 2))), "the SIZE chunk holds 8 bytes, not 12" },
        { File(Xyzi((0, 0, 0, 1)), Size(1, 1, 1)), "byte offset 20: voxels (XYZI) before the model's SIZE" },
        { File(Size(1, 1, 1), Xyzi(), Size(1, 1, 1), Xyzi()), "more than one model" },
        { File(Chunk("PACK", Ints(3)), Size(1, 1, 1), Xyzi()), "byte offset 20: the file holds 3 models" },
        { File(Size(1, 1, 1)), "the model has no voxel list (XYZI)" },
        { File(Rgba()), "the file holds no model" },
        { File(Size(1, 1, 1), Xyzi(), Chunk("RGBA", new byte[100])), "the palette (RGBA) holds 100 bytes, not 1024" },
        { [.. "VOX "u8, .. Ints(150), .. Chunk("MAIN", [], [.. Size(1, 1, 1)])[..^3]], "byte offset 8: the chunk 'MAIN' claims 0 + 24 bytes, but 21 are left in the file" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_naming_the_byte_offset(byte[] file, string message)
    {
        VoxReadException ex = Assert.Throws<VoxReadException>(() => VoxModel.Read(file));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_model_without_a_palette_or_with_no_matching_colour_leaves_the_structure_as_it_was()
    {
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(2, 2, 2), static _ => 1);
        int before = s.VoxelStructParts.Count;
        var missing = new List<Color>();
        // Reading succeeds without a palette; the refusal comes from Import, which needs colours
        // to find the types.
        VoxModel noPalette = VoxModel.Read(File(Size(1, 1, 1), Xyzi((0, 0, 0, 1))));
        Assert.Contains("no palette", Assert.Throws<InvalidOperationException>(() => VoxStructures.Import(noPalette, Manager(), s, missing)).Message);
        VoxModel blue = VoxModel.Read(File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Rgba((1, 0x0000FFFFu))));
        Assert.Contains("none of the 1 voxels", Assert.Throws<InvalidOperationException>(() => VoxStructures.Import(blue, Manager(), s, missing)).Message);
        // Both refusals have to come before the target is cleared, so the full 2 x 2 x 2 structure
        // is still there.
        Assert.Equal(before, s.VoxelStructParts.Count);
        Assert.Equal(new Int3(2, 2, 2), s.structureBounds);
    }

    [Fact]
    public void A_structure_goes_through_a_model_file_and_back_cell_for_cell()
    {
        // Three different side lengths expose swapped axes, and the formula yields 0 to 3, so
        // empty cells and all three types occur. Cell (1, 1, 1) gets 9 % 4 = 1, and the extra
        // entry below claims 3 for it: an export that took the last entry would bring back 3.
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(7, 5, 3), static p => (p.X * 3 + p.Y * 5 + p.Z) % 4);
        // A later entry at a cell is never seen; it must not travel either.
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(1, 1, 1), 3));
        VoxelManagerAttribute m = Manager();
        var stream = new MemoryStream();
        VoxStructures.Export(s, m).Write(stream);

        var back = new VoxelStructureAttributes();
        VoxStructures.Import(VoxModel.Read(stream.ToArray()), m, back, new List<Color>());

        Assert.Equal(s.structureBounds, back.structureBounds);
        for (int x = 0; x < 7; x++)
        {
            for (int y = 0; y < 5; y++)
            {
                for (int z = 0; z < 3; z++)
                {
                    Assert.Equal(s.GetValue(new Int3(x, y, z)), back.GetValue(new Int3(x, y, z)));
                }
            }
        }
    }

    /// <summary>
    /// The first row is a solid bar that is merely too long. In the others the size is fine and one
    /// bad id is the only fault: 4 is past the manager's three types, and 256 does not fit a
    /// one-byte colour index. The manager has no type 256 either, so the check against 255 must
    /// come first.
    /// </summary>
    [Theory]
    [InlineData(300, 1, 1, 1, "cannot be a model")]
    [InlineData(2, 2, 2, 4, "the id 4, which is no type of the manager")]
    [InlineData(2, 2, 2, 256, "the id 256, which is beyond the 255 colours")]
    public void A_structure_the_format_cannot_hold_is_not_exported(int x, int y, int z, int id, string message)
    {
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(x, y, z), _ => id == 1 ? 1 : 0);
        // The bad id goes into an otherwise empty structure, so no other entry can cause the
        // refusal.
        if (id != 1)
        {
            s.VoxelStructParts.Add(new VoxelStructPart(new Int3(1, 1, 1), id));
        }
        Assert.Contains(message, Assert.Throws<InvalidOperationException>(() => VoxStructures.Export(s, Manager())).Message);
    }
}
