using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Pointfall.Platform.Storage;

/// <summary>Shared JSON settings and path checks of scene and asset files.</summary>
internal static class ContentJson
{
    /// <summary>Nesting beyond this is refused while parsing, before any value is built.</summary>
    public const int MaxDepth = 64;

    public static readonly JsonDocumentOptions ReadOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A field given twice is an authoring slip; refuse it rather than let one value win silently.
        AllowDuplicateProperties = false,
    };

    public static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Files are read by people and by this program only; keep non-ASCII text legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    /// <summary>Reads a whole file, refusing one larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadBounded(string fullPath, string shownPath, long maxBytes)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists)
        {
            throw new ContentException($"{shownPath}: no such file (looked for '{fullPath}').");
        }
        if (info.Length > maxBytes)
        {
            throw new ContentException($"{shownPath}: the file is {info.Length} bytes; at most {maxBytes} bytes are accepted for a file of this kind.");
        }
        return File.ReadAllBytes(fullPath);
    }

    /// <summary>
    /// Parses a file's bytes. The parser leaves the text of strings unchecked until it is read, so
    /// malformed UTF-8 and escaped lone surrogates ("\uD800") are refused here, with the file's
    /// name, rather than failing later wherever a name or value happens to be read.
    /// </summary>
    public static JsonDocument Parse(byte[] bytes, string shownPath)
    {
        if (!Utf8.IsValid(bytes))
        {
            throw new ContentException($"{shownPath}: not valid UTF-8 text (a malformed byte sequence at byte {FirstInvalidUtf8(bytes)}).");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{shownPath}: not valid JSON ({ex.Message})", ex);
        }
        if (bytes.AsSpan().IndexOf("\\u"u8) >= 0 && FirstBadEscape(bytes) is long at)
        {
            doc.Dispose();
            throw new ContentException($"{shownPath}: not valid JSON (the string at byte {at} holds an escaped lone surrogate, which is no character).");
        }
        return doc;
    }

    private static long FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        long at = 0;
        while (!bytes.IsEmpty)
        {
            if (Rune.DecodeFromUtf8(bytes, out _, out int used) != OperationStatus.Done)
            {
                return at;
            }
            bytes = bytes[used..];
            at += used;
        }
        return at;
    }

    /// <summary>The start of the first escaped string or name that does not decode to text, or null.</summary>
    private static long? FirstBadEscape(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            MaxDepth = MaxDepth,
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
            {
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    return reader.TokenStartIndex;
                }
            }
        }
        return null;
    }

    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(1 << 16);
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            write(w);
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Checks a content-relative path ("voxels/Stone.json") and returns the full path under
    /// <paramref name="root"/>. Rooted paths, backslashes, empty, "." and ".." segments are refused,
    /// and so is a path that a symbolic link inside the folder leads out of it, so no file can make
    /// the program read or write outside the content folder.
    /// </summary>
    public static string Resolve(string root, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\\', StringComparison.Ordinal) || relative.Contains(':', StringComparison.Ordinal) ||
            relative.StartsWith('/') || Path.IsPathRooted(relative) || relative.Any(char.IsControl))
        {
            throw new ArgumentException($"'{relative}' is not a relative content path (forward slashes, inside the content folder).", nameof(relative));
        }
        foreach (string seg in relative.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == "..")
            {
                throw new ArgumentException($"'{relative}' is not a relative content path (forward slashes, inside the content folder).", nameof(relative));
            }
        }
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relative}' lies outside the content folder.", nameof(relative));
        }
        // The text stays inside; a link among its folders could still lead out.
        if (!RealPath.IsInside(root, full))
        {
            throw new ArgumentException($"'{relative}' leads out of the content folder through a symbolic link.", nameof(relative));
        }
        return full;
    }
}
