using System.Buffers.Binary;
using System.Text;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tools;

/// <summary>
/// The voxel editors' exchange file: the magic "VOX ", a version, then a MAIN chunk whose children
/// are SIZE (the model's extent), XYZI (a count, then x, y, z and a palette index of one byte
/// each) and RGBA (256 colours, entry i for index i + 1). Every chunk is an id, its content size
/// and its children's size, so unknown chunks are stepped over. The editors' z is up: a file
/// position (x, y, z) is the voxel position (x, z, y), as with PLY. One model per file is read.
/// </summary>
public sealed class VoxModel
{
    /// <summary>Largest extent along an axis that the format can describe (its coordinates are bytes).</summary>
    public const int MaxSide = 256;

    /// <summary>The version this writer puts in its files.</summary>
    public const int WrittenVersion = 150;

    /// <summary>Extent in the file's axes (x, y, z with z up).</summary>
    public Int3 Size { get; init; }

    /// <summary>The voxels as file positions and palette indices 1 to 255.</summary>
    public List<(byte X, byte Y, byte Z, byte Index)> Voxels { get; init; } = new();

    /// <summary>Colour of palette index i + 1 as RGBA bytes, or null when the file has no RGBA chunk.</summary>
    public uint[]? Palette { get; set; }

    /// <summary>
    /// Reads a file. Throws <see cref="VoxReadException"/> naming the byte offset for a wrong magic,
    /// a chunk whose sizes run past its parent or the file, more than one model, a voxel list
    /// longer than its chunk, a voxel outside the size, or no model at all.
    /// </summary>
    public static VoxModel Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..4].SequenceEqual("VOX "u8))
        {
            throw new VoxReadException(0, "the file does not start with 'VOX ' and a version");
        }
        (string id, int content, int children, int at) main = Chunk(file, 8, file.Length, "the file");
        if (main.id != "MAIN")
        {
            throw new VoxReadException(8, $"the first chunk is '{Shown(main.id)}', not MAIN");
        }
        int pos = main.at + main.content;
        int end = pos + main.children;
        Int3? size = null;
        int sizeAt = 0, models = 0;
        List<(byte, byte, byte, byte)>? voxels = null;
        uint[]? palette = null;
        while (pos < end)
        {
            int chunkAt = pos;
            (string id, int content, int children, int body) c = Chunk(file, pos, end, "MAIN");
            ReadOnlySpan<byte> data = file.Slice(c.body, c.content);
            switch (c.id)
            {
                case "PACK":
                    if (c.content >= 4 && BinaryPrimitives.ReadInt32LittleEndian(data) is var n && n != 1)
                    {
                        throw new VoxReadException(chunkAt, $"the file holds {n} models; only files of one model are imported (merge or export them one by one)");
                    }
                    break;
                case "SIZE":
                    if (++models > 1)
                    {
                        throw new VoxReadException(chunkAt, "the file holds more than one model; only files of one model are imported (merge or export them one by one)");
                    }
                    if (c.content < 12)
                    {
                        throw new VoxReadException(chunkAt, $"the SIZE chunk holds {c.content} bytes, not 12");
                    }
                    var s = new Int3(BinaryPrimitives.ReadInt32LittleEndian(data), BinaryPrimitives.ReadInt32LittleEndian(data[4..]), BinaryPrimitives.ReadInt32LittleEndian(data[8..]));
                    if (s.X < 1 || s.Y < 1 || s.Z < 1 || s.X > MaxSide || s.Y > MaxSide || s.Z > MaxSide)
                    {
                        throw new VoxReadException(c.body, $"the model's size {s} is not 1 to {MaxSide} along every axis");
                    }
                    size = s;
                    sizeAt = chunkAt;
                    break;
                case "XYZI":
                    if (size is not { } sz || voxels is not null)
                    {
                        throw new VoxReadException(chunkAt, voxels is null ? "voxels (XYZI) before the model's SIZE" : "a second voxel list (XYZI) for one model");
                    }
                    if (c.content < 4)
                    {
                        throw new VoxReadException(chunkAt, "the XYZI chunk is too short for its voxel count");
                    }
                    int count = BinaryPrimitives.ReadInt32LittleEndian(data);
                    if (count < 0 || (long)count * 4 > c.content - 4)
                    {
                        throw new VoxReadException(c.body, $"the XYZI chunk claims {count} voxels, but its {c.content} bytes hold {(c.content - 4) / 4}");
                    }
                    voxels = new List<(byte, byte, byte, byte)>(count);
                    for (int i = 0; i < count; i++)
                    {
                        ReadOnlySpan<byte> v = data.Slice(4 + i * 4, 4);
                        if (v[0] >= sz.X || v[1] >= sz.Y || v[2] >= sz.Z)
                        {
                            throw new VoxReadException(c.body + 4 + i * 4, $"voxel {i} at ({v[0]}, {v[1]}, {v[2]}) lies outside the model's size {sz}");
                        }
                        if (v[3] == 0)
                        {
                            throw new VoxReadException(c.body + 4 + i * 4 + 3, $"voxel {i} has the colour index 0, which no palette entry has");
                        }
                        voxels.Add((v[0], v[1], v[2], v[3]));
                    }
                    break;
                case "RGBA":
                    if (c.content < 256 * 4)
                    {
                        throw new VoxReadException(chunkAt, $"the palette (RGBA) holds {c.content} bytes, not {256 * 4}");
                    }
                    palette = new uint[256];
                    for (int i = 0; i < 256; i++)
                    {
                        palette[i] = BinaryPrimitives.ReadUInt32BigEndian(data[(i * 4)..]);
                    }
                    break;
            }
            pos = c.body + c.content + c.children;
        }
        if (size is not { } final)
        {
            throw new VoxReadException(main.at, "the file holds no model (no SIZE chunk)");
        }
        if (voxels is null)
        {
            throw new VoxReadException(sizeAt, "the model has no voxel list (XYZI)");
        }
        return new VoxModel { Size = final, Voxels = voxels, Palette = palette };
    }

    /// <summary>Writes the model with its palette (all 256 entries; missing ones black).</summary>
    public void Write(Stream to)
    {
        if (Size.X < 1 || Size.Y < 1 || Size.Z < 1 || Size.X > MaxSide || Size.Y > MaxSide || Size.Z > MaxSide)
        {
            throw new InvalidOperationException($"a model of size {Size} cannot be written: the format holds 1 to {MaxSide} cells along every axis");
        }
        int sizeChunk = 12 + 12, xyziChunk = 12 + 4 + Voxels.Count * 4, rgbaChunk = 12 + 256 * 4;
        var b = new BinaryWriter(to, Encoding.ASCII, leaveOpen: true);
        b.Write("VOX "u8);
        b.Write(WrittenVersion);
        b.Write("MAIN"u8);
        b.Write(0);
        b.Write(sizeChunk + xyziChunk + rgbaChunk);
        b.Write("SIZE"u8);
        b.Write(12);
        b.Write(0);
        b.Write(Size.X);
        b.Write(Size.Y);
        b.Write(Size.Z);
        b.Write("XYZI"u8);
        b.Write(4 + Voxels.Count * 4);
        b.Write(0);
        b.Write(Voxels.Count);
        foreach ((byte x, byte y, byte z, byte i) in Voxels)
        {
            b.Write(x);
            b.Write(y);
            b.Write(z);
            b.Write(i);
        }
        b.Write("RGBA"u8);
        b.Write(256 * 4);
        b.Write(0);
        Span<byte> c = stackalloc byte[4];
        for (int i = 0; i < 256; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(c, Palette is { } p && i < p.Length ? p[i] : 0x000000FFu);
            b.Write(c);
        }
        b.Flush();
    }

    /// <summary>A chunk's id, sizes and where its content starts, checked against <paramref name="limit"/>.</summary>
    private static (string Id, int Content, int Children, int Body) Chunk(ReadOnlySpan<byte> file, int at, int limit, string container)
    {
        if (limit - at < 12)
        {
            throw new VoxReadException(at, $"a chunk header needs 12 bytes, {limit - at} are left in {container}");
        }
        string id = Encoding.Latin1.GetString(file.Slice(at, 4));
        int content = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 4)..]);
        int children = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 8)..]);
        int body = at + 12;
        if (content < 0 || children < 0 || (long)content + children > limit - body)
        {
            throw new VoxReadException(at, $"the chunk '{Shown(id)}' claims {content} + {children} bytes, but {limit - body} are left in {container}");
        }
        return (id, content, children, body);
    }

    private static string Shown(string id) => string.Concat(id.Select(static ch => ch is >= ' ' and <= '~' ? ch : '?'));
}
