/*
 * Tests the slider, scrollbar, button and toggle, and the UiCall bindings that link them to
 * methods of a game component. Each test takes a fresh world from Scene(), then sets properties
 * directly, invokes calls itself, or queues touches with f.Touch that f.Frame dispatches. Hooks is
 * the bound target, and its Seen list shows which calls ran, in what order and with what argument.
 * In the 960 by 540 window a canvas unit is half a pixel, so a centred element has its middle at
 * pixel (480, 270).
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Tests.UI;

public class ControlTests
{
    /// <summary>A game component with operations a scene binds to controls.</summary>
    public sealed class Hooks : Behaviour
    {
        public readonly List<string> Seen = new();

        public void Shot() => Seen.Add("Shot");

        public void Force(float f) => Seen.Add($"Force {f}");

        public void Pick(int i) => Seen.Add($"Pick {i}");

        public void Say(string s) => Seen.Add($"Say {s}");

        public void Flag(bool b) => Seen.Add($"Flag {b}");

        /// <summary>
        /// Throws without adding to Seen, so a failed call shows up only in the log and in the
        /// result of Invoke.
        /// </summary>
        public void Broken() => throw new InvalidOperationException("hook failed");

        /// <summary>
        /// Has to stay private, as Hidden has to stay internal: the refusal test expects both names
        /// to be rejected although the methods exist.
        /// </summary>
        private void Secret() => Seen.Add("Secret");

        internal void Hidden() => Seen.Add("Hidden");

        public void Touch() => Secret();
    }

    /// <summary>
    /// The Hooks component sits on its own object outside the canvas, so bindings to it cross from
    /// the UI to the game side of the scene.
    /// </summary>
    private static (UiFixture F, Hooks H) Scene()
    {
        var f = new UiFixture(960f, 540f);
        return (f, f.World.CreateObject("Player").AddComponent<Hooks>());
    }

    /// <summary>
    /// With the default range of 0 to 1, assigning 7 stores 1 and assigning -1 stores 0, and the
    /// event carries the clamped value, not the assigned one.
    /// </summary>
    [Fact]
    public void Setting_a_slider_value_from_code_raises_its_event_and_calls_once_and_the_same_value_nothing()
    {
        (UiFixture f, Hooks h) = Scene();
        Slider s = f.Element("R", Vector2.Zero, new Vector2(400f, 40f)).SceneObject.AddComponent<Slider>();
        s.ValueChangedCalls.Add(new UiCall(h, nameof(Hooks.Force), UiArgument.EventValue));
        var raised = new List<float>();
        s.ValueChanged += raised.Add;

        s.Value = 0.25f;
        s.Value = 0.25f;
        Assert.Equal([0.25f], raised);
        Assert.Equal(["Force 0.25"], h.Seen);

        s.Value = 7f;
        s.Value = -1f;
        Assert.Equal([0.25f, 1f, 0f], raised);

        // Moves the value to 0.5 silently. Without this the value would still be 0, and the NaN
        // assignment below, which is stored as 0, would be no change and raise nothing.
        s.SetValueWithoutNotify(0.5f);
        Assert.Equal(3, raised.Count);
        Assert.Equal(0.5f, s.Value);

        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
        Assert.Equal([0.25f, 1f, 0f, 0f], raised);
    }

    /// <summary>
    /// The value is min + normalised * (max - min), so 0.75 on the range -1 to 1 gives -1 + 0.75 *
    /// 2 = 0.5. With whole numbers on, 0.34 on 0 to 10 gives 3.4, which is stored as 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.3f, 0.3f)]
    [InlineData(0f, 10f, false, 0.3f, 3f)]
    [InlineData(0f, 10f, true, 0.34f, 3f)]
    [InlineData(-1f, 1f, false, 0.75f, 0.5f)]
    public void Slider_maps_normalised_value_onto_its_range(float min, float max, bool whole, float normalised, float expected)
    {
        (UiFixture f, _) = Scene();
        Slider s = f.Element("S", Vector2.Zero, new Vector2(400f, 40f)).SceneObject.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        // Comes after the range and the whole-number setting because the conversion to a value
        // depends on them.
        s.NormalizedValue = normalised;
        Assert.Equal(expected, s.Value, 4);
    }

    /// <summary>
    /// The slider covers pixels 380 to 580 across and 220 to 320 down. Dragging to x = 430 gives
    /// (430 - 380) / 200 = 0.25, or 0.75 when counted from the right. Pixel y grows downwards, so
    /// BottomToTop at y = 250 gives (320 - 250) / 100 = 0.7.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 430f, 270f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 430f, 270f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 100f, 270f, 0f)]
    [InlineData(SliderDirection.BottomToTop, 480f, 250f, 0.7f)]
    public void Pressing_and_dragging_a_slider_sets_its_value_from_the_pointer(SliderDirection dir, float x, float y, float expected)
    {
        (UiFixture f, _) = Scene();
        RectTransform rt = f.Element("S", Vector2.Zero, new Vector2(400f, 200f));
        Slider s = rt.SceneObject.AddComponent<Slider>();
        s.Direction = dir;
        RectTransform fill = f.Element("Fill", Vector2.Zero, Vector2.Zero, rt.SceneObject);
        s.FillRect = fill;
        // The press must land on the slider for the drag to belong to it. After that the pointer
        // may leave: x = 100 lies left of the slider and clamps to 0.
        f.Touch(0, TouchPhase.Began, 560f, 290f);
        f.Touch(0, TouchPhase.Moved, x, y);
        f.Touch(0, TouchPhase.Ended, x, y);
        f.Frame();
        Assert.Equal(expected, s.Value, 4);
        // The fill shows the value through the distance between its anchors along the slider's
        // axis, so its parent must be the rect it is meant to fill.
        float extent = SliderAxisIsVertical(dir) ? fill.AnchorMax.Y - fill.AnchorMin.Y : fill.AnchorMax.X - fill.AnchorMin.X;
        Assert.Equal(expected, extent, 4);
    }

    private static bool SliderAxisIsVertical(SliderDirection d) => d is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>
    /// The bar covers pixels 380 to 580. A handle of size 0.5 takes up 100 of those 200 pixels, so
    /// the value runs from 0 to 1 over the remaining 100 pixels of travel.
    /// </summary>
    [Fact]
    public void Scrollbar_value_respects_handle_size_steps_and_raises_once_per_change()
    {
        (UiFixture f, _) = Scene();
        RectTransform rt = f.Element("Bar", Vector2.Zero, new Vector2(400f, 40f));
        Scrollbar sb = rt.SceneObject.AddComponent<Scrollbar>();
        sb.Size = 0.5f;
        var raised = new List<float>();
        sb.ValueChanged += raised.Add;
        // Pixel 430 is the middle of the handle at value 0, so the press changes nothing and
        // raises no event. The move to 530 uses up the whole travel and gives 1.
        f.Touch(0, TouchPhase.Began, 430f, 270f);
        f.Frame();
        Assert.Equal(0f, sb.Value, 4);
        f.Touch(0, TouchPhase.Moved, 530f, 270f);
        f.Frame();
        Assert.Equal(1f, sb.Value, 4);
        Assert.Equal((0.5f, 1f), sb.HandleSpan);
        // Three steps allow the values 0, 0.5 and 1. The current value of 1 is already a step; 0.4
        // snaps to 0.5 and raises, while 0.45 snaps to the same 0.5 and stays silent.
        sb.NumberOfSteps = 3;
        sb.Value = 0.4f;
        sb.Value = 0.45f;
        Assert.Equal([0f + 1f, 0.5f], raised);
    }

    /// <summary>
    /// On a completed press the release calls run before the click calls, which is why "Force 0"
    /// precedes "Shot" in the expected list.
    /// </summary>
    [Fact]
    public void Button_presses_releases_and_clicks_through_its_bound_calls()
    {
        (UiFixture f, Hooks h) = Scene();
        RectTransform rt = f.Element("Fire", Vector2.Zero, new Vector2(200f, 200f));
        rt.SceneObject.AddComponent<Image>();
        Button b = rt.SceneObject.AddComponent<Button>();
        b.PressCalls.Add(UiCall.WithFloat(h, nameof(Hooks.Force), 1f));
        b.ReleaseCalls.Add(UiCall.WithFloat(h, nameof(Hooks.Force), 0f));
        b.ClickCalls.Add(new UiCall(h, nameof(Hooks.Shot)));
        f.Touch(0, TouchPhase.Began, 480f, 270f);
        f.Touch(0, TouchPhase.Ended, 480f, 270f);
        f.Touch(1, TouchPhase.Began, 480f, 270f);
        // The button ends at x = 530, so this touch is lifted outside it. The release call still
        // runs, which lets go of whatever the press started, but there is no click.
        f.Touch(1, TouchPhase.Moved, 900f, 270f);
        f.Touch(1, TouchPhase.Ended, 900f, 270f);
        f.Frame();
        Assert.Equal(["Force 1", "Force 0", "Shot", "Force 1", "Force 0"], h.Seen);

        // A button that is not interactable runs none of its three call lists, so the count stays
        // at the five entries from before.
        b.Interactable = false;
        f.Touch(2, TouchPhase.Began, 480f, 270f);
        f.Touch(2, TouchPhase.Ended, 480f, 270f);
        f.Frame();
        Assert.Equal(5, h.Seen.Count);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark_while_on()
    {
        (UiFixture f, Hooks h) = Scene();
        RectTransform rt = f.Element("Box", Vector2.Zero, new Vector2(100f, 100f));
        Toggle t = rt.SceneObject.AddComponent<Toggle>();
        Image check = f.Element("Check", Vector2.Zero, new Vector2(50f, 50f), rt.SceneObject).SceneObject.AddComponent<Image>();
        check.AcceptsTouches = false;
        // Assigning the checkmark applies the current state at once: the toggle is off, so the
        // image is hidden without a frame having run.
        t.Checkmark = check;
        t.ValueChangedCalls.Add(new UiCall(h, nameof(Hooks.Flag), UiArgument.EventValue));
        Assert.False(check.Visible);
        f.Touch(0, TouchPhase.Began, 480f, 270f);
        f.Touch(0, TouchPhase.Ended, 480f, 270f);
        f.Frame();
        Assert.True(t.IsOn);
        Assert.True(check.Visible);
        // The click has already turned the toggle on, so this assignment is no change and must not
        // add a second "Flag True".
        t.IsOn = true;
        Assert.Equal(["Flag True"], h.Seen);
    }

    [Theory]
    [InlineData(UiArgument.None, "Shot", "Shot")]
    [InlineData(UiArgument.Float, "Force", "Force 2.5")]
    [InlineData(UiArgument.Int, "Pick", "Pick 3")]
    [InlineData(UiArgument.String, "Say", "Say hello")]
    [InlineData(UiArgument.Bool, "Flag", "Flag True")]
    public void Bound_calls_pass_their_authored_argument(UiArgument kind, string method, string seen)
    {
        (UiFixture f, Hooks h) = Scene();
        // All four argument fields are filled in, so the kind alone decides which one reaches the
        // method.
        var call = new UiCall(h, method, kind) { FloatArgument = 2.5f, IntArgument = 3, StringArgument = "hello", BoolArgument = true };
        Assert.True(call.Invoke(f.Canvas));
        Assert.Equal([seen], h.Seen);
    }

    // Private, internal, mistyped, engine-declared and missing methods are refused with a logged
    // reason; a throwing hook is logged as the hook's own failure.
    [Theory]
    [InlineData("Secret", UiArgument.None, "not a public operation")]
    [InlineData("Hidden", UiArgument.None, "not a public operation")]
    [InlineData("Shot", UiArgument.Int, "Hooks.Shot(Int32), which is not a public operation")]
    [InlineData("CancelAllCalls", UiArgument.None, "not a public operation")]
    [InlineData("GetType", UiArgument.None, "not a public operation")]
    [InlineData("Nope", UiArgument.None, "Hooks.Nope()")]
    [InlineData("Broken", UiArgument.None, "EXCEPTION: Player (Hooks).Broken: InvalidOperationException: hook failed")]
    public void Calls_reach_only_public_operations_of_the_target_and_log_why_not(string method, UiArgument kind, string logged)
    {
        (UiFixture f, Hooks h) = Scene();
        // The lookup takes the parameter type into account: Shot exists without parameters, but
        // the kind Int asks for Shot(Int32) and is refused. A refusal and an exception inside the
        // hook both come back as false, so the caller never sees the exception.
        Assert.False(new UiCall(h, method, kind).Invoke(f.Canvas));
        Assert.Empty(h.Seen);
        Assert.True(f.World.Log.Contains(logged), string.Join("\n", f.World.Log.Entries));
    }

    [Fact]
    public void A_call_to_a_destroyed_target_is_logged_and_the_rest_of_the_list_still_runs()
    {
        (UiFixture f, Hooks h) = Scene();
        Hooks gone = f.World.CreateObject("Gone").AddComponent<Hooks>();
        f.World.Destroy(gone.SceneObject);
        // Runs a frame after Destroy, before the call list is invoked, so the target is no longer
        // live by then.
        f.Frame();
        // The dead target comes first, so "Shot" is recorded only if the loop carries on after a
        // failed call.
        UiCall.InvokeAll([new UiCall(gone, nameof(Hooks.Shot)), new UiCall(h, nameof(Hooks.Shot))], f.Canvas);
        Assert.Equal(["Shot"], h.Seen);
        Assert.True(f.World.Log.Contains("call to 'Shot' without a live target"));
    }

    [Fact]
    public void Cloning_a_control_copies_its_calls_and_remaps_targets_inside_the_clone()
    {
        (UiFixture f, Hooks outside) = Scene();
        RectTransform rt = f.Element("Panel", Vector2.Zero, new Vector2(100f, 100f));
        Hooks inside = rt.SceneObject.AddComponent<Hooks>();
        Button b = rt.SceneObject.AddComponent<Button>();
        b.ClickCalls.Add(new UiCall(inside, nameof(Hooks.Shot)));
        b.ClickCalls.Add(new UiCall(outside, nameof(Hooks.Shot)));
        SceneObject copy = f.World.Clone(rt.SceneObject, f.CanvasObject.Transform);
        Button cb = copy.GetComponent<Button>()!;
        // The clone needs a list of its own, or adding a call to one button would change the other
        // as well.
        Assert.NotSame(b.ClickCalls, cb.ClickCalls);
        // A target within the cloned object is replaced by its counterpart in the copy, while a
        // target outside it stays shared, as the next check shows.
        Assert.Same(copy.GetComponent<Hooks>(), cb.ClickCalls[0].Target);
        Assert.Same(outside, cb.ClickCalls[1].Target);
    }
}
