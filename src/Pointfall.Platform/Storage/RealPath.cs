namespace Pointfall.Platform.Storage;

/// <summary>
/// Paths with their symbolic links followed, for containment checks: a check made on the text of a
/// path alone lets a link inside a folder lead out of it. Thread-safe.
/// </summary>
public static class RealPath
{
    /// <summary>Links followed within one path before it is taken for a loop.</summary>
    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every link among its existing components replaced by what it points
    /// to; components that do not exist yet are kept as they are.
    /// </summary>
    public static string Of(string path)
    {
        int links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>True when <paramref name="path"/>, links followed, is <paramref name="folder"/> or lies inside it (links followed too).</summary>
    public static bool IsInside(string folder, string path)
    {
        string root = Path.TrimEndingDirectorySeparator(Of(folder));
        string full = Path.TrimEndingDirectorySeparator(Of(path));
        StringComparison cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(full, root, cmp) || full.StartsWith(root + Path.DirectorySeparatorChar, cmp);
    }

    private static string Resolve(string full, ref int links)
    {
        string? root = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(root))
        {
            return full;
        }
        string current = root;
        string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                {
                    throw new IOException($"'{full}' has too many levels of symbolic links.");
                }
                // A relative link is taken from the folder holding it; the target may hold links itself.
                next = Resolve(Path.GetFullPath(Path.Combine(current, target)), ref links);
            }
            else if (!info.Exists)
            {
                return Path.Combine([next, .. parts[(i + 1)..]]);
            }
            current = next;
        }
        return current;
    }
}
