/*
 * Draws an object's stored fields as ImGui widgets and writes edits back while drawing. DrawFields
 * walks the object, DrawValue picks a widget by value kind and calls a set callback when the
 * widget reports a change, and nested data, assets and lists return to DrawValue one level deeper.
 * The callbacks convert and store through FieldEditor and leave the reason for a refusal in
 * _lastError. After a write they notify the objects in _editOwners, so they must run while those
 * objects are still being drawn.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using ImGuiNET;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Inspector;

/// <summary>One editor per stored field, chosen by <see cref="FieldEditor.Classify"/>; nested data and lists recurse.</summary>
public sealed partial class InspectorPanels
{
    /// <summary>Nested data deeper than this is shown by name only (guards against cycles).</summary>
    private const int MaxDepth = 6;

    /// <summary>
    /// Keyed by type and field name, so when two objects of one type are drawn, the later one
    /// replaces the earlier one's rectangle. Struct fields drawn by DrawFieldsOf are not recorded.
    /// </summary>
    private readonly Dictionary<string, (Vector2 Min, Vector2 Max)> _fieldRects = new(StringComparer.Ordinal);

    /// <summary>
    /// Where the editor of a field ("Type.field") was drawn in the last frame, in window pixels, so
    /// that a pointer can be aimed at it; false when it was not drawn.
    /// </summary>
    public bool TryGetFieldRect(string key, out Vector2 min, out Vector2 max)
    {
        // On a miss r is the default pair, so both corners come back as zero vectors.
        bool found = _fieldRects.TryGetValue(key, out (Vector2 Min, Vector2 Max) r);
        (min, max) = r;
        return found;
    }

    /// <summary>
    /// The components and assets whose fields are being drawn, outermost first. An edit anywhere
    /// below one (a list element, a nested entry's field) is an edit of it: each is told after the
    /// write, so a component rebuilds its derived state and an asset drops its caches and is saved.
    /// </summary>
    private readonly List<object> _editOwners = new();

    /// <summary>
    /// A plain nested object is not pushed, so its edits count for the components and assets around
    /// it. The finally keeps push and pop paired if drawing throws; a leftover entry would be
    /// notified of edits that are not its own.
    /// </summary>
    private void DrawFields(object owner, int depth)
    {
        bool isOwner = owner is Component or DataAsset;
        if (isOwner)
        {
            _editOwners.Add(owner);
        }
        try
        {
            DrawOwnFields(owner, depth);
        }
        finally
        {
            if (isOwner)
            {
                _editOwners.RemoveAt(_editOwners.Count - 1);
            }
        }
    }

    /// <summary>
    /// Goes innermost first, so an asset opened inside a component is marked changed before the
    /// component rebuilds its state.
    /// </summary>
    private void TouchOwners()
    {
        for (int i = _editOwners.Count - 1; i >= 0; i--)
        {
            FieldEditor.Touched(_editOwners[i]);
        }
    }

    private void DrawOwnFields(object owner, int depth)
    {
        foreach (FieldInfo f in StoredFields.Of(owner.GetType()))
        {
            // The full field name scopes the ImGui ids. Label would give "_size" and "size" the
            // same text, and their widgets would otherwise share an id.
            ImGui.PushID(f.Name);
            float? min = null, max = null;
            if (f.GetCustomAttribute<InspectorRangeAttribute>() is { } range)
            {
                (min, max) = (range.Min, range.Max);
            }
            // The value is read from the field on each draw, so the widget starts from what is
            // stored. The list operations are passed as a factory because only an opened list
            // needs them.
            DrawValue(Label(f.Name), f.FieldType, f.GetValue(owner), v => Set(owner, f, v), depth, min, max, () => ListOps(owner, f));
            // ImGui reports the rectangle of the last submitted item, so this must directly follow
            // DrawValue. For an opened list or nested object that is the last item drawn inside
            // it, not the header; the tooltip test below follows the same item.
            _fieldRects[$"{owner.GetType().Name}.{f.Name}"] = (ImGui.GetItemRectMin(), ImGui.GetItemRectMax());
            if (f.GetCustomAttribute<TooltipAttribute>() is { } tip && ImGui.IsItemHovered())
            {
                ImGui.SetTooltip(tip.Text);
            }
            ImGui.PopID();
        }
    }

    /// <summary>Engine fields are stored with a leading underscore; the label drops it.</summary>
    private static string Label(string field) => field.StartsWith('_') ? field[1..] : field;

    /// <summary>
    /// TrySet notifies only the object that holds the field, which does nothing for plain nested
    /// data. TouchOwners carries the edit out to the enclosing components and assets.
    /// </summary>
    private void Set(object owner, FieldInfo f, object? v)
    {
        if (!FieldEditor.TrySet(owner, f, v, out string error))
        {
            _lastError = $"{f.Name}: {error}";
        }
        else
        {
            _lastError = "";
            TouchOwners();
        }
    }

    /// <summary>
    /// Both actions work on the owner's field rather than on the list instance, because resizing an
    /// array stores a new array in that field.
    /// </summary>
    private (Action Add, Action<int> Remove) ListOps(object owner, FieldInfo f) =>
        (() =>
        {
            FieldEditor.AddElement(owner, f);
            TouchOwners();
        }, i =>
        {
            FieldEditor.RemoveElement(owner, f, i);
            TouchOwners();
        }
    );

    /// <summary>
    /// Null is drawn as a default such as 0, false or white, and nothing is stored until the user
    /// edits it. The set callback receives the widget's type and must convert it to the field's
    /// own, for example float to double. The range applies to int and real values only, and only
    /// when both ends are given.
    /// </summary>
    private void DrawValue(string label, Type type, object? value, Action<object?> set, int depth,
        float? min = null, float? max = null, Func<(Action Add, Action<int> Remove)>? listOps = null)
    {
        switch (FieldEditor.Classify(type))
        {
            case ValueKind.Bool:
            {
                bool b = value is true;
                if (ImGui.Checkbox(label, ref b))
                {
                    set(b);
                }
                break;
            }
            case ValueKind.Integer when type == typeof(int):
            {
                int i = value is int n ? n : 0;
                if (min is not null && max is not null ? ImGui.SliderInt(label, ref i, (int)min, (int)max) : ImGui.InputInt(label, ref i))
                {
                    set(i);
                }
                break;
            }
            // Other integer types are edited as text because the int widgets hold 32 bits and
            // could not show 5000000000. FieldEditor parses the text and refuses a value the type
            // cannot hold, such as 300 for a byte.
            case ValueKind.Integer:
                DrawTextField(label, FieldEditor.Format(value), set);
                break;
            case ValueKind.Single or ValueKind.Double:
            {
                float x = value is null ? 0f : Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
                bool changed = min is not null && max is not null
                    ? ImGui.SliderFloat(label, ref x, min.Value, max.Value)
                    : ImGui.DragFloat(label, ref x, DragSpeed(x), float.MinValue, float.MaxValue, "%.4g");
                if (changed)
                {
                    set(x);
                }
                break;
            }
            case ValueKind.String:
            {
                string s = value as string ?? "";
                // The choice is made from the current text on each draw, so a string that grows to
                // 64 characters moves to the multi-line box.
                bool changed = FieldEditor.IsLongText(s)
                    ? ImGui.InputTextMultiline(label, ref s, 1 << 22, new Vector2(-1f, ImGui.GetTextLineHeight() * 8f))
                    : ImGui.InputText(label, ref s, 4096);
                if (changed)
                {
                    set(s);
                }
                break;
            }
            case ValueKind.Enum:
                DrawEnum(label, type, value, set);
                break;
            case ValueKind.Vector2:
            {
                Vector2 v = value is Vector2 x ? x : default;
                if (ImGui.DragFloat2(label, ref v, 0.01f))
                {
                    set(v);
                }
                break;
            }
            case ValueKind.Vector3:
            {
                Vector3 v = value is Vector3 x ? x : default;
                if (ImGui.DragFloat3(label, ref v, 0.01f))
                {
                    set(v);
                }
                break;
            }
            case ValueKind.Vector4:
            {
                Vector4 v = value is Vector4 x ? x : default;
                if (ImGui.DragFloat4(label, ref v, 0.01f))
                {
                    set(v);
                }
                break;
            }
            case ValueKind.Quaternion:
            {
                // Only the quaternion is stored. The angles are derived again on each draw, so
                // after an edit they may read back as a different but equivalent triple.
                Vector3 e = Rotations.ToEuler(value is Quaternion q ? q : Quaternion.Identity);
                if (ImGui.DragFloat3(label, ref e, 0.5f))
                {
                    set(Rotations.Euler(e));
                }
                break;
            }
            case ValueKind.Color:
            {
                Vector4 c = (value is Color col ? col : Color.White).ToVector4();
                // The HDR flag lifts the 0 to 1 limit, so brighter colours can be entered.
                if (ImGui.ColorEdit4(label, ref c, ImGuiColorEditFlags.Float | ImGuiColorEditFlags.HDR | ImGuiColorEditFlags.AlphaPreviewHalf))
                {
                    set(Color.FromVector4(c));
                }
                break;
            }
            case ValueKind.Int2:
            {
                Int2 v = value is Int2 x ? x : default;
                // ImGui writes the components through a reference to the first one, so they must
                // lie side by side in an array.
                int[] a = [v.X, v.Y];
                if (ImGui.InputInt2(label, ref a[0]))
                {
                    set(new Int2(a[0], a[1]));
                }
                break;
            }
            case ValueKind.Int3:
            {
                Int3 v = value is Int3 x ? x : default;
                int[] a = [v.X, v.Y, v.Z];
                if (ImGui.InputInt3(label, ref a[0]))
                {
                    set(new Int3(a[0], a[1], a[2]));
                }
                break;
            }
            case ValueKind.Array or ValueKind.List:
                DrawList(label, type, value as IList, depth, listOps);
                break;
            case ValueKind k when FieldEditor.IsNested(k):
                DrawNested(label, type, value, set, depth);
                break;
            // DrawFields makes the asset an owner of its own, so an edit here marks both the asset
            // and whatever refers to it. A null asset, or one at the depth limit, falls through to
            // the read-only label.
            case ValueKind.Asset when value is DataAsset asset && depth < MaxDepth:
                if (ImGui.TreeNode($"{label}: {FieldEditor.Format(asset)}"))
                {
                    DrawFields(asset, depth + 1);
                    ImGui.TreePop();
                }
                break;
            default:
                ImGui.LabelText(label, FieldEditor.Format(value));
                break;
        }
    }

    /// <summary>
    /// One hundredth of the magnitude per pixel: 250 moves in steps of 2.5. The floor of 0.001 lets
    /// a value of 0 be dragged at all.
    /// </summary>
    private static float DragSpeed(float x) => MathF.Max(0.001f, MathF.Abs(x) * 0.01f);

    private void DrawTextField(string label, string shown, Action<object?> set)
    {
        string s = shown;
        // Waiting for Enter keeps half-typed input such as "-" from being parsed and refused.
        if (ImGui.InputText(label, ref s, 256, ImGuiInputTextFlags.EnterReturnsTrue))
        {
            set(s);
        }
    }

    private static void DrawEnum(string label, Type type, object? value, Action<object?> set)
    {
        string current = value?.ToString() ?? "";
        // EndCombo may be called only after BeginCombo returned true, hence the early return.
        if (!ImGui.BeginCombo(label, current))
        {
            return;
        }
        foreach (object e in Enum.GetValues(type))
        {
            bool selected = Equals(e, value);
            if (ImGui.Selectable(e.ToString(), selected))
            {
                set(e);
            }
        }
        ImGui.EndCombo();
    }

    private void DrawNested(string label, Type type, object? value, Action<object?> set, int depth)
    {
        if (value is null || depth >= MaxDepth)
        {
            ImGui.LabelText(label, FieldEditor.Format(value));
            return;
        }
        if (!ImGui.TreeNode(label))
        {
            return;
        }
        if (type.IsValueType)
        {
            // A struct is edited on a boxed copy and written back whole.
            object boxed = value;
            // The field callbacks share this one box, so each edit keeps the earlier ones. With a
            // struct inside a struct, the inner set writes into the outer box, whose own
            // write-back then stores the outer struct.
            DrawFieldsOf(boxed, depth + 1, () => set(boxed));
        }
        else
        {
            // A class instance is edited in place through its reference, so set is not needed.
            DrawFields(value, depth + 1);
        }
        ImGui.TreePop();
    }

    /// <summary>
    /// Passes no range and no list operations, so a list inside a struct can have its elements
    /// edited but shows no add or remove buttons.
    /// </summary>
    private void DrawFieldsOf(object boxed, int depth, Action writeBack)
    {
        foreach (FieldInfo f in StoredFields.Of(boxed.GetType()))
        {
            ImGui.PushID(f.Name);
            DrawValue(Label(f.Name), f.FieldType, f.GetValue(boxed), v =>
            {
                // The storage check runs only on a converted value, and its problem text replaces
                // error, so either failure reaches the same message below.
                if (FieldEditor.TryConvert(f.FieldType, v, out object? c, out string error) &&
                    (error = StoredValueCheck.Problem(f, c) ?? "").Length == 0)
                {
                    f.SetValue(boxed, c);
                    // The struct must be stored before the owners are told, or they would rebuild
                    // from the old value.
                    writeBack();
                    TouchOwners();
                }
                else
                {
                    _lastError = $"{f.Name}: {error}";
                }
            }, depth);
            ImGui.PopID();
        }
    }

    private void DrawList(string label, Type type, IList? list, int depth, Func<(Action Add, Action<int> Remove)>? listOps)
    {
        int count = list?.Count ?? 0;
        // ImGui takes the id from the text after ###, so the node stays open when the count
        // changes from [3] to [4].
        bool open = ImGui.TreeNode($"{label} [{count}]###{label}");
        if (!open)
        {
            return;
        }
        Type elem = FieldEditor.ElementType(type);
        (Action Add, Action<int> Remove)? ops = listOps?.Invoke();
        // A removal is only noted during the loop, since shrinking the list there would let the
        // index run past its end.
        int remove = -1;
        for (int i = 0; i < count && depth < MaxDepth; i++)
        {
            ImGui.PushID(i);
            if (ops is not null)
            {
                if (ImGui.SmallButton("-"))
                {
                    remove = i;
                }
                ImGui.SameLine();
            }
            int index = i;
            // Elements get no list operations, so an inner list cannot be resized here. A struct
            // element is written back whole at its index.
            DrawValue($"[{i}]", elem, list![i], v =>
            {
                if (!FieldEditor.TrySetElement(list, index, v, out string error))
                {
                    _lastError = $"{label}[{index}]: {error}";
                }
                else
                {
                    TouchOwners();
                }
            }, depth + 1);
            ImGui.PopID();
        }
        // Adding appends at the end, so a removal index noted above still names the same element.
        // For an array, list is out of date after either action and must not be used again in this
        // draw.
        if (ops is { } o)
        {
            if (ImGui.SmallButton("+ Add"))
            {
                o.Add();
            }
            if (remove >= 0)
            {
                o.Remove(remove);
            }
        }
        ImGui.TreePop();
    }
}
