using System.Text;

namespace Pointfall.Game.Saves;

/// <summary>
/// Where each save name's file lives: "slot-NAME.save" in the saves folder, "slot.save" for the empty
/// name. A save name is the player's (or a first-load list's) text, so it is never trusted as a path:
/// lower-case ASCII letters, digits, '_' and '-' stand as they are and every other byte of its UTF-8
/// form becomes "~" and two lower-case hex digits. The file name thus has no separator, no dot to
/// climb with, no reserved device name, and two names that differ only in case stay two files on a
/// file system that ignores case.
/// </summary>
public static class WorldSaveSlots
{
    public const string Extension = ".save";

    /// <summary>Longest save name taken, in UTF-8 bytes; the encoded file name stays well inside every file system's limit.</summary>
    public const int MaxNameBytes = 60;

    /// <summary>The file name for <paramref name="saveName"/>; throws <see cref="ArgumentException"/> for a name past <see cref="MaxNameBytes"/>.</summary>
    public static string FileName(string saveName)
    {
        ArgumentNullException.ThrowIfNull(saveName);
        if (saveName.Length == 0)
        {
            return "slot" + Extension;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(saveName);
        if (bytes.Length > MaxNameBytes)
        {
            throw new ArgumentException($"the save name is {bytes.Length} bytes long; at most {MaxNameBytes} are taken", nameof(saveName));
        }
        var s = new StringBuilder("slot-", 5 + bytes.Length * 3 + Extension.Length);
        foreach (byte b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'_' or (byte)'-')
            {
                s.Append((char)b);
            }
            else
            {
                s.Append('~').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return s.Append(Extension).ToString();
    }

    /// <summary>The full path of <paramref name="saveName"/>'s file in <paramref name="folder"/>, checked to lie inside it.</summary>
    public static string PathOf(string folder, string saveName)
    {
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, FileName(saveName)));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new ArgumentException("the save name does not make a file inside the saves folder", nameof(saveName));
        }
        return full;
    }
}
