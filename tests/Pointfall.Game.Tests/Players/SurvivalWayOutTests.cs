/*
 * Covers picking up supplies and coming back after death, on a rig with a floor and a settled
 * player. Place puts a supply into the rig's world and ties it to the player; the tests then set a
 * bar, step the world and see whether the supply was taken. The respawn test adds PlayerRespawn to
 * the player, kills the player and follows the wait, the return and the time after it.
 */
using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Game.Tests.Players;

/// <summary>Supplies and the respawn on a bare rig: the cases the level's end-to-end runs do not reach.</summary>
public sealed class SurvivalWayOutTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own settled rig and
    /// world.
    /// </summary>
    private readonly PlayerRig _rig = new PlayerRig().Settle();

    private Supply Place(Supply.Kind kind, Vector3 at)
    {
        SceneObject o = _rig.World.CreateObject(kind + " Supply");
        o.Transform.Position = at;
        Supply s = o.AddComponent<Supply>();
        s.kind = kind;
        s.scr_Player = _rig.Player;
        s.visual = _rig.World.CreateObject("Box", o);
        return s;
    }

    [Fact]
    public void A_full_bar_leaves_a_supply_where_it_lies_and_the_use_key_says_why()
    {
        // The survival tick has already taken one point of thirst; fill it up again.
        _rig.Player.thirstBar.SetValue(100);
        Supply water = Place(Supply.Kind.Water, _rig.Position);
        _rig.World.Step(3);
        Assert.True(water.IsAvailable);

        _rig.World.Input.TapKey(Key.G);
        _rig.World.Step();
        Assert.True(water.IsAvailable);
        Assert.Equal("Not thirsty", _rig.World.GetSystem<Platform.UI.Notices>().Latest);

        // No new key tap is needed: with room in the bar, lying at the player's feet is enough for
        // the supply to be taken in the next step.
        _rig.Player.thirstBar.SetValue(90);
        _rig.World.Step();
        Assert.False(water.IsAvailable);
        // Clamped at 100, not 130.
        Assert.Equal(100, _rig.Player.thirstBar.value);
    }

    [Fact]
    public void A_supply_out_of_reach_of_the_use_key_stays()
    {
        _rig.Player.famineBar.SetValue(10);
        Supply ration = Place(Supply.Kind.Food, _rig.Position + new Vector3(3f, 0f, 0f));
        _rig.World.Input.TapKey(Key.G);
        // Settling takes at most 122 steps, so these two stay far from the next survival tick at
        // 300, and the bar can be compared with exactly 10.
        _rig.World.Step(2);
        Assert.True(ration.IsAvailable);
        Assert.Equal(10, _rig.Player.famineBar.value);
    }

    [Fact]
    public void Without_a_saved_position_the_player_comes_back_at_the_start_once_per_death()
    {
        PlayerRespawn respawn = _rig.Player.SceneObject.AddComponent<PlayerRespawn>();
        respawn.scr_Player = _rig.Player;
        respawn.startPosition = new Vector3(0f, 0.05f, 0f);
        respawn.deathSeconds = 0.5f;
        SceneObject keys = _rig.World.CreateObject("Keys");
        PlayerInput input = keys.AddComponent<PlayerInput>();
        respawn.stoppedWhileDead.Add(input);
        // Moved away from the start first, so that coming back there can be told from staying put.
        _rig.Player.Teleport(new Vector3(4f, 0.05f, 4f), 90f);
        // More than the full 100 health, with no lock, so one hit kills.
        _rig.Player.Hurt(150, 0);
        _rig.World.Step(5);
        Assert.True(respawn.IsDead);
        Assert.False(input.Enabled);
        input.Enabled = true; // as closing the settings screen does
        _rig.World.Step();
        Assert.False(input.Enabled);
        // Six steps spent dead must give one entry, so the death is reported on the change and not
        // on each step.
        Assert.Equal(1, _rig.World.Log.Entries.Count(static e => e.Message == "PLAYER: died"));

        // Together with the six before, 36 steps make 0.6 s, just past the 0.5 s wait.
        _rig.World.Step(30);
        Assert.False(respawn.IsDead);
        Assert.True(input.Enabled);
        Assert.Equal(1, respawn.Respawns);
        Assert.True(Vector3.Distance(respawn.startPosition, _rig.Position) < 0.05f, $"at {_rig.Position}");
        Assert.Equal(100, _rig.Player.healthBar.value);
        Assert.Equal(1f, _rig.Player.stamina);
        // Another second alive shows that the same death does not start a second respawn.
        _rig.World.Step(60);
        Assert.Equal(1, respawn.Respawns);
        // The key is prefixed with the current save's name. A value other than 1 confirms that no
        // position was saved, which is the case this test is about.
        Assert.True(_rig.World.Settings.GetInt(_rig.World.Settings.GetString(StoredKeys.CurrentSaveName) + StoredKeys.PosSaved) != 1);
    }
}
