namespace Pointfall.Platform.Storage;

/// <summary>
/// Where the game keeps its files. The data folder (settings store, saves) is the one given by
/// <c>--data-dir DIR</c>, else the environment variable <c>POINTFALL_DATA_DIR</c>, else the user's data
/// folder (<c>$XDG_DATA_HOME</c>, or <c>~/.local/share</c>, with <c>pointfall</c> below it; the local
/// application-data folder on Windows). The content folder (scenes, data assets) is
/// <c>POINTFALL_CONTENT_DIR</c>, else a <c>content</c> folder beside <c>Pointfall.slnx</c> found by
/// walking up from the executable, else <c>content</c> beside the executable.
/// </summary>
public static class DataFolders
{
    public const string DataDirVariable = "POINTFALL_DATA_DIR";
    public const string ContentDirVariable = "POINTFALL_CONTENT_DIR";
    public const string SettingsFileName = "settings.db";

    /// <summary>
    /// The data folder for these command-line arguments; <paramref name="environment"/> reads a
    /// variable (defaults to the process environment). The folder is not created here.
    /// </summary>
    public static string ResolveDataDir(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    throw new ArgumentException("--data-dir needs a folder.", nameof(args));
                }
                return Path.GetFullPath(args[i + 1]);
            }
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                string value = args[i]["--data-dir=".Length..];
                if (string.IsNullOrWhiteSpace(value))
                {
                    throw new ArgumentException("--data-dir needs a folder.", nameof(args));
                }
                return Path.GetFullPath(value);
            }
        }
        string? fromEnv = environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }
        return Path.Combine(UserDataRoot(environment), "pointfall");
    }

    /// <summary>The settings store's file inside a data folder.</summary>
    public static string SettingsPath(string dataDir) => Path.Combine(dataDir, SettingsFileName);

    /// <summary>The content folder; see the class summary for the search order.</summary>
    public static string ResolveContentDir(Func<string, string?>? environment = null, string? startDir = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? fromEnv = environment(ContentDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }
        string start = startDir ?? AppContext.BaseDirectory;
        for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Pointfall.slnx")) && Directory.Exists(Path.Combine(d.FullName, "content")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }
        return Path.Combine(Path.GetFullPath(start), "content");
    }

    private static string UserDataRoot(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        string? xdg = environment("XDG_DATA_HOME");
        // The XDG rules ignore a relative value.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }
}
