/*
 * Drives DesktopHost with the Headless and FixedTime options, so the game loop runs with no
 * window, renderer or audio device. Each test builds a World, attaches small probe behaviours
 * where it needs them, wraps the world in a host and steps it with RunFrame or RunFrames. Input
 * comes from a parsed script or from TapKey, and results are read back from the probes, the stored
 * settings and the host's frame statistics. The fixed step of 1/60 s is what lets the tests assert
 * exact times and sample positions.
 */
using Pointfall.Game.Settings;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Desktop.Tests;

public sealed class HeadlessHostTests
{
    private sealed class ScanKey : Behaviour
    {
        public readonly List<long> ScanFrames = new();

        protected override void OnFrame()
        {
            // GetKey reports a held key, not just the press, so one press adds an entry for each
            // frame until the release.
            if (World.Input.GetKey(Key.F))
            {
                ScanFrames.Add(World.Time.FrameCount);
            }
        }
    }

    private static DesktopHost Headless(World world) => new(world, new DesktopHostOptions { Headless = true, FixedTime = true });

    [Fact]
    public void The_game_loop_runs_with_scripted_input_and_no_window()
    {
        var world = new World(1);
        ScanKey scan = world.CreateObject("Gun").AddComponent<ScanKey>();
        using DesktopHost host = Headless(world);
        // The key goes down on frame 2 and up on frame 4. Script events apply before the
        // behaviours run, so frames 2 and 3 see F held and frame 4 already doesn't.
        host.InputScript = InputScript.Parse("2 keydown F\n4 keyup F\n", "scan.txt");
        Assert.Equal(6, host.RunFrames(6));
        Assert.True(host.IsHeadless);
        Assert.Null(host.Renderer);
        Assert.Equal([2L, 3L], scan.ScanFrames);
        Assert.Equal(6, host.FrameStats.Frames);
        Assert.Equal(6f / 60f, world.Time.TimeSinceStart, 4);
    }

    [Fact]
    public void The_fullscreen_key_flips_and_stores_the_display_preference_and_the_window_follows_a_stored_one()
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        using (DesktopHost host = Headless(world))
        {
            host.RunFrame();
            Assert.False(host.IsFullscreen);
            world.Input.TapKey(Key.F11);
            host.RunFrame();
            Assert.True(host.IsFullscreen);
            Assert.Equal(1, world.Settings.GetInt(StoredKeys.Fullscreen));
        }

        // The second world shares only the settings object with the first, so a fullscreen start
        // can come from nowhere but the stored preference.
        var again = new World(seed: 1) { Settings = world.Settings };
        again.Log.ConsoleEnabled = false;
        using DesktopHost next = Headless(again);
        next.RunFrame();
        Assert.True(next.IsFullscreen);
        again.Input.TapKey(Key.F11);
        next.RunFrame();
        Assert.False(next.IsFullscreen);
        Assert.Equal(0, again.Settings.GetInt(StoredKeys.Fullscreen));
    }

    [Fact]
    public void Headless_has_no_pixels_and_no_audio_device()
    {
        var world = new World(1);
        AudioSource src = world.CreateObject("Speaker").AddComponent<AudioSource>();
        // One second of mono sound at 48000 Hz, long enough that three frames (3 / 60 × 48000 =
        // 2400 samples) don't reach its end.
        src.Clip = new AudioClip("c", new float[48000], 1, 48000);
        src.Play();
        using DesktopHost host = Headless(world);
        host.RunFrames(3);
        Assert.Throws<InvalidOperationException>(() => host.CaptureScreenshot());
        Assert.False(host.HasAudioDevice);
        // Without a device the mixer advances sources by frame time: 3 frames of 1/60 s.
        Assert.Equal(2400, src.Position, 0);
    }

    [Fact]
    public void Quitting_the_world_stops_a_headless_run()
    {
        var world = new World(1);
        using DesktopHost host = Headless(world);
        host.RunFrames(2);
        world.Quit();
        // The frame that notices the quit is still counted, so the result is 1 and not 0, and the
        // other 99 are not run.
        Assert.Equal(1, host.RunFrames(100));
    }

    /// <summary>On frame 3 (counted from 0), has a worker thread allocate a mebibyte and waits for it.</summary>
    private sealed class WorkerAllocation : Behaviour
    {
        public byte[]? Kept;

        protected override void OnFrame()
        {
            if (World.Time.FrameCount != 3)
            {
                return;
            }
            // A counter for the main thread alone would miss this allocation. Join holds the frame
            // open until the array exists, which pins the bytes to frame 3.
            var worker = new Thread(() => Kept = new byte[1 << 20]);
            worker.Start();
            worker.Join();
        }
    }

    [Fact]
    public void Frame_stats_count_what_every_thread_allocates_in_the_frame_it_happens()
    {
        var world = new World(1);
        WorkerAllocation probe = world.CreateObject("Probe").AddComponent<WorkerAllocation>();
        using DesktopHost host = Headless(world);
        host.RunFrames(6);
        Assert.NotNull(probe.Kept);
        IReadOnlyList<long> bytes = host.FrameStats.AllocatedBytes;
        Assert.Equal(6, bytes.Count);
        // Single throws unless exactly one frame reaches a mebibyte, so an allocation counted
        // twice or in no frame fails here.
        int heavy = Enumerable.Range(0, bytes.Count).Single(i => bytes[i] >= 1 << 20);
        // Frame counts start at 0, so the allocating frame is the fourth sample.
        Assert.Equal(3, heavy);
        // The limit of half a mebibyte leaves room for the loop's ordinary allocations while
        // staying well under the worker's array.
        Assert.All(bytes.Where((_, i) => i != heavy), b => Assert.True(b < 1 << 19, $"{b} bytes in a frame without the worker"));
        Assert.True(host.FrameStats.AllocatedBytesPercentile(100) >= 1 << 20);
        Assert.True(host.FrameStats.AllocatedBytesMean >= (1 << 20) / 6.0);
    }
}
