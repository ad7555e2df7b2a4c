/*
 * Checks what World.Clone copies, shares and resets. Holder carries one field for each kind of
 * case: references inside and outside the cloned tree, a shared asset, lists and arrays, and
 * private or excluded fields. The first test fills a root and child, clones the root and compares
 * field by field, then changes the original to prove that the copy is independent. The second
 * clones under a parent and checks the placement in the world.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// Mutable and marked [Serializable]: the clone must get its own Slot instances, not the ones
    /// in the original's list.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public int id;
        public string label = "";
    }

    public sealed record Entry(int Id, string Label);

    /// <summary>
    /// A plain class instance held by reference; the original and the clone must end up pointing to
    /// the same one.
    /// </summary>
    public sealed class Asset
    {
        public int value;
    }

    public sealed class Holder : Behaviour
    {
        public Holder? sibling;
        public SceneObject? childRef;
        public SceneObject? outside;
        public Asset? asset;
        public List<Slot> slots = new();
        public List<Entry> entries = new();
        public int[] numbers = [];
        public List<Int3> cells = new();
        public Vector3[] points = [];
        public Vector3 offset;

        /// <summary>
        /// The attribute is what gets this private field copied; _scratch below has none and is not
        /// carried over.
        /// </summary>
        [Stored]
        private int _storedPrivate;

        /// <summary>
        /// A clone starts again from this initial value, whatever the original holds.
        /// </summary>
        private int _scratch = 7;

        /// <summary>
        /// Public, yet left out of the copy because of the attribute, so a clone has 3 here.
        /// </summary>
        [NotStored]
        public int transient = 3;

        public int StoredPrivate
        {
            get => _storedPrivate;
            set => _storedPrivate = value;
        }

        public int Scratch
        {
            get => _scratch;
            set => _scratch = value;
        }
    }

    [Fact]
    public void A_clone_remaps_inner_references_keeps_outer_ones_and_copies_stored_data_deeply()
    {
        var world = new World(1);
        SceneObject elsewhere = world.CreateObject("elsewhere");
        var asset = new Asset { value = 5 };

        SceneObject root = world.CreateObject("root");
        root.Tag = "Crate";
        root.Layer = 4;
        root.Transform.Position = new Vector3(1, 2, 3);
        SceneObject child = world.CreateObject("child", root);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        Holder a = root.AddComponent<Holder>();
        Holder b = child.AddComponent<Holder>();
        a.sibling = b;
        a.childRef = child;
        a.outside = elsewhere;
        a.asset = asset;
        a.slots.Add(new Slot { id = 1, label = "one" });
        a.entries.Add(new Entry(2, "two"));
        a.numbers = [1, 2, 3];
        a.cells.AddRange([new Int3(1, 2, 3), new Int3(-4, 5, 6)]);
        a.points = [new Vector3(1f, 2f, 3f)];
        a.offset = new Vector3(4, 5, 6);
        a.StoredPrivate = 11;
        // 99 and 42 differ from the initial values 7 and 3, so a field copied by mistake would
        // show in the clone.
        a.Scratch = 99;
        a.transient = 42;

        SceneObject copy = world.Clone(root);
        Holder ca = copy.RequireComponent<Holder>();
        SceneObject cchild = copy.Transform.Children.Single().SceneObject;
        Holder cb = cchild.RequireComponent<Holder>();

        Assert.Equal("root", copy.Name);
        Assert.Equal("Crate", copy.Tag);
        Assert.Equal(4, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The child's local (0, 1, 0) on top of the root's (1, 2, 3) gives (1, 3, 3), which holds
        // if the copied child hangs under the copied root with its local offset kept.
        Assert.Equal(new Vector3(1, 3, 3), cchild.Transform.Position);

        // References into the cloned tree must lead to the copies, while the two checks after
        // these expect outside objects to stay the same instances.
        Assert.Same(cb, ca.sibling);
        Assert.Same(cchild, ca.childRef);
        Assert.Same(elsewhere, ca.outside);
        Assert.Same(asset, ca.asset);

        Assert.NotSame(a.slots, ca.slots);
        Assert.NotSame(a.slots[0], ca.slots[0]);
        Assert.Equal("one", ca.slots[0].label);
        Assert.NotSame(a.entries, ca.entries);
        // Records compare by value, so this checks the content of the entry and does not ask for a
        // separate instance.
        Assert.Equal(a.entries[0], ca.entries[0]);
        Assert.NotSame(a.numbers, ca.numbers);
        Assert.Equal(a.numbers, ca.numbers);
        Assert.NotSame(a.cells, ca.cells);
        Assert.Equal(a.cells, ca.cells);
        Assert.NotSame(a.points, ca.points);
        Assert.Equal(a.points, ca.points);
        Assert.Equal(a.offset, ca.offset);

        Assert.Equal(11, ca.StoredPrivate);
        Assert.Equal(7, ca.Scratch);
        Assert.Equal(3, ca.transient);

        // Editing the original after the clone was made would show through wherever the two still
        // shared a list, an array or a Slot.
        a.slots[0].label = "changed";
        a.cells[0] = new Int3(9, 9, 9);
        a.points[0] = Vector3.Zero;
        Assert.Equal("one", ca.slots[0].label);
        Assert.Equal(new Int3(1, 2, 3), ca.cells[0]);
        Assert.Equal(new Vector3(1f, 2f, 3f), ca.points[0]);
    }

    [Fact]
    public void A_clone_placed_under_a_parent_keeps_its_world_placement()
    {
        var world = new World(1);
        SceneObject original = world.CreateObject("part");
        original.Transform.Position = new Vector3(3, 4, 5);
        original.Transform.EulerAngles = new Vector3(0, 90, 0);
        SceneObject parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(-1, 0, 2);
        // The parent is both moved and rotated, so copying the original's local values unchanged
        // would put the clone somewhere else in the world.
        parent.Transform.EulerAngles = new Vector3(0, 0, 30);

        SceneObject copy = world.Clone(original, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        AssertClose(original.Transform.Position, copy.Transform.Position);
        // The world rotation is recomputed through the parent's in floating point, so a small
        // angle is allowed instead of exact equality.
        Assert.True(Pointfall.Platform.Math.Rotations.Angle(original.Transform.Rotation, copy.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// Compares by distance, since the same conversion leaves small rounding errors in positions,
    /// and prints both vectors on failure.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
