using Pointfall.Desktop.Rendering;
using Pointfall.Desktop.UI;
using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// Sets up the editing environment for a world opened with --edit: the <see cref="EditorSession"/>
/// (free camera, Ctrl+S, create-asset menu, gizmo selection) and, on a windowed host, the "Editing"
/// window beside the inspector, whose selection the gizmos follow. Headless hosts get the session
/// alone. Which behaviours run while editing is the engine's rule (<see cref="RunsInEditorAttribute"/>).
/// </summary>
public static class EditingEnvironment
{
    /// <summary>
    /// Readies <paramref name="world"/>'s session and, when <paramref name="overlays"/> (the host's,
    /// in drawing order) hold the inspector's, adds the "Editing" window to it.
    /// </summary>
    public static EditorSession Attach(World world, IReadOnlyList<IFrameOverlay> overlays, Func<string, bool> isCodeScene)
    {
        EditorSession session = world.GetSystem<EditorSession>();
        session.IsCodeScene = isCodeScene;
        foreach (IFrameOverlay overlay in overlays)
        {
            if (overlay is UiOverlay ui)
            {
                session.Selection = () => ui.Inspector.Selected;
                ui.Inspector.Windows.Add(new EditorWindow(session).Draw);
                break;
            }
        }
        return session;
    }
}
