using System.Globalization;
using System.Text;
using Pointfall.Desktop.CommandLine;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// <c>import-ply FILE --structure ASSET --manager ASSET [--scale N]</c>: reads a PLY point file
/// (ASCII, or binary in either byte order, whose positions are multiplied by N voxels per unit) with
/// the game's PLY reader and replaces (or creates) a structure asset with its points, matching colours
/// against the voxel manager asset. Paths are relative to the content folder or absolute; asset paths
/// must lie inside the content folder. Prints the points read and stored and the colours that match
/// no voxel type. Exit codes: 0 imported, 1 the asset could not be saved, 2 bad arguments or input.
/// </summary>
public static class PlyImportCommand
{
    public const string Name = "import-ply";

    /// <summary>Larger point files are refused before reading (the line budget stops far earlier).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public const string Usage = "Usage: Pointfall.Desktop import-ply FILE --structure ASSET --manager ASSET [--scale VOXELS_PER_UNIT]";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        string? file = null, structurePath = null, managerPath = null;
        float scale = 1f;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--scale")
            {
                if (i + 1 >= args.Count || !float.TryParse(args[i + 1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out scale) ||
                    !(scale > 0f) || !float.IsFinite(scale))
                {
                    return Fail(stderr, "--scale needs a positive number of voxels per unit of the file.", usage: true);
                }
                i++;
            }
            else if (a is "--structure" or "--manager")
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail(stderr, $"{a} needs an asset path.", usage: true);
                }
                if (a == "--structure")
                {
                    structurePath = args[++i];
                }
                else
                {
                    managerPath = args[++i];
                }
            }
            else if (a.StartsWith('-') || file is not null)
            {
                return Fail(stderr, a.StartsWith('-') ? $"unknown switch '{a}'." : $"unexpected argument '{a}'.", usage: true);
            }
            else
            {
                file = a;
            }
        }
        if (file is null || structurePath is null || managerPath is null)
        {
            return Fail(stderr, file is null ? "no PLY file given." : $"{(structurePath is null ? "--structure" : "--manager")} is missing.", usage: true);
        }

        var types = new TypeRegistry();
        types.Register(typeof(VoxelStructureAttributes).Assembly);
        var world = new World();
        world.Log.ConsoleEnabled = false;
        var store = new AssetStore(contentRoot ?? DataFolders.ResolveContentDir(), types, world.Log);

        string structureRel, managerRel;
        string? text;
        byte[]? binary;
        VoxelManagerAttribute manager;
        VoxelStructureAttributes structure;
        bool isNew, truncated;
        try
        {
            structureRel = AssetPath(store, structurePath, "--structure");
            managerRel = AssetPath(store, managerPath, "--manager");
            (text, binary, truncated) = ReadPly(store, file);
            manager = store.Load<VoxelManagerAttribute>(managerRel);
            isNew = !File.Exists(store.FullPath(structureRel));
            structure = isNew ? new VoxelStructureAttributes() : store.Load<VoxelStructureAttributes>(structureRel);
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, ex.Message);
        }

        PLYPointsReader reader = world.CreateObject("PLY import").AddComponent<PLYPointsReader>(r =>
        {
            r.manager = manager;
            r.attribute = structure;
        });
        PLYPointsReader.VoxelPointData data;
        try
        {
            data = binary is not null ? reader.ReadFile(binary, scale) : scale == 1f ? reader.Read(text, reader.startKeyWord)
                : throw new PLYReadException(0, "--scale applies to binary PLY files only; ASCII point lines hold whole voxel positions");
        }
        catch (PLYReadException ex)
        {
            return Fail(stderr, $"{file}: {ex.Message}.");
        }
        if (data.vPoints.Count == 0)
        {
            return Fail(stderr, $"{file}: no point lines follow '{reader.startKeyWord}'.");
        }
        if (truncated || world.Log.Contains(PLYPointsReader.LockerWarning))
        {
            return Fail(stderr, $"{file}: the file holds more than {PLYPointsReader.locker} {(binary is null ? "point lines" : "points")}, the most one import reads; " +
                                $"split the model into smaller files. '{structureRel}' is left as it was.");
        }

        int stored;
        try
        {
            stored = reader.Write(structure, data);
        }
        catch (InvalidOperationException ex)
        {
            return Fail(stderr, $"{file}: nothing imported: {ex.Message}");
        }
        if (!StoreStructure(store, structure, structureRel, isNew, Name, stderr))
        {
            return ExitCodes.Failed;
        }

        CultureInfo inv = CultureInfo.InvariantCulture;
        stdout.WriteLine($"points read: {data.vPoints.Count}");
        stdout.WriteLine($"points stored: {stored}");
        stdout.WriteLine($"missing colours: {reader.missingColors.Count}");
        foreach (Color c in reader.missingColors)
        {
            stdout.WriteLine(string.Create(inv, $"  {c.R * 255f:0.###} {c.G * 255f:0.###} {c.B * 255f:0.###}"));
        }
        stdout.WriteLine($"structure: {structureRel} {(isNew ? "created" : "replaced")}, bounds {structure.structureBounds}");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Adds a new structure asset at <paramref name="structureRel"/> or saves the one loaded from it;
    /// false, with the reason on <paramref name="stderr"/> under <paramref name="command"/>'s name,
    /// when it cannot be written.
    /// </summary>
    internal static bool StoreStructure(AssetStore store, VoxelStructureAttributes structure, string structureRel, bool isNew,
        string command, TextWriter stderr)
    {
        try
        {
            if (isNew)
            {
                store.Add(structure, structureRel);
            }
            else
            {
                store.Save(structure);
            }
            return true;
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine(LogText.Escape($"pointfall: {command}: cannot save '{structureRel}': {ex.Message}"));
            return false;
        }
    }

    /// <summary>A content-relative asset path (an absolute one must lie inside the content folder) ending in ".json".</summary>
    internal static string AssetPath(AssetStore store, string path, string option)
    {
        string rel = path.Replace('\\', '/');
        if (Path.IsPathRooted(path))
        {
            rel = Path.GetRelativePath(store.ContentRoot, Path.GetFullPath(path)).Replace('\\', '/');
            if (rel == ".." || rel.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(rel))
            {
                throw new ArgumentException($"{option}: '{path}' lies outside the content folder '{store.ContentRoot}'.");
            }
        }
        if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"{option}: '{path}' is not an asset file (a .json path under the content folder).");
        }
        try
        {
            store.FullPath(rel);
        }
        catch (Exception ex) when (ex is ArgumentException or ContentException)
        {
            throw new ArgumentException($"{option}: '{path}': {Plain(ex)}", ex);
        }
        return rel;
    }

    /// <summary>Longest line accepted (header or point); a point line needs a few dozen characters.</summary>
    public const int MaxLineChars = 4096;

    /// <summary>
    /// The PLY text: a path relative to the content folder (staying inside it) or absolute, of a
    /// regular file. Reading stops after the header and one point line more than the line budget
    /// takes (<c>Truncated</c> is then true), so an endless or huge file costs no more than the
    /// budget; the size the file claims is only an early refusal.
    /// </summary>
    private static (string? Text, byte[]? Binary, bool Truncated) ReadPly(AssetStore store, string path)
    {
        string full;
        if (Path.IsPathRooted(path))
        {
            full = Path.GetFullPath(path);
        }
        else
        {
            try
            {
                full = store.FullPath(path.Replace('\\', '/'));
            }
            catch (Exception ex) when (ex is ArgumentException or ContentException)
            {
                throw new ArgumentException($"'{path}': {Plain(ex)}", ex);
            }
        }
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            throw new ArgumentException(Directory.Exists(full) ? $"'{full}' is a folder, not a PLY file." : $"no PLY file '{full}'.");
        }
        if (info.Length > MaxFileBytes)
        {
            throw new ArgumentException($"'{full}' is {info.Length} bytes; PLY files above {MaxFileBytes} bytes are refused.");
        }
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        // A pipe, a terminal or a socket cannot seek; a device such as /dev/zero claims no size and
        // still yields bytes. Neither is a file of points.
        if (!stream.CanSeek)
        {
            throw new ArgumentException($"'{full}' is not a regular file (a pipe or device); give the path of a PLY file.");
        }
        long claimed = stream.Length;
        if (IsBinary(stream, claimed))
        {
            // Binary points are bounded by the size refused above; the reader checks them against the header.
            var bytes = new byte[claimed];
            stream.Position = 0;
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
            {
                throw new ArgumentException($"'{full}' is not a regular file: it yields more than the {claimed} bytes it claims (a device?); give the path of a PLY file.");
            }
            return (null, bytes, false);
        }
        stream.Position = 0;
        using var text = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, 1 << 16);
        var b = new StringBuilder();
        long charsRead = 0;
        int pointLines = -1;
        bool truncated = false;
        var lineBuf = new char[MaxLineChars + 2];
        int lineNo = 0;
        while (true)
        {
            int n = ReadLine(text, lineBuf, out bool ended);
            if (n == 0 && !ended)
            {
                break;
            }
            lineNo++;
            // UTF-8 never decodes to more characters than bytes: more means the size was not true.
            charsRead += n + (ended ? 1 : 0);
            if (charsRead > claimed + 1)
            {
                throw new ArgumentException($"'{full}' is not a regular file: it yields more than the {claimed} bytes it claims (a device?); give the path of a PLY file.");
            }
            if (n > MaxLineChars)
            {
                throw new ArgumentException($"'{full}': line {lineNo} is longer than {MaxLineChars} characters; is it a PLY text file?");
            }
            if (pointLines >= 0 && ++pointLines > PLYPointsReader.locker + 1)
            {
                truncated = true;
                break;
            }
            b.Append(lineBuf, 0, n);
            if (ended)
            {
                b.Append('\n');
            }
            if (pointLines < 0 && lineBuf.AsSpan(0, n).TrimEnd('\r').SequenceEqual("end_header"))
            {
                pointLines = 0;
            }
            if (!ended)
            {
                break;
            }
        }
        return (b.ToString(), null, truncated);
    }

    /// <summary>Whether the header (its first 64 KiB at most) declares a binary format; leaves the stream anywhere.</summary>
    private static bool IsBinary(Stream stream, long claimed)
    {
        var head = new byte[(int)System.Math.Min(claimed, 1 << 16)];
        int n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        ReadOnlySpan<byte> h = head.AsSpan(0, n);
        int end = h.IndexOf("end_header"u8);
        if (end >= 0)
        {
            h = h[..end];
        }
        foreach (Range r in h.Split((byte)'\n'))
        {
            ReadOnlySpan<byte> line = h[r].TrimEnd((byte)'\r');
            if (line.StartsWith("format binary_"u8))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Reads up to a line feed into <paramref name="buf"/>; a line longer than the buffer returns the
    /// buffer's length + 1 without reading further. <paramref name="ended"/>: a line feed was met.
    /// </summary>
    private static int ReadLine(StreamReader r, char[] buf, out bool ended)
    {
        int n = 0;
        ended = false;
        while (true)
        {
            int c = r.Read();
            if (c < 0)
            {
                return n;
            }
            if (c == '\n')
            {
                ended = true;
                return n;
            }
            if (n == buf.Length)
            {
                return n + 1;
            }
            buf[n++] = (char)c;
        }
    }

    /// <summary>An exception's message without the parameter name that argument errors append.</summary>
    internal static string Plain(Exception ex) =>
        ex is ArgumentException { ParamName: { } p } ? ex.Message.Replace($" (Parameter '{p}')", "", StringComparison.Ordinal) : ex.Message;

    private static int Fail(TextWriter stderr, string message, bool usage = false)
    {
        // Messages quote values and paths from the command line and the file.
        stderr.WriteLine($"pointfall: {Name}: {LogText.Escape(message)}");
        if (usage)
        {
            stderr.WriteLine(Usage);
        }
        return ExitCodes.Usage;
    }
}
