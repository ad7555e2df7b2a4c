using Pointfall.Platform.Math;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The compact storage form of a structure's voxels: the first entry of every cell inside the
/// structure's bounds, walked x outermost, then y, z innermost, as runs of equal values. Each run is
/// two unsigned LEB128 numbers, its length (at least 1) and its value, where 0 is a cell without an
/// entry and v > 0 the id zigzag-coded plus one, so id 0 entries and negative ids survive. The
/// bytes are base64 text. Later entries at a cell are never seen by lookups and are not stored;
/// entries outside the bounds stay in the plain list beside the block.
/// </summary>
internal static class VoxelStructureBlock
{
    /// <summary>The name files give the form in their encoding field.</summary>
    public const string Encoding = "runs-xyz-leb128-base64";

    /// <summary>
    /// The block for <paramref name="parts"/> inside <paramref name="bounds"/> and the entries that
    /// lie outside them, in list order.
    /// </summary>
    public static string Encode(Int3 bounds, List<VoxelStructPart> parts, List<VoxelStructPart> outside)
    {
        int sy = bounds.Y, sz = bounds.Z;
        long cells = (long)bounds.X * sy * sz;
        var values = new uint[cells];
        foreach (VoxelStructPart p in parts)
        {
            Int3 q = p.pos;
            if ((uint)q.X >= (uint)bounds.X || (uint)q.Y >= (uint)sy || (uint)q.Z >= (uint)sz)
            {
                outside.Add(p);
                continue;
            }
            long i = ((long)q.X * sy + q.Y) * sz + q.Z;
            if (values[i] == 0)
            {
                values[i] = Zig(p.id) + 1u;
            }
        }
        var bytes = new List<byte>(64);
        long at = 0;
        while (at < cells)
        {
            uint v = values[at];
            long end = at + 1;
            while (end < cells && values[end] == v)
            {
                end++;
            }
            Leb(bytes, (ulong)(end - at));
            Leb(bytes, v);
            at = end;
        }
        return Convert.ToBase64String(bytes.ToArray());
    }

    /// <summary>
    /// The entries a block stands for, in walk order; throws <see cref="FormatException"/> naming
    /// the fault when the text is not base64, a number is cut off or too large, a run is empty, or
    /// the runs do not cover the bounds exactly.
    /// </summary>
    public static List<VoxelStructPart> Decode(Int3 bounds, string block)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(block);
        }
        catch (FormatException)
        {
            throw new FormatException("the voxel block is not base64 text");
        }
        long cells = (long)bounds.X * bounds.Y * bounds.Z;
        var parts = new List<VoxelStructPart>();
        long cell = 0;
        int at = 0;
        while (at < bytes.Length)
        {
            int runAt = at;
            ulong length = ReadLeb(bytes, ref at);
            ulong v = ReadLeb(bytes, ref at);
            if (length == 0)
            {
                throw new FormatException($"the run at byte {runAt} of the voxel block is empty");
            }
            if (length > (ulong)(cells - cell))
            {
                throw new FormatException($"the run at byte {runAt} of the voxel block goes past the {cells} cells of the bounds {bounds}");
            }
            if (v > uint.MaxValue)
            {
                throw new FormatException($"the run at byte {runAt} of the voxel block holds a value beyond any voxel id");
            }
            if (v != 0)
            {
                int id = Unzig((uint)v - 1u);
                for (ulong k = 0; k < length; k++)
                {
                    long c = cell + (long)k;
                    int z = (int)(c % bounds.Z);
                    long xy = c / bounds.Z;
                    parts.Add(new VoxelStructPart(new Int3((int)(xy / bounds.Y), (int)(xy % bounds.Y), z), id));
                }
            }
            cell += (long)length;
        }
        if (cell != cells)
        {
            throw new FormatException($"the voxel block covers {cell} cells, but the bounds {bounds} hold {cells}");
        }
        return parts;
    }

    private static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));

    private static int Unzig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static void Leb(List<byte> to, ulong v)
    {
        while (v >= 0x80)
        {
            to.Add((byte)(v | 0x80));
            v >>= 7;
        }
        to.Add((byte)v);
    }

    private static ulong ReadLeb(byte[] from, ref int at)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (at >= from.Length)
            {
                throw new FormatException("the voxel block ends inside a number");
            }
            if (shift > 56)
            {
                throw new FormatException($"a number at byte {at} of the voxel block is too long");
            }
            byte b = from[at++];
            v |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0)
            {
                return v;
            }
        }
    }
}
