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

    /// <summary>
    /// The direction a piece cut out of a surface leaves in: out of the hole, along the face's
    /// normal <paramref name="normal"/> leaning back towards the shooter (against
    /// <paramref name="shot"/>, unit length) and a little up, spread at random by up to about
    /// <paramref name="spread"/> radians. The normal is taken on the shooter's side, so a face hit
    /// from behind or a missing normal still throws the piece back at the shooter's side, never
    /// into the structure. Unit length.
    /// </summary>
    public static Vector3 OutOfHole(Vector3 normal, Vector3 shot, GameRandom random, float spread)
    {
        Vector3 back = -shot;
        Vector3 n = normal.LengthSquared() > 0.25f && float.IsFinite(normal.X + normal.Y + normal.Z) ? Vector3.Normalize(normal) : back;
        if (Vector3.Dot(n, back) < 0f)
        {
            n = -n;
        }
        // Half the lean of the shot, a quarter of lift: a wall hit head-on sends its piece back in
        // a low arc; one hit at a slant throws it off to the shooter's side of the normal.
        Vector3 d = Vector3.Normalize(n + back * 0.5f + Vector3.UnitY * 0.25f);
        Vector3 jitter = random.InsideUnitSphere * spread;
        Vector3 spreadOut = d + (jitter - d * Vector3.Dot(jitter, d));
        // The spread never turns the piece back into the face.
        return Vector3.Dot(spreadOut, n) > 0.2f ? Vector3.Normalize(spreadOut) : d;
    }
}
