/*
 * Tests how a settings screen ties named entries to the store, to their widgets and to the objects
 * they control. Bar and Field build entries aimed at one shared probe, and Screen creates the
 * controller, which restores stored values as it is created. OnSettings(name) then plays the part
 * of a widget reporting a change. The tests compare the probe's recorded calls, the widgets and
 * the store, where a value's key is the entry's name followed by "_SETTINGS".
 */
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Settings;

public class SettingsControllerTests
{
    /// <summary>
    /// Stands in for the settings' targets by implementing all four target interfaces. It notes
    /// each call as text in one list, so a single comparison covers kind, id, value and order.
    /// </summary>
    private sealed class Probe : Behaviour, ISettingsScrollbar, ISettingsButton, ISettingsCheckBox, ISettingsChooseOption
    {
        public readonly List<string> calls = new();

        /// <summary>
        /// The format keeps up to three decimals and drops trailing zeros, so 5 is noted as "5" and
        /// 6.25 in full.
        /// </summary>
        public void SetVal(int settingsId, float _value) => calls.Add($"val {settingsId} {_value:0.###}");

        public void SetButton(int settingsId) => calls.Add($"button {settingsId}");

        public void SetCheckBox(int settingsId, bool _status) => calls.Add($"check {settingsId} {_status}");

        public void SetOption(int settingsId, int _optionId) => calls.Add($"option {settingsId} {_optionId}");
    }

    private readonly World _world;
    private readonly MemorySettingsStore _store = new();
    private readonly Probe _probe;

    public SettingsControllerTests()
    {
        // The store is in place before a controller exists, because a controller reads it while
        // being created.
        _world = new World(1) { Settings = _store };
        _world.Log.ConsoleEnabled = false;
        _probe = _world.CreateObject("target").AddComponent<Probe>();
    }

    /// <summary>
    /// The name is the part tests must choose with care, since it decides both the lookup and the
    /// store key. The bars share one target, so calls are told apart by their id, the entry's index
    /// in its array.
    /// </summary>
    private SettingsScrollbar Bar(string name, float position, float from = 10, float to = 20, float multiplier = 0.5f)
    {
        Scrollbar bar = _world.CreateObject(name + " bar").AddComponent<Scrollbar>();
        bar.Value = position;
        return new SettingsScrollbar
        {
            name = name,
            settingsObject = _probe.SceneObject,
            scrollbar = bar,
            scrollbarText = _world.CreateObject(name + " text").AddComponent<Text>(),
            from = from,
            to = to,
            multiplier = multiplier,
        };
    }

    /// <summary>
    /// With the default of -1 no index matches and every option gets a text; another value leaves a
    /// null at that index.
    /// </summary>
    private ChooseField Field(string name, int count, int emptyIndex = -1)
    {
        var options = new Text?[count];
        for (int k = 0; k < count; k++)
        {
            options[k] = k == emptyIndex ? null : _world.CreateObject($"{name} option {k}").AddComponent<Text>();
        }
        return new ChooseField { name = name, settingsObject = _probe.SceneObject, option = options };
    }

    /// <summary>
    /// The setup callback has to fill the entries, because restoring happens inside AddComponent:
    /// tests check its results without stepping the world.
    /// </summary>
    private SettingsController Screen(Action<SettingsController> setup) =>
        _world.CreateObject("Settings").AddComponent(setup);

    /// <summary>
    /// At 0.25 the range 10 to 20 gives 12.5, shown as 12 and handed on as 12.5 * 0.5 = 6.25. At
    /// 0.35 it gives 13.5, shown as 14 and handed on as 6.75, so rounding touches the text but not
    /// the value told.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "12", "val 0 6.25")]
    [InlineData(0.35f, "14", "val 0 6.75")]
    public void A_scrollbar_shows_the_mapped_value_rounded_to_even_and_hands_it_on_with_the_multiplier(float p, string text, string call)
    {
        SettingsScrollbar entry = Bar("pointSize", p);
        SettingsController screen = Screen(s => s.scrollbar = [entry]);

        screen.OnSettings("pointSize");

        Assert.Equal(text, entry.scrollbarText!.Value);
        Assert.Equal([call], _probe.calls);
        // The store gets the bar's raw position, not the mapped value, so it can be put straight
        // back into the bar.
        Assert.Equal(p, _store.GetFloat("pointSize_SETTINGS"));
    }

    [Theory]
    [InlineData(0.375f, "-2")]  // -2.5 rounds to the even neighbour
    [InlineData(0.48f, "0")]    // -0.4 rounds to zero, shown without a sign
    [InlineData(0.49f, "0")]
    [InlineData(0.675f, "4")]   // 3.5 rounds up to the even neighbour
    public void Negative_and_near_zero_values_show_as_plain_integers(float p, string text)
    {
        // The range maps p to -10 + 20p, so 0.49 gives -0.2, which also has to lose its sign.
        SettingsScrollbar entry = Bar("offset", p, from: -10, to: 10, multiplier: 1);
        SettingsController screen = Screen(s => s.scrollbar = [entry]);

        screen.OnSettings("offset");

        Assert.Equal(text, entry.scrollbarText!.Value);
    }

    [Fact]
    public void Creation_restores_stored_scrollbars_and_leaves_the_others_alone()
    {
        // The stored 0.25 must win over the bar's own 0.9. The entry with no stored key keeps its
        // position, gets no text and tells its target nothing.
        _store.SetFloat("stored_SETTINGS", 0.25f);
        SettingsScrollbar stored = Bar("stored", 0.9f);
        SettingsScrollbar fresh = Bar("fresh", 0.6f);
        Screen(s => s.scrollbar = [stored, fresh]);

        Assert.Equal(0.25f, stored.scrollbar!.Value);
        Assert.Equal("12", stored.scrollbarText!.Value);
        Assert.Equal(0.6f, fresh.scrollbar!.Value);
        Assert.Equal("", fresh.scrollbarText!.Value);
        Assert.DoesNotContain(_probe.calls, c => c.StartsWith("val 1", StringComparison.Ordinal));
        // Looking for the call, not comparing the whole list, leaves open how often the restored
        // bar is told.
        Assert.Contains("val 0 6.25", _probe.calls);
    }

    [Fact]
    public void A_name_is_looked_up_in_scrollbars_first_and_unknown_names_do_nothing()
    {
        SettingsScrollbar bar = Bar("same", 0f);
        SettingsController screen = Screen(s =>
        {
            s.scrollbar = [bar];
            s.button = [new SettingsButton { name = "same", settingsObject = _probe.SceneObject }, new SettingsButton { name = "clear", settingsObject = _probe.SceneObject }];
        });
        screen.OnSettings("same");
        screen.OnSettings("clear");
        screen.OnSettings("Clear");
        // The bar at 0 maps to 10 and tells 10 * 0.5 = 5, and the button of the same name stays
        // silent. Ids count within their own array, so "clear" is button 1. "Clear" adds no call,
        // as names are case-sensitive.
        Assert.Equal(["val 0 5", "button 1"], _probe.calls);
        Assert.False(_store.HasKey("clear_SETTINGS"));
    }

    [Fact]
    public void A_check_box_toggles_its_tick_and_stores_under_its_own_key()
    {
        Image tick = _world.CreateObject("tick").AddComponent<Image>();
        var box = new SettingsCheckBox { name = "god", settingsObject = _probe.SceneObject, check = tick };
        // This bar has index 0 in its array just as the box has in its own, so the last check
        // would catch a key taken from the wrong array.
        SettingsScrollbar other = Bar("other", 0.5f);
        SettingsController screen = Screen(s =>
        {
            s.scrollbar = [other];
            s.checkBox = [box];
        });

        // With nothing stored the box counts as off: the first press gives 1, a visible tick and
        // True, the second 0, a hidden tick and False.
        screen.OnSettings("god");
        Assert.Equal(1, _store.GetInt("god_SETTINGS"));
        Assert.True(tick.Visible);
        screen.OnSettings("god");
        Assert.Equal(0, _store.GetInt("god_SETTINGS"));
        Assert.False(tick.Visible);
        Assert.Equal(["check 0 True", "check 0 False"], _probe.calls);
        Assert.False(_store.HasKey("other_SETTINGS"));
    }

    [Fact]
    public void A_stored_choice_is_highlighted_and_told_once_at_creation()
    {
        _store.SetInt("mode_SETTINGS", 2);
        ChooseField field = Field("mode", 4);
        Screen(s => s.chooseField = [field]);

        Assert.Equal(["option 0 2"], _probe.calls);
        // The chosen option has alpha 0.7 and the others 0.3.
        Assert.Equal([0.3f, 0.3f, 0.7f, 0.3f], field.option.Select(t => t!.Color.A));
    }

    [Fact]
    public void An_empty_option_is_skipped_and_a_stored_index_pointing_at_it_highlights_nothing()
    {
        // The stored index is within the array but has no text there, so creation tells nothing
        // and the remaining options are dimmed.
        _store.SetInt("mode_SETTINGS", 1);
        ChooseField field = Field("mode", 3, emptyIndex: 1);
        SettingsController screen = Screen(s => s.chooseField = [field]);
        Assert.Empty(_probe.calls);
        Assert.Equal(0.3f, field.option[0]!.Color.A);
        Assert.Equal(0.3f, field.option[2]!.Color.A);

        ChooseOptionControl control = _world.CreateObject("option 2").AddComponent<ChooseOptionControl>(c =>
        {
            c.scr_SettingsController = screen;
            c.fieldName = "mode";
            c.optionText = field.option[2];
        });
        // Choosing a real option afterwards must still work and replace the stored 1 with 2.
        control.Choose();

        Assert.Equal(["option 0 2"], _probe.calls);
        Assert.Equal(2, _store.GetInt("mode_SETTINGS"));
        Assert.Equal(0.7f, field.option[2]!.Color.A);
        Assert.True(field.option[2]!.Visible);
    }

    [Theory]
    [InlineData(new int[0], "", -1)]           // nothing chosen: all dimmed, nothing told or stored
    [InlineData(new[] { 1 }, "option 0 1", 1)]
    [InlineData(new[] { 0, 2 }, "option 0 0|option 0 2", 2)] // several: each told in order, the last stored
    public void A_choice_tells_and_stores_the_options_whose_text_is_hidden(int[] hidden, string calls, int stored)
    {
        // A hidden text is how an option says it was chosen. OnSettings reads those marks, tells
        // and stores the choice, then shows the texts again so that the next choice starts clean.
        ChooseField field = Field("mode", 3);
        SettingsController screen = Screen(s => s.chooseField = [field]);
        // Clears what creation may have left behind, so the calls and the key found below come
        // from this choice.
        _probe.calls.Clear();
        _store.DeleteKey("mode_SETTINGS");
        foreach (int k in hidden)
        {
            field.option[k]!.Visible = false;
        }

        screen.OnSettings("mode");

        // Splitting an empty string gives one empty entry, not none, so the case without calls
        // needs its own branch.
        Assert.Equal(calls.Length == 0 ? [] : calls.Split('|'), _probe.calls);
        Assert.Equal(stored >= 0, _store.HasKey("mode_SETTINGS"));
        if (stored >= 0)
        {
            Assert.Equal(stored, _store.GetInt("mode_SETTINGS"));
        }
        Assert.Equal(Enumerable.Range(0, 3).Select(k => hidden.Contains(k) ? 0.7f : 0.3f), field.option.Select(t => t!.Color.A));
        Assert.All(field.option, t => Assert.True(t!.Visible));
    }

    [Fact]
    public void An_entry_without_a_target_is_reported_and_the_rest_still_restore()
    {
        _store.SetInt("broken_SETTINGS", 1);
        _store.SetInt("mode_SETTINGS", 0);
        // The target object exists but carries no check box component. Both entries have stored
        // values, so creation tries to restore both, and the failure of the first must not stop
        // the second.
        var box = new SettingsCheckBox { name = "broken", settingsObject = _world.CreateObject("no target") };
        ChooseField field = Field("mode", 2);
        Screen(s =>
        {
            s.checkBox = [box];
            s.chooseField = [field];
        });
        Assert.True(_world.Log.Contains("check box 'broken'"));
        Assert.Equal(["option 0 0"], _probe.calls);
    }
}
