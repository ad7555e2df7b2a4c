using System.Numerics;
using ImGuiNET;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// The "Editing" window beside the inspector: the open scene, saving, and the create-asset menu,
/// whose entries nest by their menu paths ("Voxel world/Voxel attribute") and create the asset in
/// the chosen content folder under its default name. Immediate mode, drawn inside the inspector's
/// ImGui frame.
/// </summary>
public sealed class EditorWindow(EditorSession session)
{
    private string _folder = "assets";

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
