/*
 * Drives the editing tools through real rendering and judges them by the pixels of a screenshot
 * and, for imports, by the stored assets as well. Two tests go through RunProgram, which starts
 * the desktop program with a fixed clock and no audio and turns its PNG into a Screenshot. The
 * gizmo test renders a hand-built world in a DesktopHost, and the import button test draws a
 * UiOverlay into an off-screen GL target and feeds it SDL mouse events. Screenshot rows count from
 * the top, while the atlas layout counts from the bottom, so positions are flipped before a pixel
 * is read.
 */
using System.Numerics;
using Pointfall.Desktop.Editing;
using Pointfall.Desktop.Rendering;
using Pointfall.Desktop.Tests.UI;
using Pointfall.Desktop.UI;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Tests.Editing;

/// <summary>The editing environment and the authoring tools in a real window, judged by the pixels.</summary>
public sealed class EditingWindowTests : IDisposable
{
    /// <summary>
    /// Created anew for each test, because xUnit builds a fresh instance of the class per test. It
    /// serves as the program's data folder and holds the scripts and screenshots until Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pf-editing-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The screenshot switch makes the program write the file that is read back here, so a run that
    /// fails must stop at the assert, with the program's error text as the message. The returned
    /// code is therefore 0 whenever the method returns.
    /// </summary>
    private (int Code, string Err, Screenshot Shot) RunProgram(string shotName, params string[] args)
    {
        string shot = Path.Combine(_dir, shotName);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = DesktopProgram.Run([.. args, "--fixed-time", "--no-audio", "--data-dir", _dir, "--screenshot", shot], o, e);
        Assert.True(code == 0, e.ToString());
        // This copy lies outside the test's own folder, so it survives Dispose and can be looked
        // at after a failure. Overwriting keeps a second run from failing on the copy left by the
        // first.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "pointfall-authoring-" + shotName), overwrite: true);
        byte[] png = File.ReadAllBytes(shot);
        Texture2D t = Texture2D.LoadPng(png);
        byte[] rgba = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                // The rows are turned over here: output row 0 is filled from texture row Height -
                // 1, which gives the top-left origin the tests count from.
                Color c = t.GetPixel(x, t.Height - 1 - y);
                // Four bytes per pixel, row by row. Adding 0.5 before the cast rounds to the
                // nearest level instead of cutting down, so 0.5 becomes 128 and not 127. Alpha is
                // set to 255 whatever the texture holds.
                int i = (y * t.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f), 255);
            }
        }
        return (code, e.ToString(), new Screenshot(t.Width, t.Height, rgba));
    }

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha. The default tolerance of 0.02 is
    /// about 5 of 255 levels, enough for the rounding to bytes.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance = 0.02f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>The window pixel (top-left origin) at the centre of atlas cell (x, y) of the atlas editor scene.</summary>
    private static (int X, int Y) CellPixel(int x, int y) =>
        ((int)(AtlasEditorScene.AtlasCorner.X + (x + 0.5f) * AtlasEditorScene.CellPixels),
         720 - (int)(AtlasEditorScene.AtlasCorner.Y + (y + 0.5f) * AtlasEditorScene.CellPixels));

    /// <summary>
    /// The positions from CellPixel hold only for a window 720 pixels high, and no size is passed
    /// to the program, so this test relies on the default height.
    /// </summary>
    [WindowFact]
    public void The_atlas_editor_opened_for_editing_picks_the_cell_under_the_mouse()
    {
        (int px, int py) = CellPixel(5, 7);
        (int hx, int hy) = CellPixel(10, 12);
        string script = Path.Combine(_dir, "pick.txt");
        // The click lands on cell (5, 7) and the pointer then moves on to (10, 12), so the last
        // pick and the hovered cell differ and each swatch can be checked against its own cell.
        File.WriteAllText(script, $"3 pointer move {px} {py}\n6 pointer down {px} {py}\n8 pointer up {px} {py}\n12 pointer move {hx} {hy}\n");

        (_, _, Screenshot shot) = RunProgram("atlas-edit.png", "--scene", AtlasEditorScene.Name, "--edit", "--frames", "20", "--input-script", script);

        Color picked = AtlasEditorScene.CellColor(5, 7);
        // The picked cell is drawn in its inverse colour, so a channel of 0.2 must read 0.8 at the
        // cell's centre.
        Near(new Color(1f - picked.R, 1f - picked.G, 1f - picked.B), shot.GetPixel(px, py));
        // The swatch of the last pick shows the cell's own colour; the hover swatch the hovered one.
        (int lx, int ly) = ((int)(AtlasEditorScene.AtlasCorner.X + 256f + 44f), 720 - (int)(AtlasEditorScene.AtlasCorner.Y + 144f));
        Near(picked, shot.GetPixel(lx, ly));
        // Window rows count downwards, so subtracting 80 reads the swatch above the one for the
        // pick.
        Near(AtlasEditorScene.CellColor(10, 12), shot.GetPixel(lx, ly - 80));
        // A cell that was neither clicked nor hovered must keep its plain colour, which shows that
        // the inversion does not spread over the atlas.
        Near(AtlasEditorScene.CellColor(2, 2), shot.GetPixel(CellPixel(2, 2).X, CellPixel(2, 2).Y));
    }

    [WindowFact]
    public void The_selected_gizmo_sphere_is_outlined_while_editing_and_not_in_play()
    {
        // Builds and renders the same scene from scratch on each call and returns the number of
        // nearly pure green pixels. Only IsEditing differs between the two calls, so a difference
        // in the count comes from that flag.
        int Greens(bool editing)
        {
            var world = new World(1) { IsEditing = editing };
            world.Log.ConsoleEnabled = false;
            TestScenes.Plain(world);
            TestScenes.Camera(world);
            SceneObject marker = world.CreateObject("Marker");
            marker.Transform.Position = new Vector3(0f, 0f, 5f);
            marker.AddComponent<DrawGizmosSphere>(d =>
            {
                d.gizmosRadius = 1.5f;
                d.gizmosColor = Color.Green;
            });
            // The marker is selected in both modes, so the zero expected in play cannot come from
            // a missing selection.
            world.GetSystem<Gizmos>().Selected = marker;
            using DesktopHost host = TestScenes.Host(world);
            host.RunFrames(3);
            Screenshot shot = host.CaptureScreenshot();
            if (editing)
            {
                shot.SavePng(Path.Combine(Path.GetTempPath(), "pointfall-authoring-gizmo.png"));
            }
            int n = 0;
            for (int y = 0; y < shot.Height; y++)
            {
                for (int x = 0; x < shot.Width; x++)
                {
                    Color c = shot.GetPixel(x, y);
                    // Green has to be bright while red and blue stay below 0.2, which leaves out
                    // white, grey and pale pixels.
                    n += c.G > 0.5f && c.R < 0.2f && c.B < 0.2f ? 1 : 0;
                }
            }
            return n;
        }

        // The outline's exact size is left open, so a lower limit is enough while editing. In play
        // the count must be exactly 0.
        Assert.True(Greens(editing: true) > 300);
        Assert.Equal(0, Greens(editing: false));
    }

    [WindowFact]
    public void The_editing_windows_import_button_brings_a_ply_model_in_and_shows_the_summary()
    {
        const int width = 1280, height = 720;
        using var content = new StructureContent();
        File.WriteAllText(Path.Combine(content.Root, "house.ply"), StructureContent.HousePly(out int points, out int blue));
        using var gl = new OffscreenGl(width, height);
        using var overlay = new UiOverlay(gl.Gl);
        var world = new World(seed: 1) { IsEditing = true };
        world.Log.ConsoleEnabled = false;
        world.GetSystem<SceneManager>().Configure(content.NewStore());
        EditorSession session = EditingEnvironment.Attach(world, [overlay], static _ => false);
        VoxelObjectBuilder.CreateVoxelWorld(world, session.Assets.Load<VoxelManagerAttribute>(StructureContent.ManagerPath));
        EditorWindow window = new(session) { ImportOpen = true, ImportFile = "house.ply", ImportStructure = "structures/Imported.json" };
        // Leaves the import window as the only one drawn, so no other inspector window can cover
        // the button or take the click.
        overlay.Inspector.Windows.Clear();
        overlay.Inspector.Windows.Add(window.Draw);
        world.Step();

        // Draws one frame of the overlay without stepping the world. The clear comes first so that
        // nothing of the previous frame remains in the pixels that are read later.
        void Frame()
        {
            gl.Clear(0f, 0f, 0f);
            overlay.Draw(world, gl.Gl, width, height);
        }

        // The button's rectangle is read only after a first frame has been drawn, since drawing
        // the window is what lays the button out.
        Frame();
        // The test never sets ImportManager, so the window has to find the manager from the world
        // by itself.
        Assert.Equal(StructureContent.ManagerPath, window.ImportManager);
        Vector2 at = (window.ImportButtonRect.Min + window.ImportButtonRect.Max) * 0.5f;
        var move = new SDL.SDL_Event();
        move.motion.type = SDL.SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        (move.motion.x, move.motion.y) = (at.X, at.Y);
        var press = new SDL.SDL_Event();
        press.button.type = SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        press.button.button = 1;
        press.button.down = true;
        (press.button.x, press.button.y) = (at.X, at.Y);
        // SDL_Event is a struct, so this assignment copies it and the changes below leave the
        // press event as it was.
        SDL.SDL_Event release = press;
        release.button.type = SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        release.button.down = false;
        // Each event is followed by a frame of its own, so the overlay sees the pointer arrive, go
        // down and come up one after the other. The extra frame at the end gives the summary a
        // chance to be drawn after the import.
        overlay.HandleEvent(move);
        Frame();
        overlay.HandleEvent(press);
        Frame();
        overlay.HandleEvent(release);
        Frame();
        Frame();

        Assert.True(session.LastImport is { Succeeded: true }, session.LastImport?.Error ?? "the button did not import");
        // Blue matches no voxel type, so the blue points are read but not stored.
        Assert.Contains($"points stored: {points - blue}", session.LastImport!.Lines);
        // Loaded through a new store instead of the session's, so the check does not lean on the
        // object the session holds in memory.
        Assert.Equal(points - blue, content.NewStore().Load<VoxelStructureAttributes>("structures/Imported.json").VoxelStructParts.Count);
        var shot = new Screenshot(width, height, gl.ReadTopDown());
        shot.SavePng(Path.Combine(Path.GetTempPath(), "pointfall-authoring-import-panel.png"));
        // The summary is drawn in the panel's green below the button.
        int green = 0;
        // Scans at most 300 by 120 pixels from the button's lower left corner, clipped to the
        // window so that GetPixel is never asked for a pixel outside the image.
        for (int y = (int)window.ImportButtonRect.Max.Y; y < System.Math.Min(height, (int)window.ImportButtonRect.Max.Y + 120); y++)
        {
            for (int x = (int)window.ImportButtonRect.Min.X; x < System.Math.Min(width, (int)window.ImportButtonRect.Min.X + 300); x++)
            {
                Color c = shot.GetPixel(x, y);
                // Green must lead red by more than 0.2, so light grey text with equal channels is
                // not counted.
                green += c.G > 0.6f && c.R < 0.7f && c.B < 0.7f && c.G - c.R > 0.2f ? 1 : 0;
            }
        }
        Assert.True(green > 200, $"{green} green summary pixels under the button");
    }

    [WindowFact]
    public void A_ply_model_imported_from_the_command_line_is_shown_by_a_scene()
    {
        using var content = new StructureContent();
        string ply = Path.Combine(content.Root, "house.ply");
        File.WriteAllText(ply, StructureContent.HousePly(out int points, out int blue));
        var o = new StringWriter();
        var e = new StringWriter();
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block, even when an assert fails in between.
        string? before = Environment.GetEnvironmentVariable(DataFolders.ContentDirVariable);
        Environment.SetEnvironmentVariable(DataFolders.ContentDirVariable, content.Root);
        try
        {
            int code = DesktopProgram.Run(["import-ply", "house.ply", "--structure", StructureContent.StructurePath, "--manager", StructureContent.ManagerPath], o, e);
            Assert.True(code == 0, e.ToString());
            Assert.Contains($"points stored: {points - blue}", o.ToString());
            // Saved once the import has created the structure, and before the program is started
            // with the scene's name.
            content.SaveHouseScene();

            (_, _, Screenshot shot) = RunProgram("ply-house.png", "--scene", "PLY House", "--frames", "4", "--width", "640", "--height", "360");

            int red = 0, green = 0, stone = 0;
            for (int y = 0; y < shot.Height; y++)
            {
                for (int x = 0; x < shot.Width; x++)
                {
                    Color c = shot.GetPixel(x, y);
                    red += c.R > 0.25f && c.G < 0.1f && c.B < 0.1f ? 1 : 0;
                    green += c.G > 0.25f && c.R < 0.1f && c.B < 0.1f ? 1 : 0;
                    // Near-equal channels count as stone. No limit is set on this number; it only
                    // appears in the failure message to help tell a dark picture from a wrong one.
                    stone += c.R > 0.15f && MathF.Abs(c.R - c.G) < 0.03f && MathF.Abs(c.G - c.B) < 0.03f ? 1 : 0;
                }
            }
            // At 640 by 360 there are 230400 pixels, so each colour needs a little under one
            // percent of the picture.
            Assert.True(red > 2000 && green > 2000, $"red {red}, green {green}, stone {stone}");
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolders.ContentDirVariable, before);
        }
    }
}
