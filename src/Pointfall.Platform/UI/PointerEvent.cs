using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Platform.UI;

/// <summary>
/// One pointer (the mouse or a finger) as a UI handler sees it. Positions are window pixels with the
/// origin at the top-left and y down; <see cref="ScreenPosition"/> and <see cref="ScreenDelta"/> give the
/// same with the origin at the bottom-left and y up. The same instance follows a pointer from press to
/// release, so a handler must copy what it wants to keep; valid only during the call.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>The pointer id of the mouse (its left button).</summary>
    public const int MouseId = -1;

    internal PointerEvent(int pointerId, MouseButton button, Vector2 position, float screenHeight)
    {
        PointerId = pointerId;
        Button = button;
        Position = position;
        PressPosition = position;
        ScreenHeight = screenHeight;
    }

    /// <summary><see cref="MouseId"/> for the mouse, the touch's own id (0 and up) for a finger.</summary>
    public int PointerId { get; }

    /// <summary>The mouse button pressed; <see cref="MouseButton.Left"/> for touches.</summary>
    public MouseButton Button { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    /// <summary><see cref="Position"/> with the origin at the window's bottom-left corner and y up.</summary>
    public Vector2 ScreenPosition => new(Position.X, ScreenHeight - Position.Y);

    /// <summary><see cref="Delta"/> with y up.</summary>
    public Vector2 ScreenDelta => new(Delta.X, -Delta.Y);

    /// <summary>The element the pointer went down on (the topmost that accepts touches), or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>True between drag start and drag end.</summary>
    public bool IsDragging { get; internal set; }

    internal float ScreenHeight { get; set; }

    /// <summary>True on the release of a pointer the system took away; nothing is clicked then.</summary>
    public bool IsCanceled { get; internal set; }

    internal UiSystem? System { get; set; }

    internal SceneObject? PressObject { get; set; }

    internal SceneObject? ReleaseObject { get; set; }

    internal SceneObject? DragObject { get; set; }

    /// <summary>The topmost element under the pointer now that accepts touches, or null.</summary>
    public SceneObject? CurrentTarget => System?.HitTest(Position);

    /// <summary>Whether the pointer is now over <paramref name="element"/> (its topmost touch target is the element or inside it).</summary>
    public bool IsOver(SceneObject element)
    {
        if (IsCanceled)
        {
            return false;
        }
        for (Transform? t = CurrentTarget?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == element)
            {
                return true;
            }
        }
        return false;
    }

    public override string ToString() => $"pointer {PointerId} at {Position} (moved {Delta})";
}
