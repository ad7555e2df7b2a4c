using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using SDL;

namespace Pointfall.Desktop.Tests;

public sealed class AudioDeviceTests
{
    [WindowTheory]
    // SDL's silent "dummy" driver plays in real time like a sound card; an unknown driver is no device.
    [InlineData("dummy", true)]
    [InlineData("no-such-driver", false)]
    public void TheDeviceStreamPullsTheMixerAndAMissingDeviceIsSilence(string driver, bool expectDevice)
    {
        // A hint, not the environment: .NET keeps its own copy of the environment on Unix.
        Assert.True(SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, driver));
        try
        {
            var world = new World(1);
            AudioSource src = world.CreateObject("Speaker").AddComponent<AudioSource>();
            src.Clip = new AudioClip("hum", new float[48000], 1, 48000);
            src.Loop = true;
            src.Play();
            using var host = new DesktopHost(world, new DesktopHostOptions { Width = 64, Height = 64, Visible = false, VSync = false, FixedTime = true });
            host.RunFrames(3);
            AudioMixer mixer = world.GetSystem<AudioMixer>();
            Assert.Equal(expectDevice, host.HasAudioDevice);
            Assert.Equal(expectDevice, mixer.DeviceAttached);
            Assert.Equal(!expectDevice, world.Log.Contains("AUDIO: no audio device"));
            Assert.Equal(1, world.Log.Entries.Count(e => e.Message.StartsWith("AUDIO:", StringComparison.Ordinal)));
            // Three fixed frames are 2,400 sample frames of game time; the device's first fill alone is more.
            if (expectDevice)
            {
                Assert.True(src.Position >= 2880, $"position {src.Position}");
            }
            else
            {
                Assert.Equal(2400, src.Position, 0);
            }
        }
        finally
        {
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DRIVER);
        }
    }
}
