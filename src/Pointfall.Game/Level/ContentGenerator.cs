using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Level;

/// <summary>
/// Writes the game's generated content: the level's assets and the "Game" scene file. Generation
/// is deterministic, so running it again reproduces the committed files byte for byte. The files
/// written are listed in <see cref="ManifestName"/> at the folder's root; a later run replaces
/// them and removes those it no longer writes, and never touches a file it did not write (an
/// author's own asset in a structures folder stays). It writes only into a folder it recognises as
/// a content folder (one with that list or with scenes), or an empty or new one.
/// </summary>
public static class ContentGenerator
{
    public static readonly string[] OwnedFolders = ["voxels", GameContent.StructuresFolder, GameContent.SoundsFolder, GameContent.UiFolder];

    public static readonly string GameScenePath = SceneManager.ScenePath(GameScene.Name);

    /// <summary>The list of generated files, one content-relative path a line, sorted.</summary>
    public const string ManifestName = ".generated-files";

    /// <summary>
    /// Content-relative paths of every generated file under <paramref name="contentDir"/>, sorted:
    /// the list the last run left, or, without one, what the generated folders hold.
    /// </summary>
    public static IReadOnlyList<string> GeneratedFiles(string contentDir)
    {
        if (ReadManifest(Path.GetFullPath(contentDir)) is { } listed)
        {
            return listed;
        }
        var files = new List<string>();
        foreach (string folder in OwnedFolders)
        {
            string full = Path.Combine(contentDir, folder);
            if (Directory.Exists(full))
            {
                files.AddRange(Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                    .Select(f => Path.GetRelativePath(contentDir, f).Replace('\\', '/')));
            }
        }
        if (File.Exists(Path.Combine(contentDir, GameScenePath)))
        {
            files.Add(GameScenePath);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Generates everything into <paramref name="contentDir"/>, replacing what an earlier run wrote
    /// there. Throws <see cref="ArgumentException"/> for a folder that is neither empty nor a
    /// content folder, with nothing written.
    /// </summary>
    public static IReadOnlyList<string> Generate(string contentDir)
    {
        string root = Path.GetFullPath(contentDir);
        CheckRecognised(root);
        List<string> previous = ReadManifest(root) ?? [];
        Directory.CreateDirectory(root);

        // Everything is made in a scratch folder first, so a failure half-way leaves the earlier
        // files whole, and the list of what this run writes is exactly what the scratch holds.
        string scratch = Path.Combine(root, ".generating-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var types = new TypeRegistry();
            types.Register(typeof(GameScene).Assembly);
            var world = new World { IsEditing = true };
            world.Log.ConsoleEnabled = false;
            var store = new AssetStore(scratch, types, world.Log);
            GameContent content = GameContent.Create();
            content.Save(store);
            GameScene.Build(world, content);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(scratch, GameScenePath))!);
            SceneFile.Save(world, store, GameScenePath);

            List<string> written = Directory.EnumerateFiles(scratch, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(scratch, f).Replace('\\', '/'))
                .ToList();
            written.Sort(StringComparer.Ordinal);
            foreach (string f in written)
            {
                string to = Path.Combine(root, f);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(Path.Combine(scratch, f), to, overwrite: true);
            }
            var keep = new HashSet<string>(written, StringComparer.Ordinal);
            foreach (string f in previous.Where(f => !keep.Contains(f)))
            {
                string stale = Path.Combine(root, f);
                if (File.Exists(stale))
                {
                    File.Delete(stale);
                }
            }
            File.WriteAllText(Path.Combine(root, ManifestName), string.Concat(written.Select(static f => f + "\n")));
            return written;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>A new or empty folder, one with the list of an earlier run, or one holding scenes.</summary>
    private static void CheckRecognised(string root)
    {
        if (!Directory.Exists(root))
        {
            if (File.Exists(root))
            {
                throw new ArgumentException($"'{root}' is a file, not a content folder.");
            }
            return;
        }
        if (File.Exists(Path.Combine(root, ManifestName)) || !Directory.EnumerateFileSystemEntries(root).Any())
        {
            return;
        }
        string scenes = Path.Combine(root, "scenes");
        if (Directory.Exists(scenes) && Directory.EnumerateFiles(scenes, "*.json").Any())
        {
            return;
        }
        throw new ArgumentException(
            $"'{root}' is not a content folder (it has no scenes and no list of generated files) and is not empty; " +
            "give the game's content folder or an empty or new one.");
    }

    /// <summary>
    /// The list an earlier run left, or null without one. Only paths this generator can write are
    /// taken (inside the generated folders, or the game scene), so a hand-edited list cannot make a
    /// run delete anything else.
    /// </summary>
    private static List<string>? ReadManifest(string root)
    {
        string path = Path.Combine(root, ManifestName);
        if (!File.Exists(path))
        {
            return null;
        }
        var files = new List<string>();
        foreach (string line in File.ReadLines(path))
        {
            string f = line.Trim();
            if (f.Length > 0 && IsGeneratedPath(f))
            {
                files.Add(f);
            }
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static bool IsGeneratedPath(string f)
    {
        if (Path.IsPathRooted(f) || f.Contains('\\') || f.Split('/').Any(static s => s is "" or "." or ".."))
        {
            return false;
        }
        return f == GameScenePath || OwnedFolders.Any(o => f.StartsWith(o + "/", StringComparison.Ordinal));
    }
}
