using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using SDL;
using static SDL.SDL3;

namespace Pointfall.Desktop.Audio;

/// <summary>
/// Feeds the mixer to the default playback device through an SDL3 audio stream of 48 kHz stereo
/// floats. The main thread mixes after each frame just enough to keep about <see cref="TargetLatencyFrames"/>
/// sample frames queued, so sound lags the game by a few frames at most and nothing piles up when a
/// frame stalls. Without a device, <see cref="TryOpen"/> logs one "AUDIO: ..." line and returns a silent output.
/// </summary>
internal sealed unsafe class SdlAudioOutput : IAudioOutput
{
    /// <summary>Queue depth kept on the device: 60 ms at 48 kHz.</summary>
    public const int TargetLatencyFrames = 2880;

    private SDL_AudioStream* _stream;
    private float[] _buffer = new float[TargetLatencyFrames * 2];

    private SdlAudioOutput(SDL_AudioStream* stream)
    {
        _stream = stream;
    }

    public bool HasDevice => _stream != null;

    public static IAudioOutput TryOpen(Log log)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            log.Info($"AUDIO: no audio device ({SDL_GetError()}); playing silence");
            return new SilentAudioOutput();
        }
        var streamFormat = new SDL_AudioSpec
        {
            format = SDL_AudioFormat.SDL_AUDIO_F32LE,
            channels = 2,
            freq = AudioMixer.OutputFrequency,
        };
        SDL_AudioStream* stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &streamFormat, null, 0);
        if (stream == null)
        {
            log.Info($"AUDIO: no audio device ({SDL_GetError()}); playing silence");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return new SilentAudioOutput();
        }
        SDL_ResumeAudioStreamDevice(stream);
        log.Info($"AUDIO: playing through '{SDL_GetCurrentAudioDriver()}' at {AudioMixer.OutputFrequency} Hz stereo");
        return new SdlAudioOutput(stream);
    }

    public void Submit(AudioMixer mixer)
    {
        if (_stream == null)
        {
            return;
        }
        mixer.DeviceAttached = true;
        int queuedBytes = SDL_GetAudioStreamQueued(_stream);
        if (queuedBytes < 0)
        {
            return;
        }
        int frames = TargetLatencyFrames - queuedBytes / (2 * sizeof(float));
        if (frames <= 0)
        {
            return;
        }
        if (_buffer.Length < frames * 2)
        {
            _buffer = new float[frames * 2];
        }
        mixer.Mix(_buffer, frames);
        fixed (float* p = _buffer)
        {
            SDL_PutAudioStreamData(_stream, (nint)p, frames * 2 * sizeof(float));
        }
    }

    public void Dispose()
    {
        if (_stream == null)
        {
            return;
        }
        SDL_DestroyAudioStream(_stream);
        _stream = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
