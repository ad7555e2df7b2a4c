using System.Numerics;
using ImGuiNET;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// The "Editing" window beside the inspector: the open scene, saving, and the create-asset menu,
/// whose entries nest by their menu paths ("Voxel world/Voxel attribute") and create the asset in
/// the chosen content folder under its default name, and the Import menu's window, which brings a PLY
/// point file or a voxel editor's model into a structure asset. Immediate mode, drawn inside the
/// inspector's ImGui frame.
/// </summary>
public sealed class EditorWindow(EditorSession session)
{
    private static readonly Vector4 ErrorColour = new(1f, 0.45f, 0.4f, 1f);
    private static readonly Vector4 DoneColour = new(0.55f, 0.9f, 0.55f, 1f);

    private string _folder = "assets";
    private string _importFile = "";
    private string _importStructure = "structures/Imported.json";
    private string? _importManager;
    private float _voxelsPerUnit = 1f;

    /// <summary>The file to import: a .ply or .vox path, relative to the content folder or absolute.</summary>
    public string ImportFile { get => _importFile; set => _importFile = value; }

    /// <summary>The structure asset the import creates or replaces.</summary>
    public string ImportStructure { get => _importStructure; set => _importStructure = value; }

    /// <summary>The voxel manager whose type colours the file's colours are matched to; starts as the scene's.</summary>
    public string ImportManager { get => _importManager ?? session.SceneVoxelManagerPath(); set => _importManager = value; }

    /// <summary>Voxels per unit of a binary PLY file's positions (16 for the game's own scan export, in metres).</summary>
    public float VoxelsPerUnit { get => _voxelsPerUnit; set => _voxelsPerUnit = value; }

    /// <summary>Whether the "Import a structure" window is shown (the Import menu opens it, its close button hides it).</summary>
    public bool ImportOpen { get; set; }

    /// <summary>Where the Import button was drawn in the last frame, in window pixels; empty before the first.</summary>
    public (Vector2 Min, Vector2 Max) ImportButtonRect { get; private set; }

    public void Draw(World world)
    {
        if (!world.IsEditing)
        {
            return;
        }
        ImGuiViewportPtr vp = ImGui.GetMainViewport();
        ImGui.SetNextWindowPos(new Vector2(vp.WorkSize.X * 0.5f - 210f, 8f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vector2(420f, 150f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Editing", ImGuiWindowFlags.MenuBar))
        {
            if (ImGui.BeginMenuBar())
            {
                if (ImGui.BeginMenu("Create asset"))
                {
                    DrawMenu(session.Menu.Entries, 0, "");
                    ImGui.EndMenu();
                }
                if (ImGui.BeginMenu("Import"))
                {
                    if (ImGui.MenuItem("Structure from a PLY or .vox file..."))
                    {
                        ImportOpen = true;
                    }
                    ImGui.EndMenu();
                }
                ImGui.EndMenuBar();
            }
            string scene = world.GetSystem<SceneManager>().CurrentSceneName;
            ImGui.Text($"Scene: {(scene.Length == 0 ? "(none)" : scene)}");
            if (ImGui.Button("Save  (Ctrl+S)"))
            {
                session.Save();
            }
            ImGui.SameLine();
            ImGui.TextDisabled($"{session.Assets.ChangedAssets.Count} changed assets");
            ImGui.InputText("New asset folder", ref _folder, 256);
            if (session.Status.Length > 0)
            {
                ImGui.TextWrapped(session.Status);
            }
            ImGui.TextDisabled("Right mouse + WASD, Q/E: fly the camera (Shift: faster)");
        }
        ImGui.End();
        if (ImportOpen)
        {
            ImGui.SetNextWindowPos(new Vector2(vp.WorkSize.X * 0.5f - 230f, 166f), ImGuiCond.FirstUseEver);
            ImGui.SetNextWindowSize(new Vector2(460f, 290f), ImGuiCond.FirstUseEver);
            bool open = true;
            if (ImGui.Begin("Import a structure", ref open))
            {
                DrawImport();
            }
            ImGui.End();
            ImportOpen = open;
        }
    }

    private void DrawImport()
    {
        ImGui.InputText("File (.ply or .vox)", ref _importFile, 1024);
        ImGui.InputText("Structure asset", ref _importStructure, 512);
        string manager = ImportManager;
        if (ImGui.InputText("Voxel manager", ref manager, 512))
        {
            _importManager = manager;
        }
        if (ImGui.InputFloat("Voxels per unit", ref _voxelsPerUnit, 1f, 4f, "%.3f"))
        {
            _voxelsPerUnit = float.IsFinite(_voxelsPerUnit) ? System.Math.Clamp(_voxelsPerUnit, 0.001f, 1024f) : 1f;
        }
        if (ImGui.IsItemHovered())
        {
            ImGui.SetTooltip("Binary PLY only: positions are multiplied by this (16 for the game's scan export, in metres). ASCII points are voxel positions.");
        }
        if (ImGui.Button("Import"))
        {
            session.Import(_importFile, _importStructure, ImportManager, _voxelsPerUnit);
        }
        ImportButtonRect = (ImGui.GetItemRectMin(), ImGui.GetItemRectMax());
        if (session.LastImport is not { } last)
        {
            return;
        }
        if (last.Succeeded)
        {
            foreach (string line in last.Lines)
            {
                ImGui.TextColored(DoneColour, LogText.Escape(line));
            }
        }
        else
        {
            ImGui.PushTextWrapPos(0f);
            ImGui.TextColored(ErrorColour, LogText.Escape(last.Error));
            ImGui.PopTextWrapPos();
        }
    }

    /// <summary>Menus for the entries whose paths start with <paramref name="prefix"/>, one level at a time.</summary>
    private void DrawMenu(IReadOnlyList<CreateAssetEntry> entries, int depth, string prefix)
    {
        var submenus = new List<string>();
        foreach (CreateAssetEntry e in entries)
        {
            if (!e.MenuPath.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }
            string[] parts = e.MenuPath.Split('/');
            if (parts.Length - 1 > depth)
            {
                if (!submenus.Contains(parts[depth]))
                {
                    submenus.Add(parts[depth]);
                }
            }
            else if (ImGui.MenuItem(parts[^1]))
            {
                session.CreateAsset(e, _folder);
            }
        }
        foreach (string sub in submenus)
        {
            if (ImGui.BeginMenu(sub))
            {
                DrawMenu(entries, depth + 1, prefix + sub + "/");
                ImGui.EndMenu();
            }
        }
    }
}
