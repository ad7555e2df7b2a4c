using System.Globalization;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tools;

/// <summary>Parsing of the point text.</summary>
public sealed partial class PLYPointsReader
{
    /// <summary>Coordinates beyond ±this many voxels (65 km) are refused before any bound is worked out, so none overflows.</summary>
    public const int MaxCoordinate = 1 << 20;

    /// <summary>1/255 in single precision: 255 reads as exactly 1.</summary>
    private const float ByteToUnit = 0.003921569f;

    private const NumberStyles IntegerStyle = NumberStyles.AllowLeadingSign;

    private const NumberStyles NumberStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>
    /// Parses the point lines that follow the first <paramref name="_startKeyWord"/> of
    /// <paramref name="_input"/> into new point data, appending colours that match no voxel type to
    /// <see cref="missingColors"/> (each once). The header is read by <see cref="ReadHeader"/>: an
    /// "element vertex N" line must agree with the point lines found. The keyword's line may end in CR LF or LF; each point
    /// line holds x, y, z (whole numbers) and red, green, blue (0 to 255) separated by single spaces
    /// and ends in a line feed, optionally after a carriage return. PLY's z is the voxel grid's
    /// vertical axis, so (x, y, z) becomes the voxel position (x, z, y); negative coordinates are
    /// stored as 0 and do not widen the bounds. Throws <see cref="PLYReadException"/> at the first
    /// fault; colours listed before it stay listed.
    /// </summary>
    public VoxelPointData Read(string? _input, string? _startKeyWord)
    {
        if (string.IsNullOrEmpty(_input))
        {
            throw new PLYReadException(0, "the input text is empty");
        }
        if (string.IsNullOrEmpty(_startKeyWord))
        {
            throw new PLYReadException(0, "the start keyword is empty");
        }
        if (manager is null)
        {
            throw new PLYReadException(0, "no voxel manager is set to match the colours against");
        }
        PLYHeader header = ReadHeader(_input, _startKeyWord);
        int line = header.KeywordLine;
        int at = header.BodyStart;

        missingColors ??= new List<Color>();
        _missingIndex.Rebuild(missingColors);
        // Ids by exact colour for this read: the manager does not change during it, and a colour
        // once listed as missing stays listed.
        var known = new Dictionary<Color, int>();
        var data = new VoxelPointData();
        Int3 bounds = Int3.Zero;
        int budget = locker;
        int newMissing = 0, missingPoints = 0;
        // With other elements after the vertices, the declared count is where the points end.
        int stopAfter = header.DeclaredPoints is { } d && !header.VertexIsLast ? d : int.MaxValue;
        bool budgetSpent = false;
        while (at < _input.Length && data.vPoints.Count < stopAfter)
        {
            line++;
            int end = _input.IndexOf('\n', at);
            if (end < 0)
            {
                throw new PLYReadException(line, "the last line does not end in a line feed");
            }
            ParsePoint(_input.AsSpan(at, end - at), line, out int a, out int b, out int c, out Color colour);
            Int3 grown = new(System.Math.Max(bounds.X, a + 1), System.Math.Max(bounds.Y, c + 1), System.Math.Max(bounds.Z, b + 1));
            if (grown != bounds)
            {
                if (VoxelStructureAttributes.SizeProblem(grown) is { } tooLarge)
                {
                    throw new PLYReadException(line, $"the point ({a} {b} {c}) makes the structure too large: {tooLarge}");
                }
                bounds = grown;
            }
            if (!known.TryGetValue(colour, out int id))
            {
                id = GetManagerColor(colour);
                if (id < 0)
                {
                    id = NoVoxelType;
                    if (_missingIndex.Find(colour) < 0)
                    {
                        missingColors.Add(colour);
                        _missingIndex.Added(missingColors.Count - 1);
                        newMissing++;
                    }
                }
                known[colour] = id;
            }
            if (id < 0)
            {
                missingPoints++;
            }
            data.vPoints.Add(new VoxelPointData.VoxelPoint
            {
                vPos = new Int3(System.Math.Max(a, 0), System.Math.Max(c, 0), System.Math.Max(b, 0)),
                vColDataId = id,
            });
            data.bounds = bounds;
            at = end + 1;
            if (--budget < 0)
            {
                World.Log.Warning(LockerWarning, Name);
                budgetSpent = true;
                break;
            }
        }
        if (!budgetSpent && header.DeclaredPoints is { } declared && declared != data.vPoints.Count)
        {
            throw new PLYReadException(header.DeclaredAtLine,
                $"the header declares {declared} points ('element vertex {declared}'), but {(data.vPoints.Count < declared ? "only " : "")}{data.vPoints.Count} point lines follow{(data.vPoints.Count < declared ? "; the file may be cut off" : "")}");
        }
        World.Log.Info($"PLY: read {data.vPoints.Count} points, bounds {data.bounds}; {missingPoints} with colours that match no voxel type ({newMissing} new in missingColors).", Name);
        return data;
    }

    private static void ParsePoint(ReadOnlySpan<char> text, int line, out int x, out int y, out int z, out Color colour)
    {
        // Only the sixth value may carry trailing blanks (a CR before the line feed among them).
        text = text.TrimEnd(" \t\r");
        if (text.IsEmpty)
        {
            throw new PLYReadException(line, "the line is empty; expected six values (x y z red green blue)");
        }
        Span<Range> parts = stackalloc Range[6];
        int n = text.Split(parts, ' ');
        if (n < 6)
        {
            throw new PLYReadException(line, $"expected six values separated by single spaces (x y z red green blue), found {n}");
        }
        x = Coordinate(text[parts[0]], 1, line);
        y = Coordinate(text[parts[1]], 2, line);
        z = Coordinate(text[parts[2]], 3, line);
        float r = Channel(text[parts[3]], 4, line);
        float g = Channel(text[parts[4]], 5, line);
        ReadOnlySpan<char> last = text[parts[5]];
        if (last.Contains(' '))
        {
            throw new PLYReadException(line, "more than six values; a point line holds x y z red green blue");
        }
        float bl = Channel(last, 6, line);
        colour = new Color(r * ByteToUnit, g * ByteToUnit, bl * ByteToUnit, 1f);
    }

    private static int Coordinate(ReadOnlySpan<char> v, int index, int line)
    {
        CheckPresent(v, index, line);
        if (!int.TryParse(v, IntegerStyle, CultureInfo.InvariantCulture, out int n))
        {
            throw new PLYReadException(line, $"value {index} ('{Shown(v)}') is not a whole number");
        }
        if (n < -MaxCoordinate || n > MaxCoordinate)
        {
            throw new PLYReadException(line, $"value {index} ({n}) is outside the coordinate range -{MaxCoordinate} to {MaxCoordinate}");
        }
        return n;
    }

    private static float Channel(ReadOnlySpan<char> v, int index, int line)
    {
        CheckPresent(v, index, line);
        if (!float.TryParse(v, NumberStyle, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
        {
            throw new PLYReadException(line, $"value {index} ('{Shown(v)}') is not a number");
        }
        if (f < 0f || f > 255f)
        {
            throw new PLYReadException(line, $"value {index} ({Shown(v)}) is outside the colour range 0 to 255");
        }
        return f;
    }

    private static void CheckPresent(ReadOnlySpan<char> v, int index, int line)
    {
        if (v.IsEmpty)
        {
            throw new PLYReadException(line, $"value {index} is empty (two spaces in a row?)");
        }
    }

    /// <summary>At most 32 characters of a value, so hostile text cannot flood the log.</summary>
    private static string Shown(ReadOnlySpan<char> v) => v.Length <= 32 ? v.ToString() : string.Concat(v[..32], "...");
}
