using Pointfall.Platform.Core;

namespace Pointfall.Game.Ambience;

/// <summary>Samples the frame rate of a single frame about once a second of scaled time, for the inspector.</summary>
public sealed class GameDebug : Behaviour
{
    /// <summary>Frames per second of the last sampled frame, fraction cut off.</summary>
    public int framerate;

    private float timer;

    protected override void OnFrame()
    {
        if (timer > 1f)
        {
            float unscaled = World.Time.UnscaledDeltaTime;
            // A zero-length frame has no rate; wait for the next real frame instead of storing garbage.
            if (unscaled <= 0f)
            {
                return;
            }
            framerate = (int)(1f / unscaled);
            timer = 0f;
        }
        else
        {
            timer += World.Time.DeltaTime;
        }
    }
}
