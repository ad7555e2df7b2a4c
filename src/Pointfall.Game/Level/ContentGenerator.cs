using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Level;

/// <summary>
/// Writes the game's generated content: the level's assets and the "Game" scene file. Generation
/// is deterministic, so running it again reproduces the committed files byte for byte. The folders
/// it owns (<see cref="OwnedFolders"/>) and the game scene are replaced as a whole; everything else
/// in the content folder (the menu and loading scenes) is left alone.
/// </summary>
public static class ContentGenerator
{
    public static readonly string[] OwnedFolders = ["voxels", GameContent.StructuresFolder, GameContent.SoundsFolder, GameContent.UiFolder];

    public static readonly string GameScenePath = SceneManager.ScenePath(GameScene.Name);

    /// <summary>Content-relative paths of every generated file under <paramref name="contentDir"/>, sorted.</summary>
    public static IReadOnlyList<string> GeneratedFiles(string contentDir)
    {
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

    /// <summary>Generates everything into <paramref name="contentDir"/>, replacing what an earlier run wrote there.</summary>
    public static IReadOnlyList<string> Generate(string contentDir)
    {
        string root = Path.GetFullPath(contentDir);
        Directory.CreateDirectory(root);
        foreach (string folder in OwnedFolders)
        {
            string full = Path.Combine(root, folder);
            if (Directory.Exists(full))
            {
                Directory.Delete(full, recursive: true);
            }
        }
        string scene = Path.Combine(root, GameScenePath);
        if (File.Exists(scene))
        {
            File.Delete(scene);
        }

        var types = new TypeRegistry();
        types.Register(typeof(GameScene).Assembly);
        var world = new World { IsEditing = true };
        world.Log.ConsoleEnabled = false;
        var store = new AssetStore(root, types, world.Log);
        GameContent content = GameContent.Create();
        content.Save(store);
        GameScene.Build(world, content);
        Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
        SceneFile.Save(world, store, GameScenePath);
        return GeneratedFiles(root);
    }
}
