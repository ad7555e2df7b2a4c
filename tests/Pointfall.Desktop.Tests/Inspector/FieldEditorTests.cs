/*
 * Exercises FieldEditor, which reads, converts, checks and writes object fields through reflection
 * for the inspector. Most tests start from Running, which gives a stepped world and a Probe with
 * one field of many kinds, then edit a field with TrySet or the element methods and compare the
 * value or its formatted text. Refused edits must return false with a reason and leave the field
 * alone. The remaining tests cover how types map to an editor kind, how references are named and
 * what editing an asset or a UI control sets off.
 */
using System.Numerics;
using System.Reflection;
using Pointfall.Desktop.Inspector;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Desktop.Tests.Inspector;

public class FieldEditorTests
{
    /// <summary>
    /// Square is 0 and Spot is 1, so the number 1 converts to Spot while 9 matches no member and is
    /// refused.
    /// </summary>
    public enum Mode
    {
        Square,
        Spot,
    }

    [Serializable]
    public sealed class Entry
    {
        public string label = "new";
        public int count;
    }

    /// <summary>A running component with the kinds of fields the game stores.</summary>
    public sealed class Probe : Behaviour
    {
        /// <summary>
        /// The starting value shows up as the first entry of seenSpeeds, from the step inside
        /// Running.
        /// </summary>
        public float speed = 1f;
        public bool rebuild;
        public int rebuilds;
        public Mode mode;
        public Vector3 offset;
        public Color tint = Color.White;
        public Int3 cell;
        public string note = "";
        public List<int> ids = new();
        public float[] weights = [];
        public List<Entry> entries = new();
        /// <summary>
        /// Readonly on purpose: it serves as the field that TrySet must refuse as read-only, while
        /// the list's contents can still grow.
        /// </summary>
        public readonly List<float> seenSpeeds = new();

        protected override void OnFrame()
        {
            seenSpeeds.Add(speed);
            // Works as a push button: the component clears the switch itself, so ticking it once
            // raises rebuilds by one however many frames follow.
            if (rebuild)
            {
                rebuild = false;
                rebuilds++;
            }
        }
    }

    /// <summary>
    /// A minimal asset, used for the asset editor kind, for the name format and for the changed
    /// mark.
    /// </summary>
    public sealed class Palette : DataAsset
    {
        public int size = 16;
    }

    /// <summary>
    /// GetField without flags finds public fields only, so private engine fields are looked up
    /// through StoredFields.Of instead. The null-forgiving mark relies on callers passing nameof of
    /// a real field.
    /// </summary>
    private static FieldInfo F(string name) => typeof(Probe).GetField(name)!;

    /// <summary>
    /// Steps the world once, so the component has already run a frame when the test edits it.
    /// </summary>
    private static (World W, Probe P) Running()
    {
        var w = new World(seed: 1);
        w.Log.ConsoleEnabled = false;
        Probe p = w.CreateObject("Probe").AddComponent<Probe>();
        w.Step();
        return (w, p);
    }

    [Fact]
    public void An_edited_field_of_a_running_component_is_seen_in_its_next_frame_and_a_ticked_switch_runs_once()
    {
        (World w, Probe p) = Running();
        Assert.True(FieldEditor.TrySet(p, F(nameof(Probe.speed)), "2.5", out _));
        Assert.True(FieldEditor.TrySet(p, F(nameof(Probe.rebuild)), true, out _));
        w.Step(2);
        // The first 1 was recorded in Running; the two steps after the edit both see 2.5.
        Assert.Equal([1f, 2.5f, 2.5f], p.seenSpeeds);
        Assert.Equal(1, p.rebuilds);
        Assert.False(p.rebuild);
    }

    /// <summary>
    /// Text, whole numbers and doubles are all accepted when they fit the field. Spaces around a
    /// number are ignored, enum names match in any case, brackets around a vector are optional, and
    /// a colour given three numbers gets an alpha of 1.
    /// </summary>
    [Theory]
    [InlineData(nameof(Probe.speed), "  -0.125 ", "-0.125")]
    [InlineData(nameof(Probe.speed), 3, "3")]
    [InlineData(nameof(Probe.rebuilds), "42", "42")]
    [InlineData(nameof(Probe.rebuilds), 7.0, "7")]
    [InlineData(nameof(Probe.rebuild), "1", "True")]
    [InlineData(nameof(Probe.mode), "spot", "Spot")]
    [InlineData(nameof(Probe.mode), 1, "Spot")]
    [InlineData(nameof(Probe.offset), "(1, 2.5, -3)", "1, 2.5, -3")]
    [InlineData(nameof(Probe.tint), "0.5, 0.25, 1", "0.5, 0.25, 1, 1")]
    [InlineData(nameof(Probe.cell), "4,5,6", "(4, 5, 6)")]
    [InlineData(nameof(Probe.note), "line one\nline two", "line one\nline two")]
    public void Values_convert_to_the_fields_type(string field, object value, string shown)
    {
        (_, Probe p) = Running();
        // The error text doubles as the assertion message, so a failing case says why the value
        // was refused.
        Assert.True(FieldEditor.TrySet(p, F(field), value, out string error), error);
        Assert.Equal(shown, FieldEditor.Format(F(field).GetValue(p)));
    }

    // A refused value names the reason and leaves the field exactly as it was.
    [Theory]
    [InlineData(nameof(Probe.rebuilds), "abc", "is not a Int32")]
    [InlineData(nameof(Probe.rebuilds), 2.5, "not a whole number")]
    [InlineData(nameof(Probe.rebuilds), "99999999999", "does not fit")]
    [InlineData(nameof(Probe.mode), 9, "not a value of Mode")]
    [InlineData(nameof(Probe.mode), "Laser", "is not a Mode")]
    [InlineData(nameof(Probe.offset), "1, 2", "needs 3 numbers")]
    [InlineData(nameof(Probe.cell), "1, 2.5, 3", "is not a whole number")]
    [InlineData(nameof(Probe.speed), null, "cannot be empty")]
    [InlineData(nameof(Probe.seenSpeeds), null, "read-only")]
    public void Values_that_do_not_convert_are_refused_and_change_nothing(string field, object? value, string reason)
    {
        (_, Probe p) = Running();
        // For number, enum and vector fields GetValue returns a boxed copy, which a later write to
        // the field can't alter, so it is a true record of the old value.
        object? before = F(field).GetValue(p);
        Assert.False(FieldEditor.TrySet(p, F(field), value, out string error));
        Assert.Contains(reason, error);
        Assert.Equal(FieldEditor.Format(before), FieldEditor.Format(F(field).GetValue(p)));
    }

    [Fact]
    public void Lists_and_arrays_grow_shrink_and_edit_element_by_element()
    {
        (_, Probe p) = Running();
        FieldEditor.AddElement(p, F(nameof(Probe.ids)));
        Assert.True(FieldEditor.TrySetElement(p.ids, 0, "5", out _));
        // A new element starts as a copy of the last one, which is why the second entry is also 5.
        FieldEditor.AddElement(p, F(nameof(Probe.ids)));
        Assert.Equal([5, 5], p.ids);

        // An array can't change length, so growing one means putting a new array into the field.
        // That is why AddElement takes the owner and the field, and why p.weights is read again
        // for each later call.
        FieldEditor.AddElement(p, F(nameof(Probe.weights)));
        FieldEditor.AddElement(p, F(nameof(Probe.weights)));
        Assert.True(FieldEditor.TrySetElement(p.weights, 1, 0.5, out _));
        // Removing index 0 moves the 0.5 from index 1 to the front, leaving a single element.
        Assert.True(FieldEditor.RemoveElement(p, F(nameof(Probe.weights)), 0));
        Assert.Equal([0.5f], p.weights);

        FieldEditor.AddElement(p, F(nameof(Probe.entries)));
        FieldEditor.AddElement(p, F(nameof(Probe.entries)));
        // Class elements must be separate instances; if the new entry shared the old one's
        // reference, editing the second would change the first as well.
        Assert.NotSame(p.entries[0], p.entries[1]);
        Assert.True(FieldEditor.TrySet(p.entries[1], typeof(Entry).GetField(nameof(Entry.count))!, "3", out _));
        Assert.Equal(3, p.entries[1].count);
        // The list holds two elements, so index 5 is refused here, as is index 2 below, one past
        // the end.
        Assert.False(FieldEditor.TrySetElement(p.ids, 5, 1, out string error));
        Assert.Contains("outside the list", error);
        Assert.False(FieldEditor.RemoveElement(p, F(nameof(Probe.ids)), 2));
    }

    /// <summary>
    /// Entry, Probe and Palette are all classes with public fields, yet only Entry is Plain:
    /// components and assets get kinds of their own.
    /// </summary>
    [Theory]
    [InlineData(typeof(bool), ValueKind.Bool)]
    [InlineData(typeof(long), ValueKind.Integer)]
    [InlineData(typeof(double), ValueKind.Double)]
    [InlineData(typeof(Mode), ValueKind.Enum)]
    [InlineData(typeof(Quaternion), ValueKind.Quaternion)]
    [InlineData(typeof(Int2), ValueKind.Int2)]
    [InlineData(typeof(List<Entry>), ValueKind.List)]
    [InlineData(typeof(int[]), ValueKind.Array)]
    [InlineData(typeof(Entry), ValueKind.Plain)]
    [InlineData(typeof(UiCall), ValueKind.Plain)]
    [InlineData(typeof(Probe), ValueKind.Component)]
    [InlineData(typeof(SceneObject), ValueKind.SceneObject)]
    [InlineData(typeof(Palette), ValueKind.Asset)]
    public void Field_types_get_their_editor_kind(Type t, ValueKind kind) => Assert.Equal(kind, FieldEditor.Classify(t));

    [Fact]
    public void References_show_by_name_and_a_destroyed_one_as_missing()
    {
        (World w, Probe p) = Running();
        SceneObject other = w.CreateObject("Lamp");
        Assert.Equal("Probe (Probe)", FieldEditor.Format(p));
        Assert.Equal("Lamp", FieldEditor.Format(other));
        Assert.Equal("None", FieldEditor.Format(null));
        // The C# reference stays non-null after the object is destroyed, so Format has to
        // recognise the destroyed state itself. It can still show the old name.
        w.Destroy(other);
        w.Step();
        Assert.Equal("Missing (Lamp)", FieldEditor.Format(other));
        Assert.Equal("Stones (Palette)", FieldEditor.Format(new Palette { Name = "Stones" }));
    }

    [Fact]
    public void Editing_an_asset_marks_it_changed_and_editing_a_control_refreshes_its_look()
    {
        var asset = new Palette();
        Assert.True(FieldEditor.TrySet(asset, typeof(Palette).GetField(nameof(Palette.size))!, "32", out _));
        Assert.True(asset.IsChanged);

        (World w, _) = Running();
        SceneObject o = w.CreateObject("Slider");
        Slider s = o.AddComponent<Slider>();
        RectTransform fill = w.CreateObject("Fill", o).AddComponent<RectTransform>();
        s.FillRect = fill;
        // Single fails the test at once if the stored field is renamed or matched twice.
        FieldInfo value = StoredFields.Of(typeof(Slider)).Single(static f => f.Name == "_value");
        Assert.True(FieldEditor.TrySet(s, value, "0.75", out _));
        // The field is written by reflection, past any property setter, so the fill's anchor moves
        // to 0.75 only if the editor triggers the refresh itself.
        Assert.Equal(0.75f, fill.AnchorMax.X);
    }

    /// <summary>
    /// NaN and Infinity parse as floats, so they are caught by a check after conversion. In a
    /// vector, one bad component is enough to refuse the whole value.
    /// </summary>
    [Theory]
    [InlineData("_radius", "-1", "-1 is outside the range 0 to 100000")]
    [InlineData("_radius", "NaN", "NaN is not a finite number")]
    [InlineData("_center", "(0, 1e30, 0)", "1E+30 is outside the range")]
    [InlineData("_center", "(0, Infinity, 0)", "is not a finite number")]
    public void The_inspector_refuses_a_value_the_engine_cannot_use_and_keeps_the_field(string field, string text, string problem)
    {
        (World w, _) = Running();
        SphereCollider sphere = w.CreateObject("Ball").AddComponent<SphereCollider>();
        FieldInfo f = StoredFields.Of(typeof(SphereCollider)).Single(x => x.Name == field);
        object? before = f.GetValue(sphere);

        Assert.False(FieldEditor.TrySet(sphere, f, text, out string error));

        Assert.Contains(problem, error);
        Assert.Equal(before, f.GetValue(sphere));
        // Stepping the world shows that the refused value left nothing behind that makes the
        // engine log an exception.
        w.Step(3);
        Assert.Equal(0, w.Log.ExceptionCount);
        // The same field must still take a good value, which shows that the refusal was about the
        // value and not the field.
        Assert.True(FieldEditor.TrySet(sphere, f, field == "_radius" ? "0.25" : "(0, 2, 0)", out error), error);
    }
}
