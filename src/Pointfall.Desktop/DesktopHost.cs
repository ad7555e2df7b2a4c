using System.Diagnostics;
using Pointfall.Desktop.Audio;
using Pointfall.Desktop.Rendering;
using Pointfall.Desktop.Windowing;
using Pointfall.Game.Settings;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Desktop;

/// <summary>
/// Runs a <see cref="World"/> in a real window (or headless) one frame at a time: events and scripted
/// input → the world's frame → render → overlays → audio → present. The program's loop and the
/// window tests both use it; a test builds a scene in <see cref="World"/>, calls <see cref="RunFrames"/>
/// and looks at <see cref="CaptureScreenshot"/>. Main thread only; one host at a time per process.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly IGameWindow _window;
    private readonly IRenderer _renderer;
    private readonly IAudioOutput _audio;
    private readonly List<IFrameOverlay> _overlays = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Stopwatch _cpu = new();
    private double _lastFrameAt;
    private bool _rendered;
    private bool _vsync;
    private bool _fullscreenAsked;
    private double _nextFrameAt;
    private bool _disposed;

    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        World = world;
        Options = options ?? new DesktopHostOptions();
        if (Options.Headless)
        {
            _window = new HeadlessWindow(Options.Width, Options.Height);
            _renderer = new HeadlessRenderer();
            _audio = new SilentAudioOutput();
            return;
        }
        var window = new SdlWindow(Options.Title, Options.Width, Options.Height, Options.Visible, Options.VSync);
        GlRenderer gl;
        try
        {
            gl = new GlRenderer(window.Gl!);
        }
        catch
        {
            window.Dispose();
            throw;
        }
        _window = window;
        _renderer = gl;
        _vsync = Options.VSync;
        _audio = Options.Audio ? SdlAudioOutput.TryOpen(world.Log) : new SilentAudioOutput();
        world.Log.Info($"RENDER: OpenGL on '{_renderer.Vendor}', {_window.PixelWidth}x{_window.PixelHeight}");
        world.SetCounter("gpu_buffers", () => gl.Stats.LiveBuffers);
        world.SetCounter("gpu_kib", () => gl.Stats.GpuBytes / 1024);
        world.SetCounter("draw_calls", () => gl.Stats.DrawCalls);
        world.SetCounter("points_drawn", () => gl.Stats.PointsDrawn);
        world.SetCounter("points_thinned", () => gl.Stats.PointsThinned);
    }

    public World World { get; }

    public DesktopHostOptions Options { get; }

    public bool IsHeadless => !_renderer.HasPixels;

    /// <summary>The GL renderer, for what only OpenGL has (textures for the inspector, render options); null when headless.</summary>
    public GlRenderer? Renderer => _renderer as GlRenderer;

    public bool HasAudioDevice => _audio.HasDevice;

    /// <summary>Whether the window is fullscreen now (as the display preference asked, if the display allowed it).</summary>
    public bool IsFullscreen => _window.IsFullscreen;

    public FrameStats FrameStats { get; } = new();

    /// <summary>Frames run by this host; the input script's frame numbers count these.</summary>
    public long FramesRun { get; private set; }

    public int Width => _window.PixelWidth;

    public int Height => _window.PixelHeight;

    /// <summary>Replayed before each frame, after the window's own events.</summary>
    public InputScript? InputScript { get; set; }

    /// <summary>True once the window was closed or the world asked to quit.</summary>
    public bool ShouldQuit => _window.CloseRequested || World.QuitRequested;

    /// <summary>Where the last F12 screenshot went, if any.</summary>
    public string? LastScreenshotPath { get; private set; }

    /// <summary>Adds an overlay drawn after the 3D scene, after those added before it.</summary>
    public void AddOverlay(IFrameOverlay overlay) => _overlays.Add(overlay);

    public IReadOnlyList<IFrameOverlay> Overlays => _overlays;

    /// <summary>Runs one frame; false when the program should stop (window closed or quit requested).</summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        double frameStart = _clock.Elapsed.TotalSeconds;
        // Precise: the count includes what every thread's allocation context has handed out, so a
        // frame's figure is exact to the byte rather than to the context's chunk size.
        bool record = Options.RecordFrameStats && FramesRun >= FrameStats.FromFrame;
        if (record)
        {
            FrameStats.BeginFrame();
        }
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        InputState input = World.Input;
        _window.PumpEvents(input, _overlays);
        InputScript?.Apply(FramesRun, input);
        GameControls controls = World.Controls();
        bool screenshotKey = controls.Pressed(GameAction.Screenshot);
        ApplyDisplay(controls);

        double now = _clock.Elapsed.TotalSeconds;
        float dt = Options.FixedTime || FramesRun == 0 ? World.Time.FixedDeltaTime : (float)(now - _lastFrameAt);
        _lastFrameAt = now;

        _cpu.Restart();
        // The UI lays out for the frame's size before it dispatches this frame's pointers (headless too,
        // so scripted clicks hit the controls they aim at).
        World.GetSystem<UiSystem>().ScreenSize = new System.Numerics.Vector2(_window.PixelWidth, _window.PixelHeight);
        World.RunFrame(dt);
        int w = _window.PixelWidth, h = _window.PixelHeight;
        _renderer.Render(World, w, h);
        _renderer.DrawOverlays(_overlays, World, w, h);
        _rendered = true;
        _audio.Submit(World.GetSystem<AudioMixer>());
        _cpu.Stop();

        if (screenshotKey && Options.ScreenshotFolder is { } folder && _renderer.HasPixels)
        {
            SaveF12Screenshot(folder);
        }
        _renderer.Present(_window.PixelWidth, _window.PixelHeight);
        _window.SwapBuffers();
        if (record)
        {
            FrameStats.Add(_cpu.Elapsed.TotalMilliseconds, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore,
                (_clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
        }
        HoldFrameRate();
        FramesRun++;
        return !ShouldQuit;
    }

    /// <summary>
    /// The display preferences, as the settings screen (or the fullscreen key, which flips and stores
    /// the preference) left them: fullscreen or windowed, vsync (never with <see cref="DesktopHostOptions.VSync"/>
    /// off, as reproducible runs ask), and the frame-rate cap read by <see cref="HoldFrameRate"/>.
    /// </summary>
    private void ApplyDisplay(GameControls controls)
    {
        GamePreferences prefs = World.Preferences();
        if (controls.Pressed(GameAction.Fullscreen))
        {
            prefs.SetInt(StoredKeys.Fullscreen, prefs.Fullscreen ? 0 : 1);
        }
        // Asked once per change: a display that refuses fullscreen is not asked again every frame.
        if (prefs.Fullscreen != _fullscreenAsked)
        {
            _fullscreenAsked = prefs.Fullscreen;
            if (_fullscreenAsked != _window.IsFullscreen)
            {
                _window.SetFullscreen(_fullscreenAsked);
            }
        }
        bool vsync = Options.VSync && prefs.VSync;
        if (vsync != _vsync)
        {
            _window.SetVSync(vsync);
            _vsync = vsync;
        }
    }

    /// <summary>
    /// Waits out the rest of the frame the cap allows, in one precise idle of the window. A frame that
    /// ran late starts the next period from now rather than catching up with a burst. Fixed-time and
    /// headless runs are never held.
    /// </summary>
    private void HoldFrameRate()
    {
        int cap = World.Preferences().FrameRateCap;
        if (cap <= 0 || Options.FixedTime || IsHeadless)
        {
            _nextFrameAt = 0;
            return;
        }
        double period = 1.0 / cap;
        double now = _clock.Elapsed.TotalSeconds;
        if (_nextFrameAt <= 0 || now > _nextFrameAt + period)
        {
            _nextFrameAt = now + period;
            return;
        }
        _window.Idle(_nextFrameAt - now);
        _nextFrameAt += period;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames (stopping early on quit); returns how many ran.</summary>
    public int RunFrames(int frames)
    {
        int n = 0;
        while (n < frames)
        {
            n++;
            if (!RunFrame())
            {
                break;
            }
        }
        return n;
    }

    /// <summary>The last rendered frame, exactly as shown (3D scene, post pass and overlays).</summary>
    public Screenshot CaptureScreenshot()
    {
        if (_renderer.HasPixels && !_rendered)
        {
            throw new InvalidOperationException("No frame has been rendered yet.");
        }
        return _renderer.ReadFrame();
    }

    /// <summary>Asks the window for a new size; the next frame renders at the size it really got.</summary>
    public void Resize(int width, int height) => _window.Resize(width, height);

    private void SaveF12Screenshot(string folder)
    {
        try
        {
            string path = Path.Combine(folder, "screenshots", $"pointfall-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            CaptureScreenshot().SavePng(path);
            LastScreenshotPath = path;
            World.Log.Info($"SCREENSHOT: saved {path}");
            World.GetSystem<Notices>().Post($"Saved screenshots/{Path.GetFileName(path)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"SCREENSHOT: cannot save into {folder}: {ex.Message}");
            World.GetSystem<Notices>().Post("Screenshot not saved: the folder cannot be written");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (IFrameOverlay o in _overlays)
        {
            (o as IDisposable)?.Dispose();
        }
        _audio.Dispose();
        World.GetSystem<AudioMixer>().DeviceAttached = false;
        _renderer.Dispose();
        _window.Dispose();
    }
}
