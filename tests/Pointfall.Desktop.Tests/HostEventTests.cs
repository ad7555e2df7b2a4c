/*
 * Pushes hand-built SDL events into the SDL queue and checks what DesktopHost does with them on
 * its next frame. Events go to the overlays first, and what they don't consume reaches
 * world.Input, where KeyWatcher reads it during the frame. Tests therefore push before they call
 * RunFrame or RunFrames, and look at the overlay, the input state or a screenshot afterwards.
 * Other cases cover how the loop ends and the screenshot key.
 */
using System.Numerics;
using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Pointfall.Desktop.Tests;

public sealed class HostEventTests
{
    /// <summary>Records what the game saw of the keys during its frame.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnFrame()
        {
            InputState i = World.Input;
            // GetKeyDown is true only in the frame of the press, so the whole input state is
            // captured here as one string that a test can compare in a single assertion.
            Seen.Add($"F={i.GetKeyDown(Key.F)} G={i.GetKeyDown(Key.G)} pointer={i.PointerPosition} delta={i.MouseDelta} left={i.GetMouseButton(MouseButton.Left)}");
        }
    }

    /// <summary>Consumes G, paints the top-left 10 × 10 pixels magenta.</summary>
    private sealed class TestOverlay : IFrameOverlay
    {
        public readonly List<SDL_Scancode> Keys = new();
        public int Draws;

        public bool HandleEvent(in SDL_Event e)
        {
            // Only presses are recorded or consumed. A release falls through to false and stays
            // available to the game.
            if ((SDL_EventType)e.type == SDL_EventType.SDL_EVENT_KEY_DOWN)
            {
                Keys.Add(e.key.scancode);
                return e.key.scancode == SDL_Scancode.SDL_SCANCODE_G;
            }
            return false;
        }

        public void Draw(World world, GL gl, int width, int height)
        {
            Draws++;
            gl.Enable(EnableCap.ScissorTest);
            // OpenGL measures the scissor box from the bottom-left corner, so the top ten rows
            // start at height - 10.
            gl.Scissor(0, height - 10, 10, 10);
            gl.ClearColor(1f, 0f, 1f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            // The scissor test is global GL state; left enabled, it would clip later clears and
            // draws to this small square.
            gl.Disable(EnableCap.ScissorTest);
        }
    }

    /// <summary>
    /// SDL copies the event into its queue, so a pointer to the parameter is enough even though it
    /// dies when this method returns.
    /// </summary>
    private static unsafe void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    private static SDL_Event KeyEvent(SDL_Scancode code, bool down)
    {
        var e = new SDL_Event();
        // SDL_Event is a union whose members all begin with the type, so setting it through the
        // key member also sets e.type, which the overlay reads.
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.scancode = code;
        e.key.down = down;
        return e;
    }

    [WindowFact]
    public void Overlays_see_events_first_can_consume_them_and_draw_into_the_screenshot()
    {
        var world = new World(1);
        TestScenes.Camera(world);
        KeyWatcher watcher = world.CreateObject("Watcher").AddComponent<KeyWatcher>();
        using DesktopHost host = TestScenes.Host(world);
        var overlay = new TestOverlay();
        host.AddOverlay(overlay);
        // This frame runs before any event is pushed. It accounts for the first of the two overlay
        // draws asserted below.
        host.RunFrames(1);

        Push(KeyEvent(SDL_Scancode.SDL_SCANCODE_F, true));
        Push(KeyEvent(SDL_Scancode.SDL_SCANCODE_G, true));
        var motion = new SDL_Event();
        motion.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        motion.motion.x = 40f;
        motion.motion.y = 30f;
        motion.motion.xrel = 4f;
        motion.motion.yrel = -2f;
        Push(motion);
        // The press carries its own position, one pixel on from the motion. The expected pointer
        // is therefore the later (41, 31), while the delta still comes from the motion's xrel and
        // yrel.
        var press = new SDL_Event();
        press.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        press.button.button = 1;
        press.button.down = true;
        press.button.x = 41f;
        press.button.y = 31f;
        Push(press);
        host.RunFrames(1);

        Assert.Equal([SDL_Scancode.SDL_SCANCODE_F, SDL_Scancode.SDL_SCANCODE_G], overlay.Keys);
        // F passed through the overlay and G was consumed by it, so the game sees only F although
        // the overlay recorded both.
        Assert.Equal($"F=True G=False pointer={new Vector2(41f, 31f)} delta={new Vector2(4f, -2f)} left=True", watcher.Seen[^1]);
        Assert.Equal(2, overlay.Draws);
        Screenshot shot = host.CaptureScreenshot();
        // Pixel (3, 3) lies inside the overlay's 10 × 10 square and (30, 30) outside it, which
        // shows both that the overlay is in the capture and that its clear stayed clipped.
        TestScenes.AssertNear(new Color(1f, 0f, 1f, 1f), shot.GetPixel(3, 3));
        TestScenes.AssertNear(new Color(0f, 0f, 0f, 1f), shot.GetPixel(30, 30));
    }

    [WindowFact]
    public void A_consumed_key_still_releases_so_nothing_stays_held()
    {
        var world = new World(1);
        using DesktopHost host = TestScenes.Host(world);
        Push(KeyEvent(SDL_Scancode.SDL_SCANCODE_W, true));
        host.RunFrames(1);
        Assert.True(world.Input.GetKey(Platform.Input.Key.W));
        // The overlay joins while W is already held, so the release is the first event it is
        // offered.
        var overlay = new TestOverlay();
        host.AddOverlay(overlay);
        Push(KeyEvent(SDL_Scancode.SDL_SCANCODE_W, false));
        host.RunFrames(1);
        Assert.False(world.Input.GetKey(Platform.Input.Key.W));
    }

    /// <summary>
    /// Both ways out must look the same to the caller, so the two cases share their assertions.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_window_or_quitting_the_world_ends_the_loop(bool closeWindow)
    {
        var world = new World(1);
        using DesktopHost host = TestScenes.Host(world);
        Assert.True(host.RunFrame());
        if (closeWindow)
        {
            var quit = new SDL_Event();
            quit.quit.type = SDL_EventType.SDL_EVENT_QUIT;
            Push(quit);
        }
        else
        {
            world.Quit();
        }
        // RunFrame returns false on the frame that ends the loop. A later RunFrames(10) also stops
        // after one frame, because the request to end stays in force.
        Assert.False(host.RunFrame());
        Assert.Equal(1, host.RunFrames(10));
    }

    [WindowFact]
    public void F12_saves_a_screenshot_into_the_data_folder()
    {
        string dir = Directory.CreateTempSubdirectory("pf-f12-").FullName;
        try
        {
            var world = new World(1);
            TestScenes.Camera(world, Platform.Rendering.CameraClear.Skybox);
            // The small fixed size lets the decoded PNG be checked for exact dimensions, and the
            // temporary folder keeps the saved file away from real user data.
            using var host = new DesktopHost(world, new DesktopHostOptions { Width = 160, Height = 100, Visible = false, VSync = false, Audio = false, ScreenshotFolder = dir });
            host.RunFrames(1);
            Push(KeyEvent(SDL_Scancode.SDL_SCANCODE_F12, true));
            host.RunFrames(1);
            // Assert.Single also fails when one key press saves two files.
            string png = Assert.Single(Directory.GetFiles(Path.Combine(dir, "screenshots"), "*.png"));
            Assert.Equal(png, host.LastScreenshotPath);
            var t = Platform.Rendering.Texture2D.LoadPng(File.ReadAllBytes(png));
            Assert.Equal((160, 100), (t.Width, t.Height));
        }
        finally
        {
            // In the finally block, so the folder goes even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
