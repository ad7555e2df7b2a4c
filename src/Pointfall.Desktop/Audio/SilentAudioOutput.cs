using Pointfall.Platform.Audio;

namespace Pointfall.Desktop.Audio;

/// <summary>No device: the mixer's sources advance by frame time on their own.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public bool HasDevice => false;

    public void Submit(AudioMixer mixer) => mixer.DeviceAttached = false;

    public void Dispose()
    {
    }
}
