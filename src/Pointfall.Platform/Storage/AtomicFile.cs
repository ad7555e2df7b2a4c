namespace Pointfall.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content, never a
/// mix: the bytes go to a temporary file in the same folder, are flushed to the disk, and the
/// temporary file is then renamed over the target (an atomic replace on the same file system).
/// <para>
/// A process killed mid-write leaves its temporary file behind. The next successful write of the
/// same target removes such leftovers once they are older than <see cref="StaleAfter"/>: a file that
/// young may still belong to a writer in another process.
/// </para>
/// </summary>
public static class AtomicFile
{
    /// <summary>How old another writer's temporary file of the same target must be to count as abandoned.</summary>
    internal static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

    /// <summary><paramref name="beforeReplace"/> runs after the temporary file is complete and before the rename.</summary>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        RemoveAbandonedTemporaries(dir, Path.GetFileName(full));
    }

    /// <summary>Deletes old temporary files of <paramref name="name"/> (".name.&lt;32 hex digits&gt;.tmp") in <paramref name="dir"/>.</summary>
    private static void RemoveAbandonedTemporaries(string dir, string name)
    {
        string prefix = "." + name + ".";
        DateTime cutoff = DateTime.UtcNow - StaleAfter;
        try
        {
            foreach (string candidate in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                if (IsTemporaryName(Path.GetFileName(candidate), prefix) && File.GetLastWriteTimeUtc(candidate) < cutoff)
                {
                    TryDelete(candidate);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Tidying is a courtesy: the write itself has succeeded.
        }
    }

    private static bool IsTemporaryName(string fileName, string prefix)
    {
        if (fileName.Length != prefix.Length + 32 + 4 || !fileName.StartsWith(prefix, StringComparison.Ordinal) ||
            !fileName.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }
        foreach (char c in fileName.AsSpan(prefix.Length, 32))
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Left behind; its dotted ".tmp" name keeps it out of every listing that loads content.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }
}
