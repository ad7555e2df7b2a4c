/*
 * Tests how touches and the mouse become pointer events, and which element receives them. Pad()
 * builds a centred image with a Recorder on it, covering pixels 280 to 680 across and 120 to 420
 * down. Tests queue input and run a frame, then compare the recorded calls. Several touches queued
 * before one frame are handled one by one, in the order they were added.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>Records every pointer call with the event's position and movement at that moment.</summary>
    public sealed class Recorder : Behaviour, IPointerPressHandler, IPointerReleaseHandler, IDragStartHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> Calls = new();

        public void OnPointerPress(PointerEvent p) => Add("press", p);

        public void OnPointerRelease(PointerEvent p) => Add("release", p);

        public void OnDragStart(PointerEvent p) => Add("start", p);

        public void OnDrag(PointerEvent p) => Add("drag", p);

        public void OnDragEnd(PointerEvent p) => Add("end", p);

        /// <summary>
        /// Turns the event into text at the moment of the call. The name must stay in front of the
        /// first space, because the threshold test splits there.
        /// </summary>
        private void Add(string what, PointerEvent p) =>
            Calls.Add($"{what} {p.PointerId} {p.Position.X},{p.Position.Y} d{p.Delta.X},{p.Delta.Y} from{p.PressPosition.X},{p.PressPosition.Y}");
    }

    private static (UiFixture F, Recorder R) Pad()
    {
        var f = new UiFixture(960f, 540f);
        RectTransform pad = f.Element("Pad", Vector2.Zero, new Vector2(800f, 600f));
        pad.SceneObject.AddComponent<Image>();
        return (f, pad.SceneObject.AddComponent<Recorder>());
    }

    /// <summary>
    /// The first move of 2 pixels is too short to start a drag, and its delta reaches no handler.
    /// The deltas therefore add up to 8 + 10 + 5 = 23 across, although the finger went 25 from the
    /// press; the full travel has to be taken from the press position. A final position that
    /// differs from the last one is sent as a drag before the release.
    /// </summary>
    [Fact]
    public void A_touch_drag_sends_press_start_drag_release_end_with_positions_and_movements()
    {
        (UiFixture f, Recorder r) = Pad();
        f.Touch(3, TouchPhase.Began, 480f, 270f);
        f.Frame();
        f.Touch(3, TouchPhase.Moved, 482f, 270f);
        f.Frame();
        f.Touch(3, TouchPhase.Moved, 490f, 260f);
        f.Touch(3, TouchPhase.Moved, 500f, 250f);
        f.Frame();
        f.Touch(3, TouchPhase.Ended, 505f, 250f);
        f.Frame();
        Assert.Equal(
        [
            "press 3 480,270 d0,0 from480,270",
            "start 3 490,260 d8,-10 from480,270",
            "drag 3 490,260 d8,-10 from480,270",
            "drag 3 500,250 d10,-10 from480,270",
            "drag 3 505,250 d5,0 from480,270",
            "release 3 505,250 d0,0 from480,270",
            "end 3 505,250 d0,0 from480,270",
        ], r.Calls);
    }

    /// <summary>
    /// Within a frame the mouse events come before the touch events. A cancelled touch ends like a
    /// lifted one, with release and then end, so a handler is not left holding a pointer.
    /// </summary>
    [Fact]
    public void The_mouse_is_pointer_minus_one_and_two_fingers_are_tracked_apart()
    {
        (UiFixture f, Recorder r) = Pad();
        InputState input = f.World.Input;
        input.PointerPosition = new Vector2(400f, 200f);
        input.SetMouseButton(MouseButton.Left, true);
        f.Touch(0, TouchPhase.Began, 500f, 300f);
        f.Frame();
        input.PointerPosition = new Vector2(420f, 200f);
        f.Touch(0, TouchPhase.Moved, 500f, 330f);
        f.Frame();
        input.SetMouseButton(MouseButton.Left, false);
        f.Touch(0, TouchPhase.Canceled, 500f, 330f);
        f.Frame();
        Assert.Equal(
        [
            "press -1 400,200 d0,0 from400,200",
            "press 0 500,300 d0,0 from500,300",
            "start -1 420,200 d20,0 from400,200",
            "drag -1 420,200 d20,0 from400,200",
            "start 0 500,330 d0,30 from500,300",
            "drag 0 500,330 d0,30 from500,300",
            "release -1 420,200 d0,0 from400,200",
            "end -1 420,200 d0,0 from400,200",
            "release 0 500,330 d0,0 from500,300",
            "end 0 500,330 d0,0 from500,300",
        ], r.Calls);
        // Both pointers must be forgotten once they are up, including the cancelled one.
        Assert.Empty(f.Ui.PointersDown);
    }

    [Fact]
    public void Pointer_events_arrive_before_the_physics_steps_of_the_frame()
    {
        (UiFixture f, Recorder r) = Pad();
        var order = new List<string>();
        // The callback reads the number of recorded calls when the physics step runs. It would
        // note 0 if the step came before the press was dispatched.
        f.World.CreateObject("Stepper").AddComponent<StepProbe>().Seen = () => order.Add($"step after {r.Calls.Count}");
        f.Touch(0, TouchPhase.Began, 480f, 270f);
        f.Frame();
        Assert.Equal("step after 1", order[0]);
    }

    public sealed class StepProbe : Behaviour
    {
        /// <summary>
        /// Assigned only after AddComponent has returned, so a step must cope with it being null.
        /// </summary>
        public Action? Seen;

        protected internal override void OnPhysicsStep() => Seen?.Invoke();
    }

    // Top element: a Text (does not take touches), an image with touches off, a hidden image, or an
    // image that takes them. Only the last stops the press; the others let it reach the pad below.
    [Theory]
    [InlineData("text", false)]
    [InlineData("image-off", false)]
    [InlineData("image-hidden", false)]
    [InlineData("image", true)]
    public void An_element_that_does_not_accept_touches_lets_them_through(string top, bool stops)
    {
        (UiFixture f, Recorder below) = Pad();
        RectTransform cover = f.Element("Cover", Vector2.Zero, new Vector2(200f, 200f));
        // The cover always has a handler, so whether it gets the press depends only on whether its
        // graphic can be hit.
        Recorder onTop = cover.SceneObject.AddComponent<Recorder>();
        switch (top)
        {
            case "text":
                cover.SceneObject.AddComponent<Text>().Value = "label";
                break;
            case "image-off":
                cover.SceneObject.AddComponent<Image>().AcceptsTouches = false;
                break;
            case "image-hidden":
                cover.SceneObject.AddComponent<Image>().Visible = false;
                break;
            default:
                // A fully transparent image still takes touches: colour plays no part in the hit
                // test, unlike Visible and AcceptsTouches. Math is the platform's namespace here,
                // not System.Math.
                cover.SceneObject.AddComponent<Image>().Color = Math.Color.Clear;
                break;
        }
        f.Touch(1, TouchPhase.Began, 480f, 270f);
        f.Frame();
        Assert.Equal(stops ? 1 : 0, onTop.Calls.Count);
        Assert.Equal(stops ? 0 : 1, below.Calls.Count);
        Assert.Equal(stops ? cover.SceneObject : below.SceneObject, f.Ui.HitTest(new Vector2(480f, 270f)));
    }

    /// <summary>
    /// With sort orders 10 and 5 the first canvas is on top and its pad takes the press. Lowering
    /// it to 0 puts the overlay on top, where the icon is hit; it has no handler, so the press goes
    /// up to its parent, the panel.
    /// </summary>
    [Fact]
    public void A_later_canvas_sort_order_is_on_top_and_handlers_bubble_to_the_nearest_ancestor()
    {
        (UiFixture f, Recorder below) = Pad();
        SceneObject second = f.World.CreateObject("Overlay");
        second.AddComponent<Canvas>().SortOrder = 5;
        f.Canvas.SortOrder = 10;
        RectTransform panel = f.Element("Panel", Vector2.Zero, new Vector2(300f, 300f), second);
        Recorder panelRecorder = panel.SceneObject.AddComponent<Recorder>();
        f.Element("Icon", Vector2.Zero, new Vector2(50f, 50f), panel.SceneObject).SceneObject.AddComponent<Image>();
        f.Touch(0, TouchPhase.Began, 480f, 270f);
        f.Frame();
        Assert.Single(below.Calls);
        Assert.Empty(panelRecorder.Calls);

        f.Canvas.SortOrder = 0;
        f.Touch(1, TouchPhase.Began, 480f, 270f);
        f.Frame();
        Assert.Single(panelRecorder.Calls);
    }

    /// <summary>
    /// The move of (3, 2) is about 3.6 pixels long and stays under the drag threshold, so neither
    /// start nor end is sent. Pixel (5, 5) lies outside the pad, and that touch leaves no record.
    /// </summary>
    [Fact]
    public void Press_without_movement_beyond_the_threshold_is_no_drag_and_no_touch_outside_any_element_is_dispatched()
    {
        (UiFixture f, Recorder r) = Pad();
        f.Touch(0, TouchPhase.Began, 480f, 270f);
        f.Touch(0, TouchPhase.Moved, 483f, 272f);
        f.Touch(0, TouchPhase.Ended, 483f, 272f);
        f.Touch(1, TouchPhase.Began, 5f, 5f);
        f.Touch(1, TouchPhase.Ended, 5f, 5f);
        f.Frame();
        Assert.Equal(["press", "release"], r.Calls.Select(static c => c.Split(' ')[0]));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_event_still_arrives()
    {
        (UiFixture f, Recorder r) = Pad();
        // Sits on the same object as the recorder, so one press reaches both handlers and the
        // exception of one must not cost the other its events.
        r.SceneObject.AddComponent<Thrower>();
        f.Touch(0, TouchPhase.Began, 480f, 270f);
        f.Touch(0, TouchPhase.Ended, 480f, 270f);
        f.Frame();
        Assert.True(f.World.Log.Contains("Thrower).OnPointerPress: InvalidOperationException: broken"));
        // One press and one release: the release shows that dispatch went on after the exception.
        Assert.Equal(2, r.Calls.Count);
    }

    public sealed class Thrower : Behaviour, IPointerPressHandler
    {
        public void OnPointerPress(PointerEvent pointer) => throw new InvalidOperationException("broken");
    }
}
