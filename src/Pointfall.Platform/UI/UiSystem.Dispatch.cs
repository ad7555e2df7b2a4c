/*
 * Carries each pointer event to the UI handlers; OnFrameBegin feeds it queued touches and
 * ReadMouse feeds it the mouse. Dispatch splits by phase into Begin, Move and End, which share one
 * PointerEvent per pointer id, kept in _pointers from press to release. Begin picks the receiving
 * objects once, so later events go to them even after the pointer has left them. Send makes the
 * calls and checks again that the receivers are live.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Platform.UI;

/// <summary>Turning pointer downs, moves and ups into handler calls.</summary>
public sealed partial class UiSystem
{
    private void Dispatch(int id, TouchPhase phase, Vector2 position, MouseButton button)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                if (_pointers.ContainsKey(id))
                {
                    // A second Began for an id still down cancels the old press, so its handlers
                    // get their release before the new event replaces it.
                    End(id, position, canceled: true);
                }
                Begin(id, position, button);
                break;
            case TouchPhase.Moved:
                Move(id, position);
                break;
            case TouchPhase.Ended:
                End(id, position, canceled: false);
                break;
            default:
                End(id, position, canceled: true);
                break;
        }
    }

    private void Begin(int id, Vector2 position, MouseButton button)
    {
        var p = new PointerEvent(id, button, position, _screenSize.Y) { System = this };
        // Stored before the hit test, so a press that hits no element still counts in
        // PointersDown.
        _pointers[id] = p;
        SceneObject? target = HitTest(position);
        p.PressTarget = target;
        if (target is null)
        {
            return;
        }
        p.PressObject = NearestWith<IPointerPressHandler>(target);
        p.ReleaseObject = NearestWith<IPointerReleaseHandler>(target);
        p.DragObject = NearestDragObject(target);
        Send<IPointerPressHandler>(p.PressObject, p, nameof(IPointerPressHandler.OnPointerPress), static (h, e) => h.OnPointerPress(e));
    }

    private void Move(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out PointerEvent? p) || position == p.Position)
        {
            return;
        }
        p.Delta = position - p.Position;
        p.Position = position;
        if (p.DragObject is null)
        {
            return;
        }
        // The distance is straight from the press point, not along the path: with a threshold of
        // 5, a press at (100, 100) moved to (103, 104) is exactly 5 away and starts a drag. That
        // same move also sends the first OnDrag.
        if (!p.IsDragging && Vector2.Distance(position, p.PressPosition) >= DragThreshold)
        {
            p.IsDragging = true;
            Send<IDragStartHandler>(p.DragObject, p, nameof(IDragStartHandler.OnDragStart), static (h, e) => h.OnDragStart(e));
        }
        if (p.IsDragging)
        {
            Send<IDragHandler>(p.DragObject, p, nameof(IDragHandler.OnDrag), static (h, e) => h.OnDrag(e));
        }
    }

    private void End(int id, Vector2 position, bool canceled)
    {
        if (!_pointers.ContainsKey(id))
        {
            return;
        }
        if (!canceled)
        {
            // Applies the final position first, so a release that jumps past the threshold still
            // sends drag start and drag. A cancel skips this and keeps the last known position.
            Move(id, position);
        }
        PointerEvent p = _pointers[id];
        _pointers.Remove(id);
        p.IsCanceled = canceled;
        p.Delta = Vector2.Zero;
        // IsDragging is still set here, so a release handler can tell the end of a drag from a
        // plain click.
        Send<IPointerReleaseHandler>(p.ReleaseObject, p, nameof(IPointerReleaseHandler.OnPointerRelease), static (h, e) => h.OnPointerRelease(e));
        if (p.IsDragging)
        {
            Send<IDragEndHandler>(p.DragObject, p, nameof(IDragEndHandler.OnDragEnd), static (h, e) => h.OnDragEnd(e));
            p.IsDragging = false;
        }
    }

    private static SceneObject? NearestWith<T>(SceneObject target) where T : class
    {
        for (Transform? t = target.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.Components)
            {
                if (c is T && IsLive(c))
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    private static SceneObject? NearestDragObject(SceneObject target)
    {
        for (Transform? t = target.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.Components)
            {
                // The or pattern binds tighter than &&, so IsLive is required for all three
                // interfaces.
                if (c is IDragStartHandler or IDragHandler or IDragEndHandler && IsLive(c))
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    /// <summary>Calls every live component of the object that implements the handler; a throwing one is logged.</summary>
    private void Send<T>(SceneObject? o, PointerEvent p, string handler, Action<T, PointerEvent> call) where T : class
    {
        if (o is null || !o.IsAlive)
        {
            return;
        }
        using PooledSnapshot<Component> components = o.Components.Rent();
        foreach (Component c in components.Items)
        {
            // Checked just before each call, because an earlier handler in this loop may have
            // disabled or destroyed the component.
            if (c is not T h || !IsLive(c))
            {
                continue;
            }
            try
            {
                call(h, p);
            }
            catch (Exception ex)
            {
                World.Log.Exception(c, handler, ex);
            }
        }
    }
}
