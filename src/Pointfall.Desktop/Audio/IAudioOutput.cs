using Pointfall.Platform.Audio;

namespace Pointfall.Desktop.Audio;

/// <summary>The audio device seam: an SDL3 stream, or silence.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>True when a device plays what the mixer produces.</summary>
    bool HasDevice { get; }

    /// <summary>Called after each frame on the main thread: tops the device's queue up from the mixer.</summary>
    void Submit(AudioMixer mixer);
}
