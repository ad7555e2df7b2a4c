using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Ambience;

/// <summary>
/// Shows a running time on a UI text, counted in physics steps of 1/60 s each, so it matches real
/// time only at 60 steps a second. Counts from its first step and never resets.
/// </summary>
public sealed class Timer : Behaviour
{
    /// <summary>1/60 in single precision.</summary>
    private const float StepSeconds = 0.016666668f;

    public Text? timetext;

    private float time;

    protected override void OnPhysicsStep()
    {
        time += StepSeconds;
        if (timetext is { IsAlive: true } text)
        {
            // Rounded up to the next hundredth; default formatting of the current culture.
            text.Value = (MathF.Ceiling(time * 100f) / 100f).ToString();
        }
    }
}
