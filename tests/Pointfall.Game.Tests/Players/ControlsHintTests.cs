/*
 * Tests the on-screen key hint: how long it stays, how it fades, how its key toggles it and which
 * key names it prints. The constructor builds a world with one hint and its text for each test,
 * and Seconds moves time on.
 */
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Players;

public sealed class ControlsHintTests
{
    private readonly World _world = new();
    private readonly Text _text;
    private readonly ControlsHint _hint;

    public ControlsHintTests()
    {
        _world.Log.ConsoleEnabled = false;
        SceneObject o = _world.CreateObject("Help");
        o.AddComponent<RectTransform>();
        _text = o.AddComponent<Text>();
        _hint = o.AddComponent<ControlsHint>();
        _hint.hintText = _text;
    }

    private void Seconds(float s)
    {
        // Runs quarter-second frames, so 59.75 takes 239; the small margin keeps rounding from
        // adding a frame.
        for (float t = 0f; t < s - 1e-4f; t += 0.25f)
        {
            _world.RunFrame(0.25f);
        }
    }

    [Fact]
    public void The_hint_holds_for_a_minute_fades_out_and_the_hint_key_hides_it_or_brings_it_back()
    {
        // The checks fall at 59.75 s, before the fade, at 60.75 s, during it, and at 62.75 s,
        // after it.
        Seconds(59.75f);
        Assert.Equal(1f, _hint.Strength);
        Assert.StartsWith("WASD move", _text.Value, StringComparison.Ordinal);
        Seconds(1f);
        Assert.InRange(_hint.Strength, 0.1f, 0.9f);
        Seconds(2f);
        Assert.False(_hint.IsShown);
        Assert.False(_text.Visible);

        _world.Input.TapKey(Key.H);
        Seconds(0.25f);
        Assert.Equal(1f, _hint.Strength);
        Assert.True(_text.Visible);

        _world.Input.TapKey(Key.H);
        Seconds(0.25f);
        Assert.False(_hint.IsShown);
    }

    [Fact]
    public void The_hint_names_the_keys_bound_now()
    {
        _world.Controls().Bind(GameAction.Scan, 0, InputBinding.Of(Key.R));
        // Show must rebuild the text from the current bindings, as no frame runs here.
        _hint.Show();
        Assert.Contains("R scan", _text.Value, StringComparison.Ordinal);
        Assert.Contains("Esc settings", _text.Value, StringComparison.Ordinal);
    }
}
