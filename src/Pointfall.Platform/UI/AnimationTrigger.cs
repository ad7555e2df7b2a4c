using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.UI;

/// <summary>
/// Plays named one-shot effects on the graphics of its element and its children:
/// "hit" flashes them red and "heal" green (a quick rise, then a fade back to their own colour), and
/// "output" fades them in, holds and fades them out (for messages). A new trigger replaces the running
/// effect from its start. The effect runs on unscaled frame time, so a paused game still shows it.
/// <see cref="HideWhenIdle"/> keeps a message hidden between outputs. State is plain data, readable
/// without a renderer.
/// </summary>
public sealed class AnimationTrigger : Behaviour
{
    public const string Hit = "hit";
    public const string Heal = "heal";
    public const string Output = "output";

    /// <summary>Seconds of the flash's rise and of its fade.</summary>
    public const float FlashRise = 0.05f;
    public const float FlashFade = 0.45f;

    /// <summary>Seconds of the message's fade in, hold and fade out.</summary>
    public const float OutputFadeIn = 0.25f;
    public const float OutputHold = 2.5f;
    public const float OutputFadeOut = 0.75f;

    public static readonly Color HitColor = new(1f, 0f, 0f, 0.55f);
    public static readonly Color HealColor = new(0f, 1f, 0.2f, 0.45f);

    [Stored]
    private bool _hideWhenIdle;

    /// <summary>Graphics under this trigger are transparent while no "output" runs.</summary>
    public bool HideWhenIdle
    {
        get => _hideWhenIdle;
        set => _hideWhenIdle = value;
    }

    /// <summary>The running effect's name, or "" when idle.</summary>
    public string Current { get; private set; } = "";

    /// <summary>The last trigger set, kept after its effect ends.</summary>
    public string LastTrigger { get; private set; } = "";

    /// <summary>How many triggers have been set since creation.</summary>
    public int TriggerCount { get; private set; }

    /// <summary>Seconds since the running effect started.</summary>
    public float Elapsed { get; private set; }

    public bool IsPlaying => Current.Length > 0;

    /// <summary>The running effect's strength, 0 to 1: the flash's share of the colour or the message's opacity.</summary>
    public float Intensity => Current switch
    {
        Hit or Heal => Elapsed < FlashRise ? Elapsed / FlashRise : Maths.Clamp01(1f - (Elapsed - FlashRise) / FlashFade),
        Output => Elapsed < OutputFadeIn ? Elapsed / OutputFadeIn
            : Elapsed < OutputFadeIn + OutputHold ? 1f
            : Maths.Clamp01(1f - (Elapsed - OutputFadeIn - OutputHold) / OutputFadeOut),
        _ => 0f,
    };

    public static bool IsKnown(string name) => name is Hit or Heal or Output;

    /// <summary>Starts the named effect; an unknown name is logged and changes nothing.</summary>
    public void SetTrigger(string name)
    {
        if (!IsKnown(name))
        {
            World.Log.Warning($"UI: unknown animation trigger '{name}' on {SceneObject.Name}.", SceneObject.Name);
            return;
        }
        Current = name;
        LastTrigger = name;
        TriggerCount++;
        Elapsed = 0f;
    }

    /// <summary>The colour a graphic of this element shows now, given its own colour.</summary>
    public Color Apply(Color own)
    {
        float k = Intensity;
        switch (Current)
        {
            case Hit:
                return Mix(own, HitColor, k);
            case Heal:
                return Mix(own, HealColor, k);
            case Output:
                return own with { A = own.A * k };
            default:
                return _hideWhenIdle ? own with { A = 0f } : own;
        }
    }

    /// <summary>Advances the running effect by <paramref name="seconds"/>; the frame handler calls this.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying)
        {
            return;
        }
        Elapsed += MathF.Max(0f, seconds);
        float length = Current == Output ? OutputFadeIn + OutputHold + OutputFadeOut : FlashRise + FlashFade;
        if (Elapsed >= length)
        {
            Current = "";
            Elapsed = 0f;
        }
    }

    protected internal override void OnFrame() => Advance(World.Time.UnscaledDeltaTime);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
