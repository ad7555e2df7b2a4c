/*
 * Checks the UI overlay and its inspector by drawing them into an offscreen framebuffer and
 * reading the pixels back, and by feeding them hand-built SDL events. A drawing test builds a
 * world, steps it, clears the framebuffer, draws the overlay and compares chosen pixels with
 * positions worked out from the layout. An input test passes events to the overlay, draws or steps
 * so that they take effect, and then looks at the UI system or the component. The tests share no
 * objects: each makes its own context, overlay and world, and the overlay is declared after the
 * context so that it is disposed while the context still exists.
 */
using System.Numerics;
using Pointfall.Desktop.UI;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using StbImageWriteSharp;

namespace Pointfall.Desktop.Tests.UI;

/// <summary>
/// Keeps these tests from running beside other collections: they use SDL's video state, which
/// belongs to the whole process, and one of them measures allocations.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiWindowCollection
{
    public const string Name = "UI window";
}

/// <summary>Draws canvases for real through the overlay and looks at the pixels.</summary>
[Collection(UiWindowCollection.Name)]
public sealed class UiWindowTests
{
    public enum Tier
    {
        Low,
        High,
    }

    [Serializable]
    public sealed class Part
    {
        public string label = "part";
        public Int3 cell = new(1, 2, 3);
    }

    /// <summary>An authoring component with a one-shot switch, as the tools have.</summary>
    public sealed class Writer : Behaviour
    {
        public bool writeVoxels;
        public float brushSize = 1f;
        public int writes;

        /// <summary>
        /// Clears the switch before counting, so one tick gives one write however many frames
        /// follow. The count lets a test tell "ran once" from "ran in each frame".
        /// </summary>
        protected override void OnFrame()
        {
            if (writeVoxels)
            {
                writeVoxels = false;
                writes++;
            }
        }
    }

    /// <summary>One stored field of each kind the inspector edits.</summary>
    public sealed class Tuning : Behaviour
    {
        public bool enableThreding = true;
        public int maxParts = 500;
        [InspectorRange(0f, 1f)]
        public float volume = 0.5f;
        /// <summary>
        /// Holds line breaks of both kinds, "\\n" and "\\r\\n", so the inspector is given a
        /// multi-line string with mixed endings.
        /// </summary>
        public string input = "ply\nformat ascii 1.0\nelement vertex 3\nend_header\r\n0 0 0 255 0 0\n1 1 1 0 255 0";
        public Tier tier = Tier.High;
        public Vector3 offset = new(1f, 2f, 3f);
        public Color tint = new(0.2f, 0.6f, 1f, 1f);
        public List<Part> parts = [new Part()];
        public float[] weights = [0.25f, 0.75f];
        public Transform? target;
    }

    private const int W = 640;
    private const int H = 360;

    /// <summary>Where the last screenshot of each test is written, for a person to look at.</summary>
    private static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), $"pointfall-ui-{name}.png");

    /// <summary>
    /// Finds a pixel in a buffer that is W wide with four bytes per pixel and the top row first:
    /// (50, 50) starts at byte (50 * 640 + 50) * 4 = 128200. A buffer of another width would give
    /// wrong pixels without an error, so the test that draws at 1280 x 720 must not use this. Alpha
    /// is left out.
    /// </summary>
    private static (byte R, byte G, byte B) Px(byte[] rgba, int x, int y)
    {
        int i = (y * W + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Replaces the picture of an earlier run. Callers save before they assert on pixels, so a
    /// failing test still leaves its picture behind.
    /// </summary>
    private static void Save(byte[] rgba, string name)
    {
        using FileStream f = File.Create(ShotPath(name));
        new ImageWriter().WritePng(rgba, W, H, ColorComponents.RedGreenBlueAlpha, f);
    }

    /// <summary>
    /// Both anchors are the same point, so the size is the rectangle's own and does not stretch
    /// with the parent. Positions count from that anchor with y upwards: anchor (0, 1) with (150,
    /// -150) and size 300 puts the centre 50 pixels in from the top-left corner of a 640 x 360
    /// frame and covers 0..100 both ways.
    /// </summary>
    private static RectTransform Place(World world, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        RectTransform rt = world.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    [WindowFact]
    public void A_canvas_draws_its_image_text_and_slider_where_their_rect_transforms_say()
    {
        using var gl = new OffscreenGl(W, H);
        using var overlay = new UiOverlay(gl.Gl);
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        // Reference 1920 x 1080 on a 640 x 360 frame: one canvas unit is a third of a pixel.
        Image red = Place(world, canvas, "Panel", new Vector2(0f, 1f), new Vector2(150f, -150f), new Vector2(300f, 300f)).SceneObject.AddComponent<Image>();
        // As bytes, 0.9 * 255 = 229.5 and 0.1 * 255 = 25.5, which the checks below expect rounded
        // up to 230 and 26.
        red.Color = new Color(0.9f, 0.1f, 0.1f, 1f);
        Text text = Place(world, canvas, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 150f)).SceneObject.AddComponent<Text>();
        text.Value = "POINTFALL";
        text.FontSize = 120f;
        text.Alignment = TextAlignment.MiddleCenter;
        Slider slider = Place(world, canvas, "Volume", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1200f, 60f)).SceneObject.AddComponent<Slider>();
        slider.FillColor = new Color(0.1f, 0.8f, 0.2f, 1f);
        slider.TrackColor = new Color(0.1f, 0.1f, 0.6f, 1f);
        slider.Value = 0.25f;
        var checker = new Texture2D(2, 2);
        checker.SetPixel(0, 0, Color.Black);
        checker.SetPixel(1, 0, Color.White);
        checker.SetPixel(0, 1, Color.White);
        checker.SetPixel(1, 1, Color.Black);
        checker.Apply();
        Image textured = Place(world, canvas, "Swatch", new Vector2(1f, 1f), new Vector2(-150f, -150f), new Vector2(240f, 240f)).SceneObject.AddComponent<Image>();
        textured.Texture = checker;

        world.Step();
        gl.Clear(0f, 0f, 0f);
        overlay.Draw(world, gl.Gl, W, H);
        byte[] px = gl.ReadTopDown();
        Save(px, "canvas");

        // Panel: 0..100 x 0..100 pixels at the top-left corner.
        Assert.Equal((230, 26, 26), Px(px, 50, 50));
        // Two pixels inside the panel's edge at 100, and below two pixels outside it. This pins
        // the edge closely without depending on how the boundary pixel itself is covered.
        Assert.Equal((230, 26, 26), Px(px, 98, 98));
        Assert.Equal((0, 0, 0), Px(px, 102, 50));
        Assert.Equal((0, 0, 0), Px(px, 50, 102));

        // Slider: 400 x 20 pixels centred 50 pixels above the bottom (x 120..520, y 300..320);
        // the fill covers the first quarter (to x 220), the track the rest, away from the knob.
        Assert.Equal((26, 204, 51), Px(px, 150, 310));
        Assert.Equal((26, 26, 153), Px(px, 400, 310));
        // Four pixels above the track's top edge at 300, and then ten pixels right of its end at
        // 520: the slider must not spill out of its rectangle.
        Assert.Equal((0, 0, 0), Px(px, 400, 296));
        Assert.Equal((0, 0, 0), Px(px, 530, 310));

        // Text: bright glyph pixels only inside its 300 x 50 rectangle (x 170..470, y 155..205).
        int inside = 0, outside = 0;
        // The scan reaches 20 pixels past the text's rectangle at the sides and 35 above and
        // below, so spilled glyphs are counted as outside. It stays clear of the panel (to x 100),
        // the slider (from y 300) and the checker (from x 550), whose white would otherwise be
        // counted as text.
        for (int y = 120; y < 240; y++)
        {
            for (int x = 150; x < 490; x++)
            {
                (byte r, byte g, byte b) = Px(px, x, y);
                // Takes nearly white pixels and leaves out the darker, partly covered ones at
                // glyph edges.
                if (r > 200 && g > 200 && b > 200)
                {
                    if (x >= 170 && x < 470 && y >= 155 && y < 205)
                    {
                        inside++;
                    }
                    else
                    {
                        outside++;
                    }
                }
            }
        }
        // A minimum is asked for because zero pixels outside would also hold if no text were drawn
        // at all.
        Assert.True(inside > 400, $"only {inside} text pixels");
        Assert.Equal(0, outside);

        // Checker texture: 80 x 80 centred 50 pixels in from the top-right corner (x 550..630, y 10..90); its pixel (0, 1) is the
        // top-left quarter (white), pixel (0, 0) the bottom-left (black), since texture rows run bottom-up.
        Assert.Equal((255, 255, 255), Px(px, 580, 20));
        Assert.Equal((0, 0, 0), Px(px, 580, 60));
        Assert.Equal((0, 0, 0), Px(px, 620, 20));
        Assert.Equal((255, 255, 255), Px(px, 620, 60));
    }

    /// <summary>
    /// A two-line text ("\r\n" between the lines) draws as two lines, one above the other inside its
    /// rectangle; drawing the unchanged canvas again allocates nothing (the HUD's texts are drawn
    /// every frame).
    /// </summary>
    [WindowFact]
    public void A_text_of_two_lines_draws_them_one_above_the_other_and_redrawing_allocates_nothing()
    {
        using var gl = new OffscreenGl(W, H);
        using var overlay = new UiOverlay(gl.Gl);
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // 1200 x 600 canvas units centred: 400 x 200 pixels, x 120..520, y 80..280.
        Text text = Place(world, canvas, "Lines", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 600f)).SceneObject.AddComponent<Text>();
        text.Value = "WIDE TOP LINE\r\nLOW";
        text.FontSize = 150f;
        text.Alignment = TextAlignment.MiddleCenter;
        world.Step();
        gl.Clear(0f, 0f, 0f);
        overlay.Draw(world, gl.Gl, W, H);
        // The first draw may allocate while it prepares the text, so only the second is measured.
        // Clearing in between makes the pixels read later come from the second draw alone, which
        // shows that the redraw really drew.
        gl.Clear(0f, 0f, 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        overlay.Draw(world, gl.Gl, W, H);
        // Taken before the read-back and the screenshot, which allocate arrays of their own. The
        // counter covers this thread only, the one that draws.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        byte[] px = gl.ReadTopDown();
        Save(px, "two-lines");

        // Each line is 50 pixels high, the block of two centred: the top line in y 130..180, the lower in 180..230.
        (int minX, int maxX) top = Extent(px, 130, 180), low = Extent(px, 180, 230);
        // A band without bright pixels comes back as (int.MaxValue, -1) and fails here, before the
        // widths below are worked out from it.
        Assert.True(top.maxX > top.minX && low.maxX > low.minX, $"lines drawn at x {top} and {low}");
        Assert.True(top.maxX - top.minX > 2 * (low.maxX - low.minX), $"the long line spans {top}, the short one {low}");
        // The frame's middle is x 320. Both lines must have their middle within 12 pixels of it,
        // which a short line aligned to the long line's left edge would miss.
        Assert.True(System.Math.Abs((top.minX + top.maxX) / 2 - 320) < 12 && System.Math.Abs((low.minX + low.maxX) / 2 - 320) < 12,
            $"each line is centred on its own: {top}, {low}");
        // This point is inside the text's rectangle, which starts at y 80, but above the block of
        // lines, which starts at y 130. It must stay black.
        Assert.Equal((0, 0, 0), Px(px, 320, 100));
        Assert.Equal(0, allocated);
    }

    /// <summary>Leftmost and rightmost bright pixel in rows [y0, y1); (int.MaxValue, -1) when none.</summary>
    private static (int MinX, int MaxX) Extent(byte[] px, int y0, int y1)
    {
        // Starting from the two impossible ends lets the first bright pixel set both values and
        // leaves max below min when there is none.
        int min = int.MaxValue, max = -1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = 0; x < W; x++)
            {
                (byte r, byte g, byte b) = Px(px, x, y);
                if (r > 200 && g > 200 && b > 200)
                {
                    min = System.Math.Min(min, x);
                    max = System.Math.Max(max, x);
                }
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Follows one full cycle: F1 opens the inspector, a mouse move over its panel is consumed, and
    /// a second F1 closes it and gives the mouse back to the game. A true result from HandleEvent
    /// means the overlay kept the event.
    /// </summary>
    [WindowFact]
    public unsafe void The_inspector_opens_with_F1_shows_the_scene_and_keeps_the_mouse_from_the_game_while_over_it()
    {
        using var gl = new OffscreenGl(W, H);
        using var overlay = new UiOverlay(gl.Gl);
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        world.CreateObject("Canvas").AddComponent<Canvas>();
        SceneObject voxelWorld = world.CreateObject("VoxelWorld");
        voxelWorld.AddComponent<Tuning>();
        world.CreateObject("Chunk", voxelWorld);
        overlay.Inspector.Selected = voxelWorld;
        world.Log.Error("MESH: broken");
        world.Log.Error("MESH: broken");
        world.Step();

        var f1 = new SDL.SDL_Event();
        f1.key.type = SDL.SDL_EventType.SDL_EVENT_KEY_DOWN;
        f1.key.scancode = SDL.SDL_Scancode.SDL_SCANCODE_F1;
        f1.key.down = true;
        Assert.False(overlay.IsInspectorOpen(world));
        Assert.True(overlay.HandleEvent(f1));
        Assert.True(overlay.IsInspectorOpen(world));

        var move = new SDL.SDL_Event();
        move.motion.type = SDL.SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        move.motion.x = 60f;
        move.motion.y = 60f;
        // Draws and moves alternate so that the panels have been laid out and the overlay has seen
        // the pointer at (60, 60) before the checks. The first move comes after the first draw.
        for (int i = 0; i < 3; i++)
        {
            gl.Clear(0f, 0f, 0f);
            overlay.Draw(world, gl.Gl, W, H);
            overlay.HandleEvent(move);
        }
        byte[] px = gl.ReadTopDown();
        Save(px, "inspector");
        // The canvas is empty and the frame was cleared to black, so any colour here comes from
        // the inspector.
        Assert.NotEqual((0, 0, 0), Px(px, 60, 60));
        Assert.True(overlay.HandleEvent(move), "a mouse move over the hierarchy panel reached the game");
        Assert.False(world.GetSystem<UiSystem>().MouseEnabled);

        Assert.True(overlay.HandleEvent(f1));
        // The draw after closing comes before the move on purpose: the overlay gets a frame
        // without the inspector before it is asked again who owns the mouse.
        gl.Clear(0f, 0f, 0f);
        overlay.Draw(world, gl.Gl, W, H);
        Assert.False(overlay.HandleEvent(move));
        Assert.True(world.GetSystem<UiSystem>().MouseEnabled);
        Assert.Equal((0, 0, 0), Px(gl.ReadTopDown(), 60, 60));
    }

    [WindowFact]
    public void Fingers_from_the_window_become_touches_and_the_mouse_events_made_up_from_them_are_dropped()
    {
        using var gl = new OffscreenGl(W, H);
        using var overlay = new UiOverlay(gl.Gl);
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        RectTransform rt = Place(world, canvas, "Fire", new Vector2(1f, 0f), new Vector2(-150f, 150f), new Vector2(300f, 300f));
        rt.SceneObject.AddComponent<Image>();
        Button fire = rt.SceneObject.AddComponent<Button>();
        int clicks = 0;
        fire.Clicked += () => clicks++;
        // HandleEvent takes no frame size, so this draw is where the test gives the overlay the
        // 640 x 360 that the finger positions are fractions of.
        overlay.Draw(world, gl.Gl, W, H);

        // The button covers x 540..640, y 260..360 of the 640 x 360 frame; fingers report 0..1 of it.
        var down = new SDL.SDL_Event();
        down.tfinger.type = SDL.SDL_EventType.SDL_EVENT_FINGER_DOWN;
        down.tfinger.fingerID = (SDL.SDL_FingerID)7;
        // The button's centre, (590, 310), as fractions of the frame: about 0.922 and 0.861.
        down.tfinger.x = 590f / W;
        down.tfinger.y = 310f / H;
        // The event is a struct, so this is a copy with the same finger and place. Changing its
        // type leaves the press as it was.
        SDL.SDL_Event up = down;
        up.tfinger.type = SDL.SDL_EventType.SDL_EVENT_FINGER_UP;
        var synthetic = new SDL.SDL_Event();
        synthetic.button.type = SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        // SDL puts this id on mouse events it makes from touches. The overlay must consume such an
        // event, or one tap could press the button both as a finger and as a mouse.
        synthetic.button.which = SDL.SDL3.SDL_TOUCH_MOUSEID;
        Assert.True(overlay.HandleEvent(down));
        Assert.True(overlay.HandleEvent(synthetic));
        world.Step();
        Assert.True(fire.IsHeld);
        Assert.Contains(7, world.GetSystem<UiSystem>().PointersDown);
        Assert.True(overlay.HandleEvent(up));
        world.Step();
        // The press alone only holds the button; the click is counted after the finger lifts, and
        // once.
        Assert.Equal(1, clicks);
        Assert.Empty(world.GetSystem<UiSystem>().PointersDown);
    }

    [WindowFact]
    public void Ticking_a_switch_in_the_inspector_with_the_mouse_runs_the_components_operation_in_its_next_frame()
    {
        // These hide nothing of W and H: the frame is larger here, so the pixel helpers, which
        // assume 640 x 360, are not used.
        const int width = 1280, height = 720;
        using var gl = new OffscreenGl(width, height);
        using var overlay = new UiOverlay(gl.Gl) { InspectorToggled = true };
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        Writer writer = world.CreateObject("Writer").AddComponent<Writer>();
        overlay.Inspector.Selected = writer.SceneObject;
        world.Step();

        // Draws without stepping the world, so the inspector can take input while no component
        // runs.
        void Frame()
        {
            gl.Clear(0f, 0f, 0f);
            overlay.Draw(world, gl.Gl, width, height);
        }

        // The field's rectangle is asked for only after a frame has been drawn, since drawing is
        // what places the fields.
        Frame();
        Assert.True(overlay.Inspector.TryGetFieldRect("Writer.writeVoxels", out Vector2 min, out Vector2 max));
        // Eight pixels in from the field's left edge and halfway down, to land on the tick box: a
        // field 20 pixels high gives an offset of (8, 10).
        Vector2 at = min + new Vector2(8f, (max.Y - min.Y) * 0.5f);
        var move = new SDL.SDL_Event();
        move.motion.type = SDL.SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        (move.motion.x, move.motion.y) = (at.X, at.Y);
        var press = new SDL.SDL_Event();
        press.button.type = SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        press.button.button = 1;
        press.button.down = true;
        (press.button.x, press.button.y) = (at.X, at.Y);
        SDL.SDL_Event release = press;
        release.button.type = SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        release.button.down = false;

        // Move, press and release are each followed by a frame, so the inspector meets them one at
        // a time: first the pointer over the box, then the button down, then up.
        overlay.HandleEvent(move);
        Frame();
        Assert.True(overlay.HandleEvent(press), "the press on the inspector reached the game");
        Frame();
        overlay.HandleEvent(release);
        Frame();
        // The tick has set the field, but nothing has stepped the world since, so the component
        // has not acted yet.
        Assert.True(writer.writeVoxels);
        Assert.Equal(0, writer.writes);

        world.Step();
        Assert.Equal(1, writer.writes);
        Assert.False(writer.writeVoxels);
    }
}
