using Pointfall.Desktop.Rendering;
using Pointfall.Game.Level;
using Pointfall.Game.Saves;
using Xunit.Abstractions;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>
/// Saving and loading through the window with the player's keys: the same view before F5 and
/// after F8, in the lit view and in the LIDAR view, after shooting a house panel and scanning it.
/// </summary>
public sealed class SaveGameWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("pf-savegame-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Walk up to the house's front west panel, look down at its foot, shoot it three times, scan it in
    /// LIDAR mode (the scanner works only there) and save in the lit view.</summary>
    private const string Break = """
        5 keydown D
        117 keyup D
        120 keydown W
        134 keyup W
        150 mousemove 0 110
        160 mousemove 5 0
        170 mousedown left
        172 mouseup left
        176 mousemove 15 0
        182 mousedown left
        184 mouseup left
        188 mousemove 15 0
        194 mousedown left
        196 mouseup left
        200 key L
        205 keydown F
        330 keyup F
        340 key L
        400 key F5
        """;

    [WindowFact]
    public void F8_brings_back_the_view_that_F5_saved_after_more_shots_and_a_walk()
    {
        using var s = new GameSession(_data, GameScene.Name, window: true, width: 640, height: 360);
        s.World.GetSystem<WorldSaves>().Folder = Path.Combine(_data, "saves");

        s.Script(Break);
        s.Run(401);
        Screenshot savedLit = s.Host.CaptureScreenshot();
        Assert.True(s.World.Log.Contains("SAVE: game saved"), "F5 saved the game");
        s.Script("1 key L");
        s.Run(3);
        Screenshot savedLidar = s.Host.CaptureScreenshot();

        // Play on: back to the lit view, another shot, a turn and a walk away; then F8.
        s.Script("1 key L\n10 mousedown left\n12 mouseup left\n20 mousemove -60 -40\n30 keydown S\n70 keyup S\n100 key F8");
        s.Run(101);
        Screenshot changed = s.Host.CaptureScreenshot();
        s.Run(1);
        Assert.True(s.World.Log.Contains("SAVE: game loaded"), "F8 loaded the game");
        Screenshot loadedLit = s.Host.CaptureScreenshot();
        s.Script("1 key L");
        s.Run(3);
        Screenshot loadedLidar = s.Host.CaptureScreenshot();

        if (Environment.GetEnvironmentVariable("POINTFALL_SAVE_PICTURES") is { Length: > 0 } dir)
        {
            savedLit.SavePng(Path.Combine(dir, "saved-lit.png"));
            savedLidar.SavePng(Path.Combine(dir, "saved-lidar.png"));
            changed.SavePng(Path.Combine(dir, "changed.png"));
            loadedLit.SavePng(Path.Combine(dir, "loaded-lit.png"));
            loadedLidar.SavePng(Path.Combine(dir, "loaded-lidar.png"));
        }
        double changedShare = DifferingShare(savedLit, changed);
        double litShare = DifferingShare(savedLit, loadedLit);
        // Dots are a pixel or two wide and overlap: which of two nearly coincident dots wins a pixel
        // depends on the order the clouds are drawn in, so the LIDAR view is compared by 8 x 8 blocks.
        double lidarShare = DifferingBlocks(savedLidar, loadedLidar);
        double lidarLit = Lit(savedLidar);
        double lidarAgainstNone = DifferingBlocks(savedLidar, new Screenshot(savedLidar.Width, savedLidar.Height, new byte[savedLidar.Rgba.Length]));
        output.WriteLine($"differing pixels: changed {changedShare:P2}, loaded lit {litShare:P2}, loaded LIDAR {lidarShare:P2} of 8 x 8 blocks; LIDAR view lit pixels {lidarLit:P2}, blocks with points {lidarAgainstNone:P2}");

        Assert.True(changedShare > 0.1, $"playing on changes the picture ({changedShare:P2} of the pixels), so the comparison can fail");
        Assert.True(lidarLit > 0.003, $"the LIDAR view shows the scanned points ({lidarLit:P2} of the pixels lit)");
        Assert.True(lidarAgainstNone > 0.2, $"a view without the points would differ in {lidarAgainstNone:P2} of the blocks, so the LIDAR comparison can fail");
        Assert.True(litShare < 0.01, $"the loaded lit view matches the saved one ({litShare:P2} of the pixels differ)");
        Assert.True(lidarShare < 0.01, $"the loaded LIDAR view matches the saved one ({lidarShare:P2} of the blocks differ)");
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }

    /// <summary>Share of pixels whose colour differs by more than a tenth in some channel.</summary>
    private static double DifferingShare(Screenshot a, Screenshot b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a.Rgba[i] - b.Rgba[i]), Math.Max(Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]), Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2])));
            if (d > 25)
            {
                differing++;
            }
        }
        return differing / (double)(a.Width * a.Height);
    }

    /// <summary>Difference of a block's mean colour, in byte steps of one channel, that counts: a few dots more or fewer.</summary>
    private const int BlockStep = 6;

    /// <summary>Share of 8 x 8 blocks whose mean colour differs by more than <see cref="BlockStep"/> in some channel.</summary>
    private static double DifferingBlocks(Screenshot a, Screenshot b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int blocks = 0, differing = 0;
        Span<int> sum = stackalloc int[3];
        for (int by = 0; by + 8 <= a.Height; by += 8)
        {
            for (int bx = 0; bx + 8 <= a.Width; bx += 8)
            {
                sum.Clear();
                for (int y = by; y < by + 8; y++)
                {
                    for (int x = bx; x < bx + 8; x++)
                    {
                        int i = (y * a.Width + x) * 4;
                        for (int c = 0; c < 3; c++)
                        {
                            sum[c] += a.Rgba[i + c] - b.Rgba[i + c];
                        }
                    }
                }
                blocks++;
                if (Math.Abs(sum[0]) > BlockStep * 64 || Math.Abs(sum[1]) > BlockStep * 64 || Math.Abs(sum[2]) > BlockStep * 64)
                {
                    differing++;
                }
            }
        }
        return differing / (double)blocks;
    }

    /// <summary>Share of pixels brighter than near-black.</summary>
    private static double Lit(Screenshot a)
    {
        int lit = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            if (a.Rgba[i] + a.Rgba[i + 1] + a.Rgba[i + 2] > 60)
            {
                lit++;
            }
        }
        return lit / (double)(a.Width * a.Height);
    }
}
