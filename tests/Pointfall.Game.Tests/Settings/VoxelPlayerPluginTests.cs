/*
 * Checks that VoxelPlayerPlugin saves a player's position and heading to the world's settings,
 * puts the player back there on loading, and raises a callback once the player has left its start.
 * xUnit builds a new instance of the class for each test case, so each begins with its own settled
 * PlayerRig and a plugin attached to that player. Tests either call SavePos and LoadPos directly
 * or press F6 and F7 and step the world, which also covers the key handling. The value of
 * currSaveName is put in front of the stored keys.
 */
using System.Numerics;
using Pointfall.Game.Settings;
using Pointfall.Game.Tests.Players;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Settings;

public class VoxelPlayerPluginTests
{
    private readonly PlayerRig _rig = new PlayerRig().Settle();
    private readonly VoxelPlayerPlugin _plugin;

    public VoxelPlayerPluginTests()
    {
        _plugin = _rig.Player.SceneObject.AddComponent<VoxelPlayerPlugin>(p => p.scr_Player = _rig.Player);
    }

    [Theory]
    [InlineData("", "posSaved")]
    [InlineData("slot2", "slot2posSaved")]
    public void Saving_writes_the_slot_keys_with_the_prefix_and_no_separator(string slot, string savedKey)
    {
        // The empty case leaves currSaveName unset, so it covers a store without any slot name.
        if (slot.Length > 0)
        {
            _rig.World.Settings.SetString("currSaveName", slot);
        }
        _rig.Player.Transform.Position = new Vector3(3, 1, -4);
        _plugin.SavePos();
        ISettingsStore store = _rig.World.Settings;
        Assert.Equal(1, store.GetInt(savedKey));
        Assert.Equal(3f, store.GetFloat(slot + "playerPosX"));
        Assert.Equal(1f, store.GetFloat(slot + "playerPosY"));
        Assert.Equal(-4f, store.GetFloat(slot + "playerPosZ"));
        // Only presence is checked here; the stored angle has a test of its own below.
        Assert.True(store.HasKey(slot + "playerPosRotY"));
    }

    [Fact]
    public void A_heading_ninety_degrees_to_the_left_is_saved_as_270()
    {
        _rig.Player.Transform.Rotation = Rotations.Euler(0, -90, 0);
        _plugin.SavePos();
        // Headings are stored as positive angles: -90 + 360 = 270. The comparison rounds to three
        // decimals because the angle is worked out from a rotation.
        Assert.Equal(270f, _rig.World.Settings.GetFloat("playerPosRotY"), 3);
    }

    [Fact]
    public void Save_walk_away_and_load_returns_to_the_saved_place_through_the_controller()
    {
        _rig.Player.Transform.Rotation = Rotations.Euler(0, 40, 0);
        Vector3 saved = _rig.Position;
        // F6 is down for one step and up again before the walk, so the place saved is the one the
        // player is about to leave.
        _rig.World.Input.SetKey(Key.F6, true);
        _rig.World.Step();
        _rig.World.Input.SetKey(Key.F6, false);

        _rig.Player.Move(0f, 1f, 0f);
        _rig.World.Step(60);
        // Stops the walk before loading, otherwise the step that loads would also carry the player
        // onward from the restored place.
        _rig.Player.Move(0f, 0f, 0f);
        Assert.True(Vector3.Distance(saved, _rig.Position) > 0.5f, "the player did not walk away");

        _rig.World.Input.SetKey(Key.F7, true);
        _rig.World.Step();
        Assert.True(Vector3.Distance(saved, _rig.Position) < 0.05f, $"expected {saved}, got {_rig.Position}");
        Assert.Equal(40f, Rotations.ToEuler(_rig.Player.Transform.Rotation).Y, 1);
        // Loading must leave the controller enabled, or the player could not walk on from the
        // restored place.
        Assert.True(_rig.Controller.Enabled);
    }

    [Fact]
    public void Loading_an_empty_slot_puts_the_player_at_the_origin_facing_zero()
    {
        _rig.Player.Transform.Position = new Vector3(5, 2, 5);
        _rig.World.Settings.SetString("currSaveName", "never");
        _plugin.LoadPos();
        // Missing keys read as 0, so a slot that was never saved gives position (0, 0, 0) and
        // heading 0. The comparison can be exact because no step runs after LoadPos.
        Assert.Equal(Vector3.Zero, _rig.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 0, 0), _rig.Player.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// The rows lie on both sides of the distance that counts as leaving: 0.000001 is ignored,
    /// 0.0001 is not. Three steps give three calls, so the callback repeats each frame instead of
    /// firing once.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.000001f, 0)]
    [InlineData(0.0001f, 3)]
    public void The_position_callback_runs_every_frame_once_the_player_has_left_its_start(float offset, int expected)
    {
        // Freeze the body so only the offset moves it.
        _rig.Controller.Enabled = false;
        // A second plugin, added after the freeze, takes its start from the frozen position. That
        // start must be recorded during AddComponent: the offset is applied before the first step,
        // and a start taken in that step would already include it and give no calls.
        VoxelPlayerPlugin fresh = _rig.Player.SceneObject.AddComponent<VoxelPlayerPlugin>(p => p.scr_Player = _rig.Player);
        int calls = 0;
        fresh.del_UpdatePosCallback += () => calls++;
        _rig.Player.Transform.Position += new Vector3(offset, 0, 0);
        _rig.Player.Enabled = false;
        _rig.World.Step(3);
        Assert.Equal(expected, calls);
    }

    /// <summary>
    /// Rows are x, y, z and heading, and each has one unusable value. 3e38 is still a finite float,
    /// so a check for finiteness alone would let it through; the last row lies one percent past the
    /// coordinate limit.
    /// </summary>
    public static TheoryData<float, float, float, float> UnusablePlaces => new()
    {
        { float.NaN, 1f, 2f, 0f },
        { 1f, float.PositiveInfinity, 2f, 0f },
        { 1f, 2f, float.NegativeInfinity, 0f },
        { 1f, 2f, 3f, float.NaN },
        { 1f, 2f, 3f, float.PositiveInfinity },
        { 3e38f, 0f, 0f, 0f },
        { 0f, -1e9f, 0f, 0f },
        { 0f, 0f, VoxelPlayerPlugin.MaxStoredCoordinate * 1.01f, 10f },
    };

    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void A_stored_place_that_is_not_finite_or_far_beyond_the_world_is_refused_and_the_player_stays(float x, float y, float z, float heading)
    {
        // Through the real store and its own encoding of such floats.
        string dir = Directory.CreateTempSubdirectory("pf-pos-").FullName;
        try
        {
            using var store = new SqliteSettingsStore(Path.Combine(dir, "settings.db"), _rig.World.Log);
            _rig.World.Settings = store;
            store.SetMany(new SettingsBatch().SetInt("posSaved", 1).SetFloat("playerPosX", x).SetFloat("playerPosY", y)
                .SetFloat("playerPosZ", z).SetFloat("playerPosRotY", heading));
            _rig.Player.Transform.Rotation = Rotations.Euler(0, 30, 0);
            Vector3 here = _rig.Position;

            // One step handles the key, and five more after its release would show a move that
            // came late.
            _rig.World.Input.SetKey(Key.F7, true);
            _rig.World.Step();
            _rig.World.Input.SetKey(Key.F7, false);
            _rig.World.Step(5);

            Assert.True(Vector3.Distance(here, _rig.Position) < 0.05f, $"moved to {_rig.Position}");
            Assert.True(Rotations.Angle(Rotations.Euler(0, 30, 0), _rig.Player.Transform.Rotation) < 0.5f);
            Assert.Contains(_rig.World.Log.Entries, e => e.Message.StartsWith("STORE: ", StringComparison.Ordinal) && e.Message.Contains("stays where they are", StringComparison.Ordinal));
            // A refusal is reported as a log line and not as an exception.
            Assert.Equal(0, _rig.World.Log.ExceptionCount);

            // A good save afterwards works as before.
            _plugin.SavePos();
            // Saving must overwrite the unusable values, so one bad record does not block the slot
            // for good.
            Assert.Equal(_rig.Position.X, store.GetFloat("playerPosX"));
        }
        finally
        {
            // The store was disposed on leaving the try block, which closes the database before
            // its folder is deleted. The world gets a memory store so that it does not keep the
            // disposed one.
            _rig.World.Settings = new MemorySettingsStore();
            Directory.Delete(dir, recursive: true);
        }
    }
}
