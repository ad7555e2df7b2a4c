using Pointfall.Platform.Core;

namespace Pointfall.Platform.Audio;

/// <summary>
/// Mixes every playing source of the world into interleaved stereo float samples. Pitch changes the
/// rate at which a source walks its clip (linear interpolation between frames); volume scales it.
/// Sources of inactive objects are silent. The desktop pulls <see cref="Mix"/> on the main thread
/// after each frame and queues the result on its audio stream; headless, <see cref="OnFrameEnd"/>
/// advances playing sources by the frame's time so that playback state matches.
/// </summary>
public sealed class AudioMixer : WorldSystem
{
    private readonly List<AudioSource> _sources = new();

    public const int OutputFrequency = 48000;

    /// <summary>Set by the desktop when a device pulls samples; otherwise sources advance by frame time.</summary>
    public bool DeviceAttached { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>Mixes <paramref name="frames"/> stereo frames at <see cref="OutputFrequency"/> into <paramref name="output"/>.</summary>
    public void Mix(Span<float> output, int frames)
    {
        output[..(frames * 2)].Clear();
        foreach (AudioSource s in _sources)
        {
            if (!s.IsPlaying || s.Clip is null || !s.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            AudioClip clip = s.Clip;
            double step = (double)clip.Frequency / OutputFrequency * System.Math.Max(0f, s.Pitch);
            float vol = s.Volume * MasterVolume;
            double pos = s.Position;
            int n = clip.FrameCount;
            for (int f = 0; f < frames; f++)
            {
                if (pos >= n)
                {
                    if (!s.Loop || n == 0)
                    {
                        s.IsPlaying = false;
                        break;
                    }
                    pos %= n;
                }
                int i0 = (int)pos;
                int i1 = i0 + 1 < n ? i0 + 1 : (s.Loop ? 0 : i0);
                float t = (float)(pos - i0);
                float l, r;
                if (clip.Channels == 1)
                {
                    l = r = clip.Samples[i0] + (clip.Samples[i1] - clip.Samples[i0]) * t;
                }
                else
                {
                    l = clip.Samples[i0 * 2] + (clip.Samples[i1 * 2] - clip.Samples[i0 * 2]) * t;
                    r = clip.Samples[i0 * 2 + 1] + (clip.Samples[i1 * 2 + 1] - clip.Samples[i0 * 2 + 1]) * t;
                }
                output[f * 2] += l * vol;
                output[f * 2 + 1] += r * vol;
                pos += step;
            }
            s.Position = pos;
        }
    }

    protected internal override void OnFrameEnd()
    {
        if (DeviceAttached)
        {
            return;
        }
        float dt = World.Time.UnscaledDeltaTime;
        foreach (AudioSource s in _sources)
        {
            if (!s.IsPlaying || s.Clip is null)
            {
                continue;
            }
            s.Position += dt * s.Clip.Frequency * System.Math.Max(0f, s.Pitch);
            if (s.Position >= s.Clip.FrameCount)
            {
                if (s.Loop && s.Clip.FrameCount > 0)
                {
                    s.Position %= s.Clip.FrameCount;
                }
                else
                {
                    s.IsPlaying = false;
                }
            }
        }
    }

    protected internal override void OnCleared() => _sources.Clear();
}
