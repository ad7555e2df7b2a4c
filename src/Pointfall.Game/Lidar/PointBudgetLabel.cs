using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Lidar;

/// <summary>
/// Shows how much of the point budget the clouds use ("points 41%") on the LIDAR canvas, so a player
/// sees when the oldest points start to go. The texts for every whole percent are made once: the
/// label changes only when the figure does, and never allocates while it runs.
/// </summary>
public sealed class PointBudgetLabel : Behaviour
{
    /// <summary>Highest percent shown; a hand-over can overshoot the budget by a cloud.</summary>
    private const int MaxPercent = 200;

    private static readonly string[] Texts = MakeTexts();

    public LIDARPointsController? scr_LIDARPointsController;

    public Text? label;

    private int _shown = -1;

    /// <summary>The text for a share of the budget, 0 to 1 (and beyond).</summary>
    public static string TextFor(float used)
    {
        int percent = (int)MathF.Round(used * 100f);
        return Texts[System.Math.Clamp(percent, 0, MaxPercent)];
    }

    protected override void OnLateFrame()
    {
        if (scr_LIDARPointsController is not { IsAlive: true } points || label is null)
        {
            return;
        }
        int percent = System.Math.Clamp((int)MathF.Round(points.BudgetUsed * 100f), 0, MaxPercent);
        if (percent != _shown)
        {
            _shown = percent;
            label.Value = Texts[percent];
        }
    }

    private static string[] MakeTexts()
    {
        var t = new string[MaxPercent + 1];
        for (int i = 0; i <= MaxPercent; i++)
        {
            t[i] = "points " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
        return t;
    }
}
