using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Players;

/// <summary>
/// Footstep, jump and landing sounds of the surface the player walks on, from one audio source on
/// the player: a random clip of the surface's set at a random pitch, a new sound cutting off the
/// previous one. Steps slower than <see cref="sielentStep"/> of full speed are quiet steps.
/// </summary>
public sealed class PlayerSteps : Behaviour
{
    /// <summary>Share of full speed reached, copied from the player by the head bob every step.</summary>
    public float playerCleanSpeed;

    [Tooltip("Quiet walking relative to maximum speed (1 - always quiet, 0 - no quiet walking)")]
    public float sielentStep = 0.5f;

    /// <summary>Index of the surface entry used by the last sound.</summary>
    public int surfaceId;

    /// <summary>Name of the surface underfoot, matched against the asset names of <see cref="class_AudioClips"/>.</summary>
    public string surface = "";

    public bool isSilentMove;

    /// <summary>While set, no step counts as quiet.</summary>
    public bool isFloating;

    /// <summary>While set, quiet steps make no sound at all.</summary>
    public bool isSilentSurronding;

    private AudioSource? ad;

    /// <summary>One entry per surface; entry 0 is the fallback.</summary>
    public StepSoundsAttributes[] class_AudioClips = [];

    /// <summary>The source that plays every step sound.</summary>
    public AudioSource? Source => ad;

    protected override void OnCreated() => ad = GetComponent<AudioSource>();

    /// <summary>Index of the first entry named exactly <paramref name="_surface"/>; 0 when none is.</summary>
    public int IdentitySurface(string _surface)
    {
        for (int i = 0; i < class_AudioClips.Length; i++)
        {
            if (class_AudioClips[i] is { } set && set.Name == _surface)
            {
                return i;
            }
        }
        return 0;
    }

    public void PlayWalkClip()
    {
        if (playerCleanSpeed < sielentStep && !isFloating)
        {
            isSilentMove = true;
            if (isSilentSurronding)
            {
                return;
            }
        }
        else
        {
            isSilentMove = false;
        }
        if (ad is not null)
        {
            ad.Volume = playerCleanSpeed;
        }
        PlayClip(CurrentSurface()?.adClipWalk);
    }

    public void PlayJumpClip()
    {
        if (ad is not null)
        {
            ad.Volume = 1f;
        }
        PlayClip(CurrentSurface()?.adClipJump);
    }

    public void PlayFallClip()
    {
        if (ad is not null)
        {
            ad.Volume = 1f;
        }
        PlayClip(CurrentSurface()?.adClipFall);
    }

    /// <summary>
    /// Plays one of <paramref name="clips"/> from its start at a pitch in [0.9, 1.1]. A set without
    /// clips stays silent rather than failing, so an unfinished surface only loses its sound.
    /// </summary>
    public void PlayClip(AudioClip[]? clips)
    {
        if (ad is null || clips is null || clips.Length == 0)
        {
            return;
        }
        ad.Pitch = World.Random.Range(0.9f, 1.1f);
        ad.Clip = clips[World.Random.Range(0, clips.Length)];
        ad.Play();
    }

    private StepSoundsAttributes? CurrentSurface()
    {
        surfaceId = IdentitySurface(surface);
        return surfaceId < class_AudioClips.Length ? class_AudioClips[surfaceId] : null;
    }
}
