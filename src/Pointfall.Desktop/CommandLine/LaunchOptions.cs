/*
 * Turns the program's argument list into one immutable settings record, or throws at the first
 * argument it cannot accept. Parse walks the list once, splits off an inline value, and lets three
 * local helpers fetch, range-check or refuse the value for the current switch. Each accepted
 * switch replaces the record with a changed copy, so a repeated switch keeps its last value. Rules
 * that span several switches are checked after the walk. Switches left out keep the property
 * initializers' values.
 */
using System.Globalization;

namespace Pointfall.Desktop.CommandLine;

/// <summary>The program's switches, parsed and checked; see <see cref="Usage"/>.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// The usage text spells this name out by hand, so a change here needs the same change there.
    /// </summary>
    public const string DefaultScene = "Menu";

    public string Scene { get; init; } = DefaultScene;

    /// <summary>True when --scene was given (an unknown default scene falls back, a named one is an error).</summary>
    public bool SceneGiven { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public bool FixedTime { get; init; }

    /// <summary>
    /// Null unless --screenshot was given. Parse rejects it together with Headless, but an instance
    /// built with an initializer gets no such check.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    public string? InputScriptPath { get; init; }

    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    public bool Stats { get; init; }

    /// <summary>First frame (from 0) whose times --stats counts; earlier frames set the run up.</summary>
    public int StatsFrom { get; init; }

    /// <summary>
    /// Only stored here; Parse does not restrict which other switches may accompany it.
    /// </summary>
    public bool Edit { get; init; }

    public bool Help { get; init; }

    /// <summary>The console shows every log line, details included (the log file always has them).</summary>
    public bool Verbose { get; init; }

    /// <summary>
    /// Parse limits this to 64 through 16384; the initializer itself checks nothing. The default is
    /// repeated in the usage text.
    /// </summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// On unless --no-vsync clears it. FixedTime does not change this value, so the two must be
    /// read together to get the behaviour the usage text describes.
    /// </summary>
    public bool VSync { get; init; } = true;

    public bool Audio { get; init; } = true;

    /// <summary>False draws every point in view, even where far points only cover each other (to compare).</summary>
    public bool ThinFarPoints { get; init; } = true;

    /// <summary>
    /// The closing quotes' indentation is stripped from each line of this raw string, so text moved
    /// left of them no longer compiles. The switch list mirrors the cases in Parse by hand.
    /// </summary>
    public const string Usage = """
        Usage: Pointfall.Desktop [switches]
               Pointfall.Desktop import-ply FILE --structure ASSET --manager ASSET [--scale N]
               Pointfall.Desktop import-vox FILE --structure ASSET --manager ASSET
               Pointfall.Desktop export-vox --structure ASSET --manager ASSET FILE
               Pointfall.Desktop generate-content [CONTENT_DIR]

          --scene NAME          start in that scene instead of the menu ("Menu")
          --frames N            quit after N frames
          --fixed-time          every frame lasts exactly one fixed step (reproducible runs; no vsync wait)
          --screenshot PATH     write the last frame as PNG before quitting
          --input-script PATH   replay scripted input frame by frame (lines "FRAME ACTION ARGS")
          --data-dir DIR        keep the settings store and saves in DIR
          --headless            run the same loop without a window, GL or audio device
          --stats               print frame-time percentiles, allocation and GC figures and world counters at exit
          --stats-from N        count frame figures from frame N on (implies --stats)
          --edit                open the scene for editing: authoring components run, play does not
          --width N, --height N window size in pixels (default 1280 x 720)
          --no-vsync            do not wait for the display's refresh
          --no-audio            do not open an audio device
          --all-points          draw every point in view, also where far points only cover each other
          --verbose             show every log line on the console (the data folder's pointfall.log has them all)
          --help                show this text

        import-ply reads an ASCII or binary PLY point file into a structure asset (paths relative to
        the content folder or absolute), matching point colours against the voxel manager asset;
        --scale multiplies binary positions into voxels (16 for metres).
        import-vox and export-vox move a structure to and from a voxel editor's .vox model.
        generate-content rewrites the level's generated assets and the "Game" scene.

        Input script actions: keydown KEY, keyup KEY, key KEY, mousemove DX DY,
        mousedown|mouseup left|right|middle, pointer down|move|up X Y (the mouse),
        touch down|move|up X Y (a finger) ('#' starts a comment).
        """;

    /// <summary>Parses switches; throws <see cref="LaunchOptionsException"/> naming the bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the initializers, so an empty argument list yields the defaults.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' only: "--data-dir=a=b" gives the name "--data-dir" and the
            // value "a=b". Requiring eq > 2 leaves "--=x" whole, and it then fails as an unknown
            // switch.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Returns the inline value if there is one, otherwise takes the next argument and
            // moves the loop's index past it. Call it once per switch, since a second call could
            // consume another argument.
            string Value()
            {
                string? v = inline;
                if (v is null)
                {
                    // A following word that starts with "--" counts as the next switch, so
                    // "--scene --stats" fails instead of naming a scene "--stats". The inline form
                    // can still pass such a value.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new LaunchOptionsException($"{name} needs a value.");
                    }
                    // Advancing i here keeps the loop from reading the value as a switch: for
                    // "--frames 10 --stats", i goes from 0 to 1 and the loop continues at 2.
                    v = args[++i];
                }
                // Catches "--scene=" as well as a blank separate argument.
                if (string.IsNullOrWhiteSpace(v))
                {
                    throw new LaunchOptionsException($"{name} needs a value.");
                }
                return v;
            }
            int Int(int min, int max)
            {
                string v = Value();
                // NumberStyles.None accepts digits only, so signs, spaces and separators fail, and
                // a number too large for int fails too. Both bounds are inclusive: --width accepts
                // 64 and rejects 63.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                {
                    throw new LaunchOptionsException($"{name} takes a whole number from {min} to {max}, not '{v}'.");
                }
                return n;
            }
            // Makes "--stats=1" an error instead of dropping the value. In "--stats 1" the word is
            // not consumed, and it fails on the next pass as an unexpected argument.
            void NoValue()
            {
                if (inline is not null)
                {
                    throw new LaunchOptionsException($"{name} takes no value.");
                }
            }

            switch (name)
            {
                case "--scene":
                    // SceneGiven is set even when the name equals the default, which comparing
                    // Scene with DefaultScene could not reveal.
                    o = o with { Scene = Value(), SceneGiven = true };
                    break;
                case "--frames":
                    o = o with { Frames = Int(1, int.MaxValue) };
                    break;
                case "--fixed-time":
                    NoValue();
                    o = o with { FixedTime = true };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = Value() };
                    break;
                case "--input-script":
                    o = o with { InputScriptPath = Value() };
                    break;
                case "--data-dir":
                    o = o with { DataDir = Value() };
                    break;
                case "--headless":
                    NoValue();
                    o = o with { Headless = true };
                    break;
                case "--stats":
                    NoValue();
                    o = o with { Stats = true };
                    break;
                case "--stats-from":
                    // Turns Stats on by itself, so --stats is not needed as well.
                    o = o with { Stats = true, StatsFrom = Int(0, int.MaxValue) };
                    break;
                case "--edit":
                    NoValue();
                    o = o with { Edit = true };
                    break;
                case "--width":
                    o = o with { Width = Int(64, 16384) };
                    break;
                case "--height":
                    o = o with { Height = Int(64, 16384) };
                    break;
                case "--no-vsync":
                    NoValue();
                    o = o with { VSync = false };
                    break;
                case "--no-audio":
                    NoValue();
                    o = o with { Audio = false };
                    break;
                case "--all-points":
                    NoValue();
                    o = o with { ThinFarPoints = false };
                    break;
                case "--verbose":
                    NoValue();
                    o = o with { Verbose = true };
                    break;
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                default:
                    // Command words such as generate-content also end here, so they must be
                    // handled before Parse is called.
                    throw new LaunchOptionsException(arg.StartsWith('-') ? $"unknown switch '{arg}'." : $"unexpected argument '{arg}'.");
            }
        }
        // Checked after the loop so that the order of the two switches does not matter.
        if (o.Headless && o.ScreenshotPath is not null)
        {
            throw new LaunchOptionsException("--screenshot needs a window; it cannot be used with --headless.");
        }
        return o;
    }
}
