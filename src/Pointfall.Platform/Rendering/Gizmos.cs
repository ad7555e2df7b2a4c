using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

/// <summary>
/// Editor aids drawn for the current frame only: components add spheres during their handlers, the
/// list empties at the start of the next frame, and the desktop renderer draws them as outlines
/// (three great circles) while the world is being edited, never in play. <see cref="Selected"/> is
/// the object the editing environment's inspector has selected, so components can show aids for the
/// selection alone. Main thread only.
/// </summary>
public sealed class Gizmos : WorldSystem
{
    /// <summary>Straight pieces per circle of a sphere's outline.</summary>
    public const int CircleSegments = 32;

    private readonly List<GizmoSphere> _spheres = new();
    private SceneObject? _selected;

    public IReadOnlyList<GizmoSphere> Spheres => _spheres;

    /// <summary>The object selected in the editing environment, or null (also once it has died).</summary>
    public SceneObject? Selected
    {
        get => _selected is { IsAlive: true } s ? s : null;
        set => _selected = value;
    }

    public bool IsSelected(SceneObject o) => Selected is { } s && ReferenceEquals(s, o);

    /// <summary>Shows a sphere this frame; a radius that is negative or not finite shows nothing.</summary>
    public void DrawSphere(Vector3 center, float radius, Color color)
    {
        if (float.IsFinite(radius) && radius >= 0f && float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z))
        {
            _spheres.Add(new GizmoSphere(center, radius, color));
        }
    }

    /// <summary>
    /// The outline of a sphere as line pieces: circles in the xy, yz and zx planes through its
    /// centre, <see cref="CircleSegments"/> pieces each, handed to <paramref name="segment"/>.
    /// </summary>
    public static void Outline(GizmoSphere s, Action<Vector3, Vector3> segment)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = Point(s, axis, 0);
            for (int i = 1; i <= CircleSegments; i++)
            {
                Vector3 next = Point(s, axis, i);
                segment(prev, next);
                prev = next;
            }
        }
    }

    protected internal override void OnFrameBegin() => _spheres.Clear();

    protected internal override void OnCleared()
    {
        _spheres.Clear();
        _selected = null;
    }

    private static Vector3 Point(GizmoSphere s, int axis, int i)
    {
        float a = i * (2f * MathF.PI / CircleSegments);
        float c = MathF.Cos(a) * s.Radius, d = MathF.Sin(a) * s.Radius;
        Vector3 offset = axis switch
        {
            0 => new Vector3(c, d, 0f),
            1 => new Vector3(0f, c, d),
            _ => new Vector3(d, 0f, c),
        };
        return s.Center + offset;
    }
}
