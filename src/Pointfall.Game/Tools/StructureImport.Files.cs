using System.Text;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tools;

/// <summary>Paths and the reading of the files an import brings, bounded however large or endless the file.</summary>
public sealed partial class StructureImport
{
    /// <summary>A content-relative asset path (an absolute one must lie inside the content folder) ending in ".json".</summary>
    private string AssetPath(string path, string label)
    {
        string rel = path.Replace('\\', '/');
        if (Path.IsPathRooted(path))
        {
            rel = Path.GetRelativePath(Store.ContentRoot, Path.GetFullPath(path)).Replace('\\', '/');
            if (rel == ".." || rel.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(rel))
            {
                throw new ArgumentException($"{label}: '{path}' lies outside the content folder '{Store.ContentRoot}'.");
            }
        }
        if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"{label}: '{path}' is not an asset file (a .json path under the content folder).");
        }
        try
        {
            Store.FullPath(rel);
        }
        catch (Exception ex) when (ex is ArgumentException or ContentException)
        {
            throw new ArgumentException($"{label}: '{path}': {Plain(ex)}", ex);
        }
        return rel;
    }

    /// <summary>A path relative to the content folder (staying inside it) or absolute.</summary>
    private string FilePath(string path)
    {
        if (Path.IsPathRooted(path))
        {
            return Path.GetFullPath(path);
        }
        try
        {
            return Store.FullPath(path.Replace('\\', '/'));
        }
        catch (Exception ex) when (ex is ArgumentException or ContentException)
        {
            throw new ArgumentException($"'{path}': {Plain(ex)}", ex);
        }
    }

    /// <summary>
    /// The PLY file's text, or its bytes when the header declares a binary format. Only a regular
    /// file is read. Text reading stops after the header and one point line more than the line budget
    /// takes (<c>Truncated</c> is then true), so an endless or huge file costs no more than the
    /// budget; the size the file claims is only an early refusal.
    /// </summary>
    private (string? Text, byte[]? Binary, bool Truncated) ReadPly(string path) => ReadPlyFile(FilePath(path));

    /// <summary>The PLY file at the full path <paramref name="full"/>, read as <see cref="ReadPly"/> says.</summary>
    internal static (string? Text, byte[]? Binary, bool Truncated) ReadPlyFile(string full)
    {
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            throw new ArgumentException(Directory.Exists(full) ? $"'{full}' is a folder, not a PLY file." : $"no PLY file '{full}'.");
        }
        if (info.Length > MaxPlyBytes)
        {
            throw new ArgumentException($"'{full}' is {info.Length} bytes; PLY files above {MaxPlyBytes} bytes are refused.");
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

    /// <summary>The bytes of a regular file no larger than <see cref="MaxVoxBytes"/>, however much a device would yield.</summary>
    private static byte[] ReadModelFile(string full)
    {
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            throw new ArgumentException(Directory.Exists(full) ? $"'{full}' is a folder, not a .vox file." : $"no .vox file '{full}'.");
        }
        if (info.Length > MaxVoxBytes)
        {
            throw new ArgumentException($"'{full}' is {info.Length} bytes; model files above {MaxVoxBytes} bytes are refused.");
        }
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!stream.CanSeek)
        {
            throw new ArgumentException($"'{full}' is not a regular file (a pipe or device); give the path of a .vox file.");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0)
        {
            throw new ArgumentException($"'{full}' yields more than the {bytes.Length} bytes it claims (a device?); give the path of a .vox file.");
        }
        return bytes;
    }

    /// <summary>An exception's message without the parameter name that argument errors append.</summary>
    private static string Plain(Exception ex) =>
        ex is ArgumentException { ParamName: { } p } ? ex.Message.Replace($" (Parameter '{p}')", "", StringComparison.Ordinal) : ex.Message;
}
