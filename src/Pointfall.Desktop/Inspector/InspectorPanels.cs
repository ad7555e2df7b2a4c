/*
 * Draws the inspector's three windows and then the added ones, once per frame from Draw. The
 * hierarchy comes first, so a click there sets the selection that the inspector window reads in
 * the same frame. Editing follows one pattern throughout: copy a property to a local, hand it to a
 * widget by reference, and write it back only when the widget reports a change. Sibling code in
 * the same class draws the log and the component fields.
 */
using System.Runtime.CompilerServices;
using ImGuiNET;
using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Inspector;

/// <summary>
/// The in-game inspector: the scene's hierarchy, the selected object with every stored field of its
/// components editable by type, and the log with repeat counts. Immediate mode: call
/// <see cref="Draw"/> between an ImGui frame's begin and end. Edits go through <see cref="FieldEditor"/>,
/// so they land in the running components at once and take effect in their next handlers.
/// </summary>
public sealed partial class InspectorPanels
{
    private SceneObject? _selected;
    private string _lastError = "";

    /// <summary>The object whose components are shown; dropped when it dies.</summary>
    public SceneObject? Selected
    {
        // The liveness check runs on each read, so callers get null for a dead object although the
        // reference is still stored.
        get => _selected is { IsAlive: true } ? _selected : null;
        set => _selected = value;
    }

    /// <summary>Further windows drawn after the inspector's own, in order (the editing environment adds its tools here).</summary>
    public List<Action<World>> Windows { get; } = new();

    public void Draw(World world)
    {
        // Emptied before any window is drawn, so nothing from the previous frame stays in it.
        _fieldRects.Clear();
        ImGuiViewportPtr vp = ImGui.GetMainViewport();
        float w = vp.WorkSize.X, h = vp.WorkSize.Y;
        // FirstUseEver makes these sizes a starting layout only; a window the user has moved keeps
        // its place. At 1280 by 720 the hierarchy is 300 wide and 446.4 high, the inspector starts
        // at x = 852, and the log runs from y = 462.4 to 712, leaving 8 pixels below.
        ImGui.SetNextWindowPos(new(8f, 8f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new(MathF.Min(300f, w * 0.3f), h * 0.62f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Hierarchy"))
        {
            DrawHierarchy(world);
        }
        // End is due whether or not Begin returned true, hence outside the if; the other two
        // windows do the same.
        ImGui.End();

        ImGui.SetNextWindowPos(new(w - MathF.Min(420f, w * 0.4f) - 8f, 8f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new(MathF.Min(420f, w * 0.4f), h * 0.62f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Inspector"))
        {
            DrawSelected();
        }
        ImGui.End();

        ImGui.SetNextWindowPos(new(8f, h * 0.62f + 16f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new(w - 16f, h * 0.38f - 24f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Log"))
        {
            DrawLog(world);
        }
        ImGui.End();

        foreach (Action<World> window in Windows)
        {
            window(world);
        }
    }

    /// <summary>
    /// Hashes the object's identity, ignoring any GetHashCode override, so the number stays the
    /// same for the object's lifetime. It tells apart nodes that share a name.
    /// </summary>
    private static string Id(object o) => RuntimeHelpers.GetHashCode(o).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void DrawHierarchy(World world)
    {
        ImGui.TextDisabled($"{world.Objects.Count} objects, frame {world.Time.FrameCount}{(world.IsEditing ? ", editing" : "")}");
        ImGui.Separator();
        // Walks a copy, so a change to the live collection cannot upset the loop.
        foreach (SceneObject root in world.Roots.ToArray())
        {
            DrawNode(root);
        }
    }

    /// <summary>
    /// Draws one node and, when it is open, its children by recursion.
    /// </summary>
    private void DrawNode(SceneObject o)
    {
        // OpenOnArrow leaves a click on the label free to mean selection.
        ImGuiTreeNodeFlags flags = ImGuiTreeNodeFlags.OpenOnArrow | ImGuiTreeNodeFlags.SpanAvailWidth;
        if (o.Transform.ChildCount == 0)
        {
            flags |= ImGuiTreeNodeFlags.Leaf;
        }
        if (o == Selected)
        {
            flags |= ImGuiTreeNodeFlags.Selected;
        }
        bool dim = !o.ActiveInHierarchy;
        if (dim)
        {
            ImGui.PushStyleColor(ImGuiCol.Text, ImGui.GetStyle().Colors[(int)ImGuiCol.TextDisabled]);
        }
        bool open = ImGui.TreeNodeEx($"{o.Name}##{Id(o)}", flags);
        // Popped before the children are drawn, so each node decides its own dimming and the style
        // stack stays balanced.
        if (dim)
        {
            ImGui.PopStyleColor();
        }
        // Both queries refer to the last item, so they must follow the tree node directly. A click
        // that opened or closed the node does not select it.
        if (ImGui.IsItemClicked() && !ImGui.IsItemToggledOpen())
        {
            Selected = o;
        }
        if (!open)
        {
            // A closed node pushed nothing, so TreePop must be skipped here; a leaf counts as open
            // and does reach it.
            return;
        }
        foreach (Transform child in o.Transform.Children.ToArray())
        {
            DrawNode(child.SceneObject);
        }
        ImGui.TreePop();
    }

    private void DrawSelected()
    {
        // Reads the property rather than the field, so an object that has died gives the hint
        // instead of being edited.
        if (Selected is not { } o)
        {
            ImGui.TextDisabled("Select an object in the hierarchy.");
            return;
        }
        bool active = o.ActiveSelf;
        if (ImGui.Checkbox("##active", ref active))
        {
            o.SetActive(active);
        }
        ImGui.SameLine();
        string name = o.Name;
        if (ImGui.InputText("Name", ref name, 256))
        {
            o.Name = name;
        }
        string tag = o.Tag;
        if (ImGui.InputText("Tag", ref tag, 64))
        {
            o.Tag = tag;
        }
        int layer = o.Layer;
        if (ImGui.InputInt("Layer", ref layer))
        {
            // Keeps the layer within 0 to 31: typing 40 stores 31, and -1 stores 0.
            o.Layer = System.Math.Clamp(layer, 0, 31);
        }
        if (ImGui.CollapsingHeader("Transform", ImGuiTreeNodeFlags.DefaultOpen))
        {
            DrawTransform(o.Transform);
        }
        Component[] components = o.Components.ToArray();
        for (int i = 0; i < components.Length; i++)
        {
            Component c = components[i];
            // The index scopes widget IDs, so the "Enabled" boxes of different components, or two
            // components of one type, do not clash.
            ImGui.PushID(i);
            bool open = ImGui.CollapsingHeader(c.GetType().Name, ImGuiTreeNodeFlags.DefaultOpen);
            if (open)
            {
                if (c is Behaviour b)
                {
                    bool enabled = b.Enabled;
                    if (ImGui.Checkbox("Enabled", ref enabled))
                    {
                        b.Enabled = enabled;
                    }
                }
                DrawFields(c, 0);
            }
            ImGui.PopID();
        }
        if (_lastError.Length > 0)
        {
            ImGui.Separator();
            ImGui.TextColored(new(1f, 0.45f, 0.4f, 1f), _lastError);
        }
    }

    /// <summary>
    /// Each value is written back only on a drag or typed edit, so an idle inspector does not
    /// assign the transform every frame. The last argument is the change per pixel: dragging 100
    /// pixels moves a position by 1 and a rotation by 50.
    /// </summary>
    private static void DrawTransform(Transform t)
    {
        System.Numerics.Vector3 p = t.LocalPosition;
        if (ImGui.DragFloat3("Position", ref p, 0.01f))
        {
            t.LocalPosition = p;
        }
        System.Numerics.Vector3 e = t.LocalEulerAngles;
        if (ImGui.DragFloat3("Rotation", ref e, 0.5f))
        {
            t.LocalEulerAngles = e;
        }
        System.Numerics.Vector3 s = t.LocalScale;
        if (ImGui.DragFloat3("Scale", ref s, 0.01f))
        {
            t.LocalScale = s;
        }
    }
}
