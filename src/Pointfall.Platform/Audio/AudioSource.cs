using Pointfall.Platform.Core;

namespace Pointfall.Platform.Audio;

/// <summary>
/// Plays a clip: volume 0..1, pitch as a playback-rate factor (2 is an octave up), optional loop.
/// The mixer reads <see cref="Position"/> and advances it; with no audio device the source still
/// advances in time so that <see cref="IsPlaying"/> behaves the same headless.
/// </summary>
public sealed class AudioSource : Component
{
    [Stored]
    private AudioClip? _clip;

    [Stored]
    private float _volume = 1f;

    [Stored]
    private float _pitch = 1f;

    [Stored]
    private bool _loop;

    [Stored]
    private bool _playOnStart;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            Position = 0;
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = System.Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool PlayOnStart
    {
        get => _playOnStart;
        set => _playOnStart = value;
    }

    public bool IsPlaying { get; internal set; }

    /// <summary>Playback position in sample frames of the clip (fractional with pitch).</summary>
    public double Position { get; internal set; }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }
        Position = 0;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    protected internal override void OnRegistered()
    {
        World.GetSystem<AudioMixer>().Add(this);
        if (_playOnStart)
        {
            Play();
        }
    }

    protected internal override void OnRemoved() => World.GetSystem<AudioMixer>().Remove(this);
}
