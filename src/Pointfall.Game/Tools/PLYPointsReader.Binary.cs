/*
 * Reads a PLY file held in memory and turns its vertices into voxel positions with voxel type ids.
 * ReadFile finds the start keyword, decodes the header before it and sends text files to Read; for
 * binary files it lets Elements work out each property's offset and each row's size. From those
 * sizes it computes where the vertex rows start and end, and it checks that range against the file
 * length before it slices a row. Each row then goes through Floored for its position and through
 * ByteChannel or UnitChannel for its colour, all three resting on Value for type and byte order.
 * Colours without a voxel type are collected in missingColors, which the text form shares.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tools;

/// <summary>Reading whole PLY files: the ASCII text as before, and the two binary forms.</summary>
public sealed partial class PLYPointsReader
{
    /// <summary>The scalar property types of PLY, under both their old and their sized names.</summary>
    private enum PlyType : byte
    {
        Int8, UInt8, Int16, UInt16, Int32, UInt32, Float32, Float64,
    }

    /// <summary>
    /// Offset counts bytes from the start of a row, so a value can be read without looking at the
    /// properties before it.
    /// </summary>
    private readonly record struct PlyProperty(string Name, PlyType Type, int Offset);

    /// <summary>
    /// Count is a long so that Count times Stride is worked out in 64 bits; as an int product, a
    /// large declared count could wrap and slip past the length check. Line is the header line that
    /// faults about this element name.
    /// </summary>
    private sealed record PlyElement(string Name, long Count, int Line, List<PlyProperty> Properties)
    {
        /// <summary>
        /// Grows while the header is parsed: its value before a property is added is that
        /// property's offset, and after the last one it is the row size. List properties add
        /// nothing, so it is no row size for an element that has one.
        /// </summary>
        public int Stride { get; set; }

        /// <summary>
        /// The 1-based header line of the first list property, or 0 when there is none.
        /// </summary>
        public int ListAtLine { get; set; }

        /// <summary>
        /// Searches by index because PlyProperty is a struct: a plain Find would return a default
        /// value for a missing name, which looks like a property at offset 0. Of two properties
        /// with the same name the first wins.
        /// </summary>
        public PlyProperty? Find(string name) => Properties.FindIndex(p => p.Name == name) is int i and >= 0 ? Properties[i] : null;
    }

    /// <summary>
    /// Reads a whole PLY file. ASCII files go through <see cref="Read"/> unchanged. Binary files
    /// (little or big endian) take x, y, z of any scalar type, multiplied by
    /// <paramref name="voxelsPerUnit"/> and floored to the voxel below, and red, green, blue (and an
    /// optional alpha) as uchar, ushort or float/double; every other vertex property is skipped by
    /// its size, and fixed-size elements declared before the vertices are stepped over. Byte colours
    /// (and ushort ones, rounded to bytes) take the first voxel type whose colour rounds to the same
    /// bytes; float colours, 0 to 1, keep the text rule. The data must hold exactly what the header
    /// declares. Faults name the header line or the byte offset; nothing is kept of a read that fails.
    /// </summary>
    public VoxelPointData ReadFile(ReadOnlySpan<byte> file, float voxelsPerUnit = 1f)
    {
        if (file.IsEmpty)
        {
            throw new PLYReadException(0, "the file is empty");
        }
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // refused along with zero and negative scales.
        if (!(voxelsPerUnit > 0f) || !float.IsFinite(voxelsPerUnit))
        {
            throw new PLYReadException(0, $"the scale {voxelsPerUnit.ToString(CultureInfo.InvariantCulture)} is not a positive number of voxels per unit");
        }
        string keyword = string.IsNullOrEmpty(startKeyWord) ? "end_header" : startKeyWord;
        int keyAt = file.IndexOf(Encoding.ASCII.GetBytes(keyword));
        if (keyAt < 0)
        {
            throw new PLYReadException(0, $"the keyword '{Shown(keyword)}' does not occur in the input");
        }
        // Latin-1 maps every byte to one character, so header offsets and lines stay those of the file.
        string head = Encoding.Latin1.GetString(file[..keyAt]);
        string? format = FormatOf(head);
        // A header without a format line counts as text. Read makes its own check for the manager,
        // so that check comes only after this branch.
        if (format is null or "ascii")
        {
            // Refused rather than ignored, since Read takes no scale and would return positions of
            // another size than the caller asked for.
            if (voxelsPerUnit != 1f)
            {
                throw new PLYReadException(0, "a scale applies to binary files only; ASCII point lines hold whole voxel positions");
            }
            return Read(Encoding.UTF8.GetString(file), keyword);
        }
        if (manager is null)
        {
            throw new PLYReadException(0, "no voxel manager is set to match the colours against");
        }
        bool little = format switch
        {
            "binary_little_endian" => true,
            "binary_big_endian" => false,
            _ => throw new PLYReadException(LineOf(head, "format"), $"the format '{Shown(format)}' is none of ascii, binary_little_endian and binary_big_endian"),
        };
        List<PlyElement> elements = Elements(head);
        int keywordLine = head.Count('\n') + 1;
        long at = keyAt + keyword.Length;
        // One CR may stand before the LF, but the LF is required. The data starts right after it,
        // so any further byte, even one that looks like a line break, already belongs to the first
        // row.
        if (at < file.Length && file[(int)at] == '\r')
        {
            at++;
        }
        if (at >= file.Length || file[(int)at] != '\n')
        {
            throw new PLYReadException(keywordLine, $"the keyword '{Shown(keyword)}' must end its line");
        }
        at++;

        int vi = elements.FindIndex(static e => e.Name == "vertex");
        if (vi < 0)
        {
            throw new PLYReadException(keywordLine, "the header declares no 'element vertex'");
        }
        PlyElement vertex = elements[vi];
        // Walks up to and including the vertex element: the list check applies to it too, while
        // only the elements before it move the start of the data. Elements after it are not
        // examined, so a face list following the points is accepted. An element with a count of 0
        // takes up no bytes, so its list does no harm.
        for (int i = 0; i <= vi; i++)
        {
            PlyElement e = elements[i];
            if (e.ListAtLine > 0 && e.Count > 0)
            {
                throw new PLYReadException(e.ListAtLine, $"the element '{Shown(e.Name)}' has a list property; only elements of fixed size can be read or skipped before the points");
            }
            if (i < vi)
            {
                at += e.Count * e.Stride;
            }
        }
        PlyProperty x = Required(vertex, "x"), y = Required(vertex, "y"), z = Required(vertex, "z");
        PlyProperty r = Required(vertex, "red"), g = Required(vertex, "green"), b = Required(vertex, "blue");
        PlyProperty? alpha = vertex.Find("alpha");
        // Signed and 32-bit integer types are refused here, which lets ByteChannel and UnitChannel
        // handle just the four types left.
        foreach (PlyProperty c in alpha is { } al ? [r, g, b, al] : new[] { r, g, b })
        {
            if (c.Type is not (PlyType.UInt8 or PlyType.UInt16 or PlyType.Float32 or PlyType.Float64))
            {
                throw new PLYReadException(vertex.Line, $"the colour property '{c.Name}' is a {c.Type}; colours are uchar, ushort, float or double");
            }
        }
        // One float or double channel, alpha included, sends the whole colour down the float path,
        // where UnitChannel also scales the uchar and ushort channels to 0…1.
        bool byteColours = r.Type is PlyType.UInt8 or PlyType.UInt16 && g.Type is PlyType.UInt8 or PlyType.UInt16 &&
            b.Type is PlyType.UInt8 or PlyType.UInt16 && alpha?.Type is null or PlyType.UInt8 or PlyType.UInt16;

        long stride = vertex.Stride;
        long declaredEnd = at + vertex.Count * stride;
        // Once this passes, every row lies inside the span, whose length is an int, so the casts
        // to int in the loop below lose nothing.
        if (declaredEnd > file.Length)
        {
            // Counts the complete rows present, for the message. With data from byte 200, rows of
            // 15 bytes and a file of 240 bytes, 2 rows are whole and the fault is placed at byte
            // 230. If the file ends before the vertices begin, the count is 0 and the offset is
            // the file's end.
            long whole = System.Math.Max(0, (file.Length - at) / System.Math.Max(stride, 1));
            throw PLYReadException.AtByte(System.Math.Min(file.Length, System.Math.Max(at, at + whole * stride)),
                $"the header declares {vertex.Count} points of {stride} bytes, but the data ends after {whole}; the file may be cut off");
        }
        // Leftover bytes can be judged only when the vertices are the last element; otherwise they
        // may be rows of the elements that follow.
        if (vi == elements.Count - 1 && declaredEnd < file.Length)
        {
            throw PLYReadException.AtByte(declaredEnd, $"{file.Length - declaredEnd} bytes follow the {vertex.Count} points the header declares");
        }

        missingColors ??= new List<Color>();
        // The list outlives a single read, so the index is built anew from its present content
        // before Missing relies on it.
        _missingIndex.Rebuild(missingColors);
        var known = new Dictionary<Color, int>();
        // Starts with the voxel types' colours and also takes in each unmatched colour as it is
        // met, so a repeated colour costs one lookup.
        Dictionary<uint, int> byBytes = byteColours ? ByteColourIds() : [];
        var data = new VoxelPointData();
        Int3 bounds = Int3.Zero;
        int budget = locker;
        int newMissing = 0, missingPoints = 0;
        for (long k = 0; k < vertex.Count; k++)
        {
            long rowAt = at + k * stride;
            ReadOnlySpan<byte> row = file.Slice((int)rowAt, (int)stride);
            int px = Floored(row, x, little, voxelsPerUnit, rowAt);
            int py = Floored(row, y, little, voxelsPerUnit, rowAt);
            int pz = Floored(row, z, little, voxelsPerUnit, rowAt);
            int id;
            if (byteColours)
            {
                byte cr = ByteChannel(row, r, little), cg = ByteChannel(row, g, little), cb = ByteChannel(row, b, little);
                // Without an alpha property a point counts as opaque, so it matches only types
                // whose alpha rounds to 255.
                byte ca = alpha is { } a ? ByteChannel(row, a, little) : (byte)255;
                // Must pack the channels in the same order as ByteColourIds, or nothing would
                // match. Red 255, green 128, blue 0 and alpha 255 give 0xFF8000FF.
                uint key = (uint)(cr << 24 | cg << 16 | cb << 8 | ca);
                if (!byBytes.TryGetValue(key, out id))
                {
                    id = Missing(new Color(cr * ByteToUnit, cg * ByteToUnit, cb * ByteToUnit, ca * ByteToUnit), ref newMissing);
                    byBytes[key] = id;
                }
            }
            else
            {
                var colour = new Color(UnitChannel(row, r, little, rowAt), UnitChannel(row, g, little, rowAt), UnitChannel(row, b, little, rowAt),
                    alpha is { } a ? UnitChannel(row, a, little, rowAt) : 1f);
                if (!known.TryGetValue(colour, out id))
                {
                    id = GetManagerColor(colour);
                    if (id < 0)
                    {
                        id = Missing(colour, ref newMissing);
                    }
                    known[colour] = id;
                }
            }
            missingPoints += id < 0 ? 1 : 0;
            // As in the text form: PLY's z is the voxel grid's vertical axis.
            Int3 grown = new(System.Math.Max(bounds.X, px + 1), System.Math.Max(bounds.Y, pz + 1), System.Math.Max(bounds.Z, py + 1));
            // The size is checked only when a point widens the bounds, and before the point is
            // added. The point (2, 5, 7) on empty bounds gives (3, 8, 6) and is stored at (2, 7,
            // 5); a negative coordinate never widens them, as its value plus 1 is at most 0.
            if (grown != bounds)
            {
                if (VoxelStructureAttributes.SizeProblem(grown) is { } tooLarge)
                {
                    throw PLYReadException.AtByte(rowAt, $"the point ({px} {py} {pz}) makes the structure too large: {tooLarge}");
                }
                bounds = grown;
            }
            data.vPoints.Add(new VoxelPointData.VoxelPoint
            {
                vPos = new Int3(System.Math.Max(px, 0), System.Math.Max(pz, 0), System.Math.Max(py, 0)),
                vColDataId = id,
            });
            data.bounds = bounds;
            // Tested after the point is stored: with locker at 2, the third point is still kept
            // and then the loop ends. This is a warning, not a fault, and the points read so far
            // are returned.
            if (--budget < 0)
            {
                World.Log.Warning(LockerWarning, Name);
                break;
            }
        }
        World.Log.Info($"PLY: read {data.vPoints.Count} points ({format}), bounds {data.bounds}; {missingPoints} with colours that match no voxel type ({newMissing} new in missingColors).", Name);
        return data;
    }

    /// <summary>Lists a colour that matches no voxel type (once) and gives the id of such points.</summary>
    private int Missing(Color colour, ref int newMissing)
    {
        if (_missingIndex.Find(colour) < 0)
        {
            // The list and its index must grow together, or Find would miss the colour and list it
            // again. The entry is made at once and stays if a later row fails.
            missingColors.Add(colour);
            _missingIndex.Added(missingColors.Count - 1);
            newMissing++;
        }
        return NoVoxelType;
    }

    /// <summary>
    /// The first voxel type for each colour as bytes (RGBA, rounded as the scan export rounds). A
    /// type whose colour leaves 0…1 in any channel writes no such bytes and matches none.
    /// </summary>
    private Dictionary<uint, int> ByteColourIds()
    {
        var ids = new Dictionary<uint, int>();
        VoxelAttributes?[] types = manager?.voxel ?? [];
        for (int i = 0; i < types.Length; i++)
        {
            // Also drops empty slots. Out-of-range and NaN channels have to go before ToByte,
            // whose cast to byte has no meaningful result for them.
            if (types[i] is not { } t || !InUnit(t.color.R) || !InUnit(t.color.G) || !InUnit(t.color.B) || !InUnit(t.color.A))
            {
                continue;
            }
            uint key = (uint)(ToByte(t.color.R) << 24 | ToByte(t.color.G) << 16 | ToByte(t.color.B) << 8 | ToByte(t.color.A));
            // TryAdd keeps the earlier entry, so of two types that round to the same bytes the one
            // with the lower index is used.
            ids.TryAdd(key, i);
        }
        return ids;
    }

    private static bool InUnit(float v) => v is >= 0f and <= 1f;

    /// <summary>A 0…1 channel as the byte a file of bytes holds for it.</summary>
    public static byte ToByte(float unit) => (byte)MathF.Round(unit * 255f);

    /// <summary>
    /// Scales, checks and floors one coordinate; rowAt serves only to name the file offset in a
    /// fault. At 10 voxels per unit, 0.37 becomes 3 and -0.25 becomes -3, where a plain cast would
    /// give -2.
    /// </summary>
    private static int Floored(ReadOnlySpan<byte> row, PlyProperty p, bool little, float scale, long rowAt)
    {
        double v = Value(row, p, little) * scale;
        // The upper limit is MaxCoordinate + 1, exclusive, because anything below it still floors
        // to MaxCoordinate. The range keeps the cast to int and the caller's + 1 from overflowing.
        if (!double.IsFinite(v) || v < -MaxCoordinate || v >= MaxCoordinate + 1)
        {
            throw PLYReadException.AtByte(rowAt + p.Offset, $"the coordinate {p.Name} ({Value(row, p, little).ToString(CultureInfo.InvariantCulture)}) is outside the range -{MaxCoordinate} to {MaxCoordinate} voxels");
        }
        return (int)System.Math.Floor(v);
    }

    /// <summary>
    /// Valid for uchar and ushort only, which byteColours ensures. A ushort is scaled by 255/65535
    /// and rounded: 65535 gives 255, 32768 gives 128 and 128 gives 0.
    /// </summary>
    private static byte ByteChannel(ReadOnlySpan<byte> row, PlyProperty p, bool little) =>
        p.Type == PlyType.UInt8 ? row[p.Offset] : (byte)System.Math.Round(Value(row, p, little) * 255.0 / 65535.0);

    private static float UnitChannel(ReadOnlySpan<byte> row, PlyProperty p, bool little, long rowAt)
    {
        double v = Value(row, p, little);
        switch (p.Type)
        {
            case PlyType.UInt8:
                return (float)v * ByteToUnit;
            case PlyType.UInt16:
                return (float)(v / 65535.0);
            default:
                // The negated pattern also catches NaN, which would otherwise reach the colour
                // lookup.
                if (!(v is >= 0.0 and <= 1.0))
                {
                    throw PLYReadException.AtByte(rowAt + p.Offset, $"the colour {p.Name} ({v.ToString(CultureInfo.InvariantCulture)}) is outside 0 to 1");
                }
                return (float)v;
        }
    }

    /// <summary>
    /// Returns a double because it holds each of the eight types exactly, 32-bit integers included.
    /// The offset comes from Elements, so the bytes needed lie within a row of full stride.
    /// </summary>
    private static double Value(ReadOnlySpan<byte> row, PlyProperty p, bool little)
    {
        ReadOnlySpan<byte> s = row[p.Offset..];
        return p.Type switch
        {
            PlyType.Int8 => (sbyte)s[0],
            PlyType.UInt8 => s[0],
            PlyType.Int16 => little ? BinaryPrimitives.ReadInt16LittleEndian(s) : BinaryPrimitives.ReadInt16BigEndian(s),
            PlyType.UInt16 => little ? BinaryPrimitives.ReadUInt16LittleEndian(s) : BinaryPrimitives.ReadUInt16BigEndian(s),
            PlyType.Int32 => little ? BinaryPrimitives.ReadInt32LittleEndian(s) : BinaryPrimitives.ReadInt32BigEndian(s),
            PlyType.UInt32 => little ? BinaryPrimitives.ReadUInt32LittleEndian(s) : BinaryPrimitives.ReadUInt32BigEndian(s),
            PlyType.Float32 => little ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadSingleBigEndian(s),
            _ => little ? BinaryPrimitives.ReadDoubleLittleEndian(s) : BinaryPrimitives.ReadDoubleBigEndian(s),
        };
    }

    private static PlyProperty Required(PlyElement vertex, string name) =>
        vertex.Find(name) ?? throw new PLYReadException(vertex.Line, $"the vertex element has no '{name}' property");

    /// <summary>
    /// Takes the second word of the first format line, whatever it is; null means that there is no
    /// such line, and ReadFile judges the word itself.
    /// </summary>
    private static string? FormatOf(string head)
    {
        foreach (string raw in head.Split('\n'))
        {
            string[] w = raw.TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length >= 2 && w[0] == "format")
            {
                return w[1];
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the 1-based line that starts with the word and a space, or 0, the number used for
    /// faults tied to no line.
    /// </summary>
    private static int LineOf(string head, string word)
    {
        string[] lines = head.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith(word + " ", StringComparison.Ordinal))
            {
                return i + 1;
            }
        }
        return 0;
    }

    /// <summary>The elements of a binary header with their properties' offsets and row sizes.</summary>
    private static List<PlyElement> Elements(string head)
    {
        var elements = new List<PlyElement>();
        string[] lines = head.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            string[] w = lines[i].TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
            {
                continue;
            }
            if (w[0] == "element")
            {
                // NumberStyles.None admits digits only, so a sign or a decimal point is a fault.
                if (w.Length != 3 || !long.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out long count) || count > int.MaxValue)
                {
                    throw new PLYReadException(line, $"expected 'element NAME COUNT' with a whole count from 0 to {int.MaxValue}");
                }
                elements.Add(new PlyElement(w[1], count, line, new List<PlyProperty>()));
            }
            else if (w[0] == "property")
            {
                if (elements.Count == 0)
                {
                    throw new PLYReadException(line, "a property before any element");
                }
                // A property belongs to the latest element line above it, so the order of header
                // lines decides the row layout.
                PlyElement e = elements[^1];
                if (w.Length >= 2 && w[1] == "list")
                {
                    e.ListAtLine = e.ListAtLine > 0 ? e.ListAtLine : line;
                    continue;
                }
                if (w.Length != 3 || TypeOf(w[1]) is not { } type)
                {
                    throw new PLYReadException(line, $"expected 'property TYPE NAME' with a scalar type, found '{Shown(lines[i].TrimEnd('\r'))}'");
                }
                // The offset is the stride so far, so the property has to be added before the
                // stride grows. Three floats followed by three uchars get offsets 0, 4, 8, 12, 13
                // and 14, and a stride of 15.
                e.Properties.Add(new PlyProperty(w[2], type, e.Stride));
                e.Stride += SizeOf(type);
            }
        }
        return elements;
    }

    /// <summary>
    /// Null marks an unknown name, which Elements turns into a fault: without a size, every later
    /// offset would be wrong.
    /// </summary>
    private static PlyType? TypeOf(string name) => name switch
    {
        "char" or "int8" => PlyType.Int8,
        "uchar" or "uint8" => PlyType.UInt8,
        "short" or "int16" => PlyType.Int16,
        "ushort" or "uint16" => PlyType.UInt16,
        "int" or "int32" => PlyType.Int32,
        "uint" or "uint32" => PlyType.UInt32,
        "float" or "float32" => PlyType.Float32,
        "double" or "float64" => PlyType.Float64,
        _ => null,
    };

    /// <summary>
    /// Must agree with the widths Value reads, since strides and offsets are sums of these sizes.
    /// </summary>
    private static int SizeOf(PlyType t) => t switch
    {
        PlyType.Int8 or PlyType.UInt8 => 1,
        PlyType.Int16 or PlyType.UInt16 => 2,
        PlyType.Int32 or PlyType.UInt32 or PlyType.Float32 => 4,
        _ => 8,
    };
}
