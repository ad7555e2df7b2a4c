/*
 * Checks how ActionMap turns raw key and button state into named actions, and how bindings are
 * changed, stored and searched for conflicts. An InputState holds the controls; a test sets them,
 * asks the map, and calls EndFrame to close the frame so that press and release edges do not carry
 * over. Each action has numbered binding slots, and bindings are saved slot by slot as text.
 */
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Platform.Tests.Input;

public sealed class ActionMapTests
{
    /// <summary>
    /// Indexes into the definition list in NewMap, so their order must match the order there.
    /// </summary>
    private const int Run = 0, Fire = 1, Scan = 2;

    private static (InputState Input, ActionMap Map) NewMap()
    {
        var input = new InputState();
        var map = new ActionMap(input,
        [
            new ActionDefinition("Run", "Run", InputBinding.Of(Key.LeftShift), InputBinding.Of(Key.RightShift)),
            new ActionDefinition("Fire", "Fire", InputBinding.Of(MouseButton.Left)),
            new ActionDefinition("Scan", "Scan", InputBinding.Of(Key.F)),
        ]);
        return (input, map);
    }

    [Fact]
    public void An_action_with_two_controls_is_released_only_when_the_last_held_one_comes_up()
    {
        (InputState input, ActionMap map) = NewMap();
        input.SetKey(Key.LeftShift, true);
        Assert.True(map.WasPressed(Run));
        // Ends the frame of the first press. What is read afterwards then concerns only the second
        // key and the release.
        input.EndFrame();
        input.SetKey(Key.RightShift, true);
        input.SetKey(Key.LeftShift, false);
        // The left key came up, but the right one already holds the action, so there is no release
        // edge until that one comes up too.
        Assert.False(map.WasReleased(Run));
        Assert.True(map.IsHeld(Run));
        input.EndFrame();
        input.SetKey(Key.RightShift, false);
        Assert.True(map.WasReleased(Run));
        Assert.False(map.IsHeld(Run));
    }

    [Fact]
    public void A_rebound_action_follows_its_new_control_and_not_the_old_one_and_a_disabled_map_reads_idle()
    {
        (InputState input, ActionMap map) = NewMap();
        map.Bind(Scan, 0, InputBinding.Of(MouseButton.Right));
        input.SetKey(Key.F, true);
        Assert.False(map.IsHeld(Scan));
        input.SetMouseButton(MouseButton.Right, true);
        Assert.True(map.WasPressed(Scan));

        // The right button is still down and was pressed in this same frame, so the idle answers
        // can come only from the disabled map.
        map.Enabled = false;
        Assert.False(map.IsHeld(Scan));
        Assert.False(map.WasPressed(Scan));
    }

    [Fact]
    public void Bindings_survive_a_store_round_trip_and_damaged_entries_keep_their_defaults()
    {
        var store = new MemorySettingsStore();
        (_, ActionMap map) = NewMap();
        map.Bind(Scan, 0, InputBinding.Of(Key.G));
        // Clearing a slot is a choice of its own. It is stored as such, so loading does not bring
        // the default RightShift back.
        map.Bind(Run, 1, InputBinding.None);
        map.Save(store, Scan, 0);
        map.Save(store, Run, 1);
        // Has the right form but names no key, so Load must leave Fire on the left mouse button.
        store.SetString(ActionMap.StoreKey("Fire", 0), "Key.NoSuchKey");

        (_, ActionMap again) = NewMap();
        again.Load(store);

        Assert.Equal(InputBinding.Of(Key.G), again.Binding(Scan, 0));
        Assert.True(again.Binding(Run, 1).IsNone);
        Assert.Equal(InputBinding.Of(Key.LeftShift), again.Binding(Run, 0));
        Assert.Equal(InputBinding.Of(MouseButton.Left), again.Binding(Fire, 0));
        // Fixes the stored format: "bind", the action's name and the slot number form the key.
        // Changing it would orphan settings that are already saved.
        Assert.Equal("Key.G", store.GetString("bindScan0"));
    }

    /// <summary>
    /// Only the plain word "None" means an empty binding; "Key.None" is refused. So is a number
    /// such as "Key.5", which .NET's own enum parsing would accept. After a failure the out value
    /// is the empty binding.
    /// </summary>
    [Theory]
    [InlineData("Key.F", true, "Key.F")]
    [InlineData("Mouse.Middle", true, "Mouse.Middle")]
    [InlineData("None", true, "None")]
    [InlineData("Key.None", false, "None")]
    [InlineData("Key.5", false, "None")]
    [InlineData("Mouse.Back", false, "None")]
    [InlineData("System.IO.File.F", false, "None")]
    [InlineData("", false, "None")]
    public void Stored_text_names_only_our_own_keys_and_buttons(string text, bool ok, string parsed)
    {
        Assert.Equal(ok, InputBinding.TryParse(text, out InputBinding b));
        Assert.Equal(parsed, b.ToStorageText());
    }

    [Fact]
    public void A_control_on_two_actions_is_reported_as_a_conflict_for_both()
    {
        (_, ActionMap map) = NewMap();
        map.Bind(Scan, 1, InputBinding.Of(MouseButton.Left));

        Assert.Equal([Fire], map.ConflictsOf(Scan, 1, InputBinding.Of(MouseButton.Left)));
        Assert.Equal([Scan], map.ConflictsOf(Fire, 0, InputBinding.Of(MouseButton.Left)));
        // The F key sits on Scan itself, and an action's own binding does not count as a conflict.
        Assert.Empty(map.ConflictsOf(Scan, 0, InputBinding.Of(Key.F)));

        map.ResetToDefaults();
        // The reset drops the left button that was added to Scan's second slot, which leaves Fire
        // as its only user.
        Assert.Empty(map.ConflictsOf(Fire, 0, InputBinding.Of(MouseButton.Left)));
    }

    [Fact]
    public void The_control_that_went_down_this_frame_is_read_for_a_rebind()
    {
        var input = new InputState();
        Assert.False(ActionMap.TryReadPressed(input, out _));
        input.SetKey(Key.H, true);
        Assert.True(ActionMap.TryReadPressed(input, out InputBinding k));
        Assert.Equal(InputBinding.Of(Key.H), k);
        input.EndFrame();
        // H is still held down, but only a control that went down in the current frame is read.
        // Otherwise a held key would be taken as the new binding.
        Assert.False(ActionMap.TryReadPressed(input, out _));
        input.SetMouseButton(MouseButton.Middle, true);
        Assert.True(ActionMap.TryReadPressed(input, out InputBinding m));
        Assert.Equal(InputBinding.Of(MouseButton.Middle), m);
    }
}
