using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Tools;

/// <summary>
/// How the gun and the hammer aim: from the eye that looks through the crosshair (the tool's own
/// frame when it has none), and the marker laid on the surface they point at.
/// </summary>
internal static class ToolAim
{
    /// <summary>The frame whose position and forward axis a tool's rays start from and follow.</summary>
    public static Transform Frame(Transform? eye, Transform tool) => eye is { } e && e.SceneObject.IsAlive ? e : tool;

    /// <summary>
    /// Places <paramref name="marker"/> one centimetre off the hit surface, lying flat on it: its up
    /// axis is the normal and its forward axis v = right × normal lies in the surface, turned to
    /// point upwards rather than down. Where right and normal are parallel (a surface seen edge-on
    /// from the side) the tool's forward axis projected onto the surface serves instead.
    /// </summary>
    public static void PlaceMarker(Transform marker, Transform tool, in RaycastHit hit)
    {
        Vector3 n = hit.Normal;
        marker.Position = hit.Point + n * 0.01f;
        Vector3 v = Vector3.Cross(tool.Right, n);
        if (v.LengthSquared() < 1e-10f)
        {
            Vector3 f = tool.Forward;
            v = f - n * Vector3.Dot(f, n);
        }
        if (v.Y < 0f)
        {
            v = -v;
        }
        marker.Rotation = Rotations.LookRotation(v, n);
    }
}
