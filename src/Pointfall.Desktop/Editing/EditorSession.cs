using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// The editing environment's per-world state while a scene is open for editing: the free camera,
/// Ctrl+S saving (every changed data asset, then the scene file), the create-asset menu and the
/// selection handed to the gizmos. Does nothing unless <see cref="World.IsEditing"/> is set. Main
/// thread only; the program configures it through <see cref="EditingEnvironment.Attach"/>.
/// </summary>
public sealed class EditorSession : WorldSystem
{
    public FreeCamera Camera { get; } = new();

    /// <summary>Names of scenes built in code: saving writes their changed assets but no scene file.</summary>
    public Func<string, bool> IsCodeScene { get; set; } = static _ => false;

    /// <summary>The inspector's selection, read at the start of each frame for the gizmos.</summary>
    public Func<SceneObject?>? Selection { get; set; }

    /// <summary>The last save, create or import result, shown in the editing window.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The last import's result (its summary lines or its reason), shown in the editing window.</summary>
    public StructureImportResult? LastImport { get; private set; }

    /// <summary>How the editing window's import fields are named in error texts.</summary>
    public static StructureImportLabels ImportLabels { get; } = new("Structure asset", "Voxel manager", "Voxels per unit");

    public AssetStore Assets => World.GetSystem<SceneManager>().Assets;

    public CreateAssetMenu Menu => new(Assets.Types);

    protected internal override void OnFrameBegin()
    {
        if (!World.IsEditing)
        {
            return;
        }
        World.GetSystem<Gizmos>().Selected = Selection?.Invoke();
        InputState input = World.Input;
        if (input.AnyCtrl && input.GetKeyDown(Key.S))
        {
            Save();
        }
        Camera.Update(World, World.Time.UnscaledDeltaTime);
    }

    protected internal override void OnCleared() => Camera.Reset();

    /// <summary>
    /// Saves every changed data asset and then the scene file of the current scene (with the
    /// scene's own camera pose, not the flown one). Failures are logged and named in <see cref="Status"/>.
    /// </summary>
    public void Save()
    {
        SceneManager scenes = World.GetSystem<SceneManager>();
        AssetStore store = scenes.Assets;
        int changed = store.ChangedAssets.Count;
        int saved = store.SaveChanged();
        string assets = $"{saved} of {changed} changed assets saved";
        string name = scenes.CurrentSceneName;
        if (name.Length == 0)
        {
            Report(LogLevel.Warning, $"EDITOR: no scene is open; {assets}.");
            return;
        }
        if (IsCodeScene(name))
        {
            Report(saved == changed ? LogLevel.Info : LogLevel.Warning, $"EDITOR: '{name}' is built in code, so no scene file is written; {assets}.");
            return;
        }
        Camera.ShowScenePose();
        try
        {
            SceneFile.Save(World, store, SceneManager.ScenePath(name));
            Report(saved == changed ? LogLevel.Info : LogLevel.Warning, $"EDITOR: saved scene '{name}'; {assets}.");
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Report(LogLevel.Error, $"EDITOR: cannot save scene '{name}': {ex.Message}; {assets}.");
        }
        finally
        {
            Camera.ResumeFlight();
        }
    }

    /// <summary>Makes a new asset of the entry's type in a content folder; null (and a logged reason) when it cannot.</summary>
    public DataAsset? CreateAsset(CreateAssetEntry entry, string folder)
    {
        try
        {
            DataAsset asset = Menu.Create(entry, Assets, folder);
            Report(LogLevel.Info, $"EDITOR: created {entry.AssetType.Name} '{asset.AssetPath}'.");
            return asset;
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Report(LogLevel.Error, $"EDITOR: cannot create a {entry.AssetType.Name} in '{folder}': {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The voxel manager of the open scene's voxel world, as an asset path; empty when the scene has
    /// none. The import fields start from it.
    /// </summary>
    public string SceneVoxelManagerPath() =>
        World.Find(VoxelObject.VoxelWorldName)?.GetComponent<VoxelObjectsController>()?.voxelManager?.AssetPath ?? "";

    /// <summary>
    /// Imports a PLY point file (ASCII or binary; positions of a binary file times
    /// <paramref name="voxelsPerUnit"/>) or a voxel editor's ".vox" model, chosen by the file's
    /// extension, into the structure asset through the scene's own store, so a structure the scene
    /// has loaded is the one replaced. The result is kept in <see cref="LastImport"/> and logged.
    /// </summary>
    public StructureImportResult Import(string file, string structurePath, string managerPath, float voxelsPerUnit = 1f)
    {
        var importer = new StructureImport(Assets, ImportLabels);
        string extension = Path.GetExtension(file.Trim());
        StructureImportResult result =
            file.Trim().Length == 0 ? StructureImportResult.Refused("give the path of a .ply or .vox file.")
            : extension.Equals(".ply", StringComparison.OrdinalIgnoreCase) ? importer.ImportPly(file.Trim(), structurePath.Trim(), managerPath.Trim(), voxelsPerUnit)
            : extension.Equals(".vox", StringComparison.OrdinalIgnoreCase) ? importer.ImportVox(file.Trim(), structurePath.Trim(), managerPath.Trim())
            : StructureImportResult.Refused($"'{file}' is neither a .ply nor a .vox file.");
        LastImport = result;
        if (result.Succeeded)
        {
            int shown = ReloadShowing(result.Structure);
            Report(LogLevel.Info, $"EDITOR: imported '{file.Trim()}': {result.Lines[^1]}" +
                                  (shown > 0 ? $"; {shown} voxel object{(shown == 1 ? "" : "s")} showing it reloaded." : "."));
        }
        else
        {
            Report(LogLevel.Error, $"EDITOR: cannot import '{file.Trim()}': {result.Error}");
        }
        return result;
    }

    /// <summary>
    /// Reloads the voxel objects of the scene whose map was loaded from <paramref name="structure"/>,
    /// so the view shows what was just imported; objects not loaded yet read it at their first touch.
    /// </summary>
    private int ReloadShowing(VoxelStructureAttributes? structure)
    {
        if (structure is null)
        {
            return 0;
        }
        int n = 0;
        foreach (VoxelObject v in World.FindComponents<VoxelObject>(includeInactive: true))
        {
            if (v.isInit && ReferenceEquals(v.voxelStructureAttribute, structure))
            {
                v.ForceInit();
                n++;
            }
        }
        return n;
    }

    private void Report(LogLevel level, string message)
    {
        // Messages may quote paths and file contents; the window shows them as the log does.
        Status = LogText.Escape(message);
        switch (level)
        {
            case LogLevel.Error:
                World.Log.Error(message);
                break;
            case LogLevel.Warning:
                World.Log.Warning(message);
                break;
            default:
                World.Log.Info(message);
                break;
        }
    }
}
