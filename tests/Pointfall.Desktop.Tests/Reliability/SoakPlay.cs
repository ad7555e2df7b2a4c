using System.Globalization;
using System.Numerics;
using System.Text;
using Pointfall.Desktop.Scenes;
using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Desktop.Tests.Reliability;

/// <summary>
/// Scripted play of the game scene for long runs: a 20-second round, repeated, of walking and
/// running, looking round, scanning, the voxel gun, the hammer, LIDAR mode on and off, the
/// settings screen with a different scan pattern and colour rule each round, saving and loading
/// the position. The script is plain input-script text, so the same play runs in the program.
/// </summary>
internal static class SoakPlay
{
    public const int Round = 1200;

    public static readonly string[] ScanModes = ["Forward shot", "Square scan", "Spotlight"];

    public static readonly string[] ColourModes = ["Light colour", "Surface colour", "Random"];

    /// <summary>The game scene loaded into <paramref name="world"/> from the repository's content, as the program does.</summary>
    public static void LoadGame(World world)
    {
        var types = new TypeRegistry();
        types.Register(typeof(GameScene).Assembly);
        new ManagedScenes(world, new AssetStore(DataFolders.ResolveContentDir(), types, world.Log), new SceneCatalog()).Load(world, GameScene.Name);
    }

    /// <summary>The settings screen's tab of the section that holds the scanner's choices.</summary>
    public const string ScannerTab = "Scanner Tab";

    /// <summary>Window pixel centres of the settings screen's option buttons (and the tab that shows them), laid out for a window of the given size.</summary>
    public static Dictionary<string, Vector2> OptionCentres(int width, int height)
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        LoadGame(world);
        world.GetSystem<UiSystem>().ScreenSize = new Vector2(width, height);
        var centres = new Dictionary<string, Vector2>();
        foreach (string name in ScanModes.Select(static m => GameScene.ScanModeField + " " + m).Concat(ColourModes.Select(static m => GameScene.ColourModeField + " " + m)).Append(ScannerTab))
        {
            SceneObject o = world.Objects.Single(x => x.Name == name);
            UiRect r = o.GetComponent<RectTransform>()!.PixelRect;
            centres[name] = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }
        return centres;
    }

    public static string Script(int frames, Dictionary<string, Vector2> options)
    {
        var s = new StringBuilder("# long run: walk, look, scan, gun, hammer, LIDAR mode, settings screen\n");
        void At(int frame, string action)
        {
            if (frame < frames)
            {
                s.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(action).Append('\n');
            }
        }
        void Click(int frame, Vector2 p)
        {
            string xy = string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}");
            At(frame, "pointer down " + xy);
            At(frame + 2, "pointer up " + xy);
        }
        for (int round = 0, b = 30; b < frames; round++, b += Round)
        {
            int turn = round % 2 == 0 ? 6 : -5;
            At(b, "keydown W");
            for (int f = 0; f < 120; f += 4)
            {
                At(b + f, $"mousemove {turn} 0");
            }
            At(b + 120, "keyup W");
            At(b + 120, "keydown LeftShift");
            At(b + 120, "keydown D");
            At(b + 180, "keyup D");
            At(b + 180, "keyup LeftShift");
            At(b + 185, "key Space");
            At(b + 200, "keydown F");
            for (int f = 0; f < 180; f += 3)
            {
                At(b + 200 + f, f % 60 < 30 ? "mousemove 4 1" : "mousemove -4 -1");
            }
            At(b + 380, "keyup F");
            // The gun shoots where the crosshair points: on the way back the house wall stands off to
            // the right, so the player turns to face it for the shots and back afterwards.
            if (round % 2 == 1)
            {
                At(b + 395, "mousemove 350 0");
                At(b + 530, "mousemove -350 0");
            }
            for (int k = 0; k < 5; k++)
            {
                At(b + 400 + k * 24, "mousedown left");
                At(b + 402 + k * 24, "mouseup left");
                At(b + 410 + k * 24, $"mousemove {(k % 2 == 0 ? 3 : -3)} {(k < 2 ? 2 : -2)}");
            }
            At(b + 540, "key E");
            At(b + 570, "key E");
            At(b + 585, "mousedown right");
            At(b + 587, "mouseup right");
            At(b + 600, "key E");
            At(b + 620, "key L");
            At(b + 630, "keydown F");
            for (int f = 0; f < 150; f += 5)
            {
                At(b + 630 + f, "mousemove -3 0");
            }
            At(b + 780, "keyup F");
            At(b + 800, "key L");
            At(b + 820, "key Escape");
            Click(b + 824, options[ScannerTab]);
            Click(b + 830, options[GameScene.ScanModeField + " " + ScanModes[round % 3]]);
            Click(b + 840, options[GameScene.ColourModeField + " " + ColourModes[(round + 1 + round / 3) % 3]]);
            At(b + 860, "key Escape");
            At(b + 880, "keydown S");
            At(b + 960, "keyup S");
            At(b + 960, "keydown A");
            At(b + 1040, "keyup A");
            if (round % 4 == 1)
            {
                At(b + 1050, "key F6");
            }
            if (round % 4 == 3)
            {
                At(b + 1060, "key F7");
            }
            At(b + 1080, "keydown F");
            At(b + 1180, "keyup F");
        }
        return s.ToString();
    }

    /// <summary>The points controller's budget: the point count it holds to, and its largest cloud.</summary>
    public static (int Budget, int LargestCloud) PointBudget(World world)
    {
        LIDARPointsController points = world.FindComponent<LIDARPointsController>()!;
        LIDARGun gun = world.FindComponent<LIDARGun>()!;
        return (points.maxPointsCount, gun.pointsGroupSize);
    }
}
