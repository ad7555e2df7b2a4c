using System.Text;

namespace Pointfall.Platform.Scenes;

/// <summary>
/// Paths of scene objects in scene files: names from the root down, joined by '/'. A name that
/// several siblings share is followed by "[k]", its rank among them (0 first; "[0]" may be left out).
/// '/', '[' and '\' inside a name are escaped with '\'.
/// </summary>
internal static class ScenePath
{
    public static string Segment(string name, int rank, bool shared)
    {
        if (name.AsSpan().IndexOfAny('/', '[', '\\') < 0)
        {
            return shared ? string.Concat(name, "[", rank.ToString(System.Globalization.CultureInfo.InvariantCulture), "]") : name;
        }
        var sb = new StringBuilder(name.Length + 4);
        foreach (char c in name)
        {
            if (c is '/' or '[' or '\\')
            {
                sb.Append('\\');
            }
            sb.Append(c);
        }
        if (shared)
        {
            sb.Append('[').Append(rank).Append(']');
        }
        return sb.ToString();
    }

    /// <summary>The lookup key of a path: every segment with its rank spelled out. Null when malformed.</summary>
    public static string? Canonical(string path)
    {
        if (path.Length == 0)
        {
            return null;
        }
        var key = new StringBuilder(path.Length + 8);
        var name = new StringBuilder();
        int i = 0;
        while (i <= path.Length)
        {
            name.Clear();
            int rank = 0;
            while (i < path.Length && path[i] != '/' && path[i] != '[')
            {
                if (path[i] == '\\')
                {
                    if (++i >= path.Length)
                    {
                        return null;
                    }
                }
                name.Append(path[i++]);
            }
            if (i < path.Length && path[i] == '[')
            {
                int close = path.IndexOf(']', i);
                if (close < 0 || !int.TryParse(path.AsSpan(i + 1, close - i - 1), System.Globalization.NumberStyles.None, null, out rank))
                {
                    return null;
                }
                i = close + 1;
                if (i < path.Length && path[i] != '/')
                {
                    return null;
                }
            }
            if (key.Length > 0)
            {
                key.Append('/');
            }
            key.Append(Segment(name.ToString(), rank, shared: true));
            if (i >= path.Length)
            {
                break;
            }
            i++; // the '/'
            if (i == path.Length)
            {
                return null;
            }
        }
        return key.ToString();
    }
}
