using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.UI;

/// <summary>Drawing order and the question "which element is under this point".</summary>
public sealed partial class UiSystem
{
    /// <summary>
    /// Every active element of every canvas in drawing order: canvases by sort order, inside a canvas
    /// depth first, a parent before its children and children in sibling order, so later ones cover
    /// earlier ones. A canvas nested in another is drawn as part of the outer one.
    /// </summary>
    public List<SceneObject> ElementsInDrawOrder()
    {
        var list = new List<SceneObject>();
        ElementsInDrawOrder(list);
        return list;
    }

    /// <summary>The same as <see cref="ElementsInDrawOrder()"/>, written into <paramref name="list"/> (cleared first) so per-frame callers allocate nothing.</summary>
    public void ElementsInDrawOrder(List<SceneObject> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        SortCanvases();
        foreach (Canvas c in _canvases)
        {
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy || HasCanvasAbove(c))
            {
                continue;
            }
            Collect(c.Transform, list);
        }
    }

    // Reused by hit tests, which run for every pointer event; main thread only.
    private readonly List<SceneObject> _hitOrder = new();

    /// <summary>The topmost element at a point in window pixels that accepts touches, or null.</summary>
    public SceneObject? HitTest(Vector2 pixel)
    {
        List<SceneObject> order = _hitOrder;
        ElementsInDrawOrder(order);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            SceneObject o = order[i];
            if (o.GetComponent<RectTransform>() is { } rt && rt.ContainsPixel(pixel) && AcceptsTouches(o))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether touches stop at an element: its shown graphics decide when it has any (one that accepts is
    /// enough); without graphics, an enabled control or pointer handler makes it a target.
    /// </summary>
    public static bool AcceptsTouches(SceneObject o)
    {
        bool hasGraphic = false;
        foreach (Component c in o.Components)
        {
            if (c is Graphic g)
            {
                hasGraphic = true;
                if (g.Visible && g.AcceptsTouches && g.IsAlive)
                {
                    return true;
                }
            }
        }
        if (hasGraphic)
        {
            return false;
        }
        foreach (Component c in o.Components)
        {
            if (IsHandler(c) && IsLive(c))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsHandler(Component c) =>
        c is Selectable or IPointerPressHandler or IPointerReleaseHandler or IDragStartHandler or IDragHandler or IDragEndHandler;

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : c.IsAlive;

    private static bool HasCanvasAbove(Canvas c)
    {
        for (Transform? t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private static void Collect(Transform t, List<SceneObject> list)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || !o.IsAlive || o.IsDestroyPending)
        {
            return;
        }
        list.Add(o);
        foreach (Transform child in t.Children)
        {
            Collect(child, list);
        }
    }
}
