using System.Globalization;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Ambience;

/// <summary>
/// Shows a running time on a UI text, counted in physics steps of 1/60 s each, so it matches real
/// time only at 60 steps a second. Counts from its first step and never resets. Without a
/// <see cref="clockLabel"/> it shows the seconds rounded up to the hundredth; with one it shows the
/// label and minutes and seconds ("Time 01:05"), rewriting the text only when the second changes.
/// </summary>
public sealed class Timer : Behaviour
{
    /// <summary>1/60 in single precision.</summary>
    private const float StepSeconds = 0.016666668f;

    public Text? timetext;

    /// <summary>Shown before "mm:ss"; empty shows plain seconds with hundredths.</summary>
    public string clockLabel = "";

    private float time;

    private int _shownSecond = -1;

    /// <summary>Seconds counted so far; setting it (a loaded game) shows the new time at the next step.</summary>
    internal float Seconds
    {
        get => time;
        set
        {
            time = value;
            _shownSecond = -1;
        }
    }

    protected override void OnPhysicsStep()
    {
        time += StepSeconds;
        if (timetext is not { IsAlive: true } text)
        {
            return;
        }
        if (clockLabel.Length == 0)
        {
            // Rounded up to the next hundredth; default formatting of the current culture.
            text.Value = (MathF.Ceiling(time * 100f) / 100f).ToString();
            return;
        }
        int second = (int)time;
        if (second != _shownSecond)
        {
            _shownSecond = second;
            text.Value = FormatClock(clockLabel, second);
        }
    }

    /// <summary>"Time 01:05" for 65 seconds; minutes go on past 99 ("Time 100:00").</summary>
    public static string FormatClock(string label, int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{label} {seconds / 60:00}:{seconds % 60:00}");
}
