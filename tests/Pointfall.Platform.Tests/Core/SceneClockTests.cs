using Pointfall.Platform.Core;

namespace Pointfall.Platform.Tests.Core;

public sealed class SceneClockTests
{
    [Fact]
    public void The_frame_after_a_scene_is_replaced_hands_it_one_step_not_the_time_the_build_took()
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        world.RunFrame(0.2f);
        long steps = world.StepCount;
        float clock = world.Time.TimeSinceStart;

        world.Clear();
        world.RunFrame(0.3f); // the long frame that built and first drew the new scene
        Assert.Equal(steps + 1, world.StepCount);
        Assert.Equal(clock + world.Time.FixedDeltaTime, world.Time.TimeSinceStart, 5);

        world.RunFrame(0.1f); // from then on frames count in full again
        Assert.Equal(steps + 1 + 6, world.StepCount);
    }
}
