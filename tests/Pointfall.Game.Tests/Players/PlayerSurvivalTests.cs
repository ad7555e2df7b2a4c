/*
 * Checks the player's health, hunger and thirst rules: landing damage, the lock after a hit,
 * healing, and the periodic survival tick. The rigs have no floor, because most tests set the bars
 * or the fall speed and call one player method directly. Where time matters, the test steps the
 * world, and then the scheduled UpdatePlayerParameters call runs as well and can change the bars.
 * The expected numbers start from bars at 100 unless a test sets them.
 */
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Players;

public class PlayerSurvivalTests
{
    /// <summary>
    /// The clip already plays at 9.8, while damage is first seen at 10. Damage is the speed times
    /// 3.333 rounded up, so 20 costs 67 and leaves 33. OnFall also resets the tracked speed to 0,
    /// so one fall is not charged twice.
    /// </summary>
    [Theory]
    // tracked fall speed → fall clip, health after (from 100)
    [InlineData(5f, false, 100)]
    [InlineData(9.8f, true, 100)]
    [InlineData(10f, true, 66)]   // ⌈10 × 3.333⌉ = 34
    [InlineData(20f, true, 33)]   // ⌈66.66⌉ = 67
    public void LandingEffectsFollowTheTrackedFallSpeed(float speed, bool clip, int health)
    {
        var rig = new PlayerRig(floor: false);
        rig.Player.fallVectorSpeed = speed;

        rig.Player.OnFall();

        Assert.Equal(clip, rig.Source.IsPlaying);
        if (clip)
        {
            Assert.Contains(rig.Source.Clip!, PlayerRig.Sounds.adClipFall);
            Assert.True(rig.World.Log.Contains(speed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal(health, rig.Player.healthBar.value);
        Assert.Equal(0f, rig.Player.fallVectorSpeed);
    }

    /// <summary>
    /// The lock counts up by one each step and opens at 31. From 20, ten steps reach 30 and the
    /// second hit is still blocked; the eleventh reaches 31 and the hit takes health from 90 to 80.
    /// </summary>
    [Theory]
    [InlineData(10, false)] // the lock set to 20 lasts 11 steps
    [InlineData(11, true)]
    public void DamageLockCountsUpToThirtyOne(int steps, bool secondApplies)
    {
        var rig = new PlayerRig(floor: false);
        // Without this the tick would run on the first step and, with food and water full, heal 90
        // to 91, upsetting both expected values.
        rig.Player.CancelCall(nameof(rig.Player.UpdatePlayerParameters));
        rig.Player.Hurt(10, 20);
        Assert.Equal(90, rig.Player.healthBar.value);

        rig.World.Step(steps);
        rig.Player.Hurt(10, 0);

        Assert.Equal(secondApplies ? 80 : 90, rig.Player.healthBar.value);
    }

    [Fact]
    public void Negative_lock_sets_no_lock_instead_of_lasting_forever()
    {
        var rig = new PlayerRig(floor: false);

        // The damage itself still applies, 100 to 90; only the lock is left at 0, so the next hit
        // lands at once and gives 80.
        rig.Player.Hurt(10, -5);
        rig.Player.Hurt(10, 0);

        Assert.Equal(0, rig.Player.HurtTime);
        Assert.Equal(80, rig.Player.healthBar.value);
    }

    [Fact]
    public void God_mode_and_death_block_damage_but_not_healing()
    {
        var rig = new PlayerRig(floor: false);
        rig.Player.godMode = true;
        rig.Player.Hurt(30, 0);
        Assert.Equal(100, rig.Player.healthBar.value);

        rig.Player.godMode = false;
        // Health is set to 0 directly to reach the dead state. Hurt then changes nothing, yet Heal
        // still works from 0.
        rig.Player.healthBar.value = 0;
        rig.Player.Hurt(30, 0);
        Assert.Equal(0, rig.Player.healthBar.value);

        rig.Player.Heal(15);
        Assert.Equal(15, rig.Player.healthBar.value);
    }

    [Fact]
    public void Hit_and_heal_fire_their_screen_triggers()
    {
        var rig = new PlayerRig(floor: false);
        AnimationTrigger screen = rig.World.CreateObject("HitScreen").AddComponent<AnimationTrigger>();
        rig.Player.hitScreenA = screen;

        rig.Player.Hurt(5, 0);
        Assert.Equal(("hit", 1), (screen.LastTrigger, screen.TriggerCount));
        rig.Player.Heal(5);
        // The count runs on across both triggers, so 2 means that healing fired once and did not
        // fire the hit again.
        Assert.Equal(("heal", 2), (screen.LastTrigger, screen.TriggerCount));
    }

    [Fact]
    public void Tick_heals_while_fed_and_watered_then_stops()
    {
        var rig = new PlayerRig(floor: false);
        rig.Player.healthBar.value = 50;
        rig.Player.famineBar.value = 31;
        rig.Player.thirstBar.value = 31;

        // A tick that starts with both bars at 31 heals one point and takes one from each bar. The
        // next starts at 30 and no longer heals, though the bars go on falling.
        rig.Player.UpdatePlayerParameters();
        Assert.Equal((51, 30, 30), (rig.Player.healthBar.value, rig.Player.famineBar.value, rig.Player.thirstBar.value));

        rig.Player.UpdatePlayerParameters();
        Assert.Equal((51, 29, 29), (rig.Player.healthBar.value, rig.Player.famineBar.value, rig.Player.thirstBar.value));
    }

    /// <summary>
    /// Starting from 1, the bar drops to 0 before the check, so the 5 points are lost in that same
    /// tick. With both bars empty the loss is still 5, not 10. From 2 the bars stop at 1 and
    /// nothing is lost.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 95)]  // hunger reaches 0 and hurts in the same tick
    [InlineData(50, 1, 95)]
    [InlineData(0, 0, 95)]   // already starving: one hurt per tick
    [InlineData(2, 2, 100)]
    public void StarvingOrThirstHurtsInTheTick(int famine, int thirst, int health)
    {
        var rig = new PlayerRig(floor: false);
        rig.Player.famineBar.value = famine;
        rig.Player.thirstBar.value = thirst;

        rig.Player.UpdatePlayerParameters();

        Assert.Equal(health, rig.Player.healthBar.value);
    }

    [Fact]
    public void Disabled_hunger_and_thirst_neither_fall_nor_fill()
    {
        var rig = new PlayerRig(floor: false);
        rig.Player.famineEnabled = false;
        rig.Player.thirstEnabled = false;
        rig.Player.famineBar.value = 50;
        rig.Player.thirstBar.value = 50;

        rig.Player.UpdatePlayerParameters();
        rig.Player.Eat(20);
        rig.Player.Drink(20);

        Assert.Equal((50, 50), (rig.Player.famineBar.value, rig.Player.thirstBar.value));
    }

    [Fact]
    public void Tick_runs_at_once_and_then_every_five_seconds()
    {
        var rig = new PlayerRig(floor: false);
        rig.Player.isFreezing = true;

        rig.World.Step();
        Assert.Equal(99, rig.Player.famineBar.value);
        // One step plus 290 is 291, or 4.85 s at 60 steps a second, just before the second tick is
        // due; the 20 after that pass the five-second mark.
        rig.World.Step(290); // 4.85 s
        Assert.Equal(99, rig.Player.famineBar.value);
        rig.World.Step(20);  // 5.18 s
        Assert.Equal(98, rig.Player.famineBar.value);
    }

    [Fact]
    public void Death_is_logged_on_every_step()
    {
        var rig = new PlayerRig(floor: false);
        // Set without Hurt, so the message has to come from the player's own step and not from a
        // hit.
        rig.Player.healthBar.value = 0;

        rig.World.Step(3);

        Assert.True(rig.World.Log.Contains("Player death"));
    }

    [Fact]
    public void Print_console_fires_output_and_sets_the_text()
    {
        var rig = new PlayerRig(floor: false);
        AnimationTrigger console = rig.World.CreateObject("Console").AddComponent<AnimationTrigger>();
        Text text = rig.World.CreateObject("ConsoleText").AddComponent<Text>();
        rig.Player.consoleA = console;
        rig.Player.consoleT = text;

        rig.Player.printConsole("Saved");

        Assert.Equal(("output", 1), (console.LastTrigger, console.TriggerCount));
        Assert.Equal("Saved", text.Value);
    }
}
