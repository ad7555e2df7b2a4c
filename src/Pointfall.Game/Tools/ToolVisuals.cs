using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tools;

/// <summary>
/// What the gun and the hammer show besides their effect: the marks they lay on the surface they
/// point at and the hammer button's blocked fill. Every scene that hands the player these tools
/// builds them here, so that they look alike everywhere.
/// </summary>
public static class ToolVisuals
{
    /// <summary>
    /// Where the gun's muzzle sits in the eye's frame: a little right of and below the line of
    /// sight and far enough ahead to lie inside the view (a 70° view is 0.35 m high at 0.25 m), so
    /// the laser visibly leaves from just below and right of the crosshair.
    /// </summary>
    public static readonly Vector3 Muzzle = new(0.045f, -0.04f, 0.25f);

    /// <summary>The gun's aiming mark: a small red square.</summary>
    public static Transform GunMarker(World world) => Marker(world, "Gun Marker", new Color(1f, 0.2f, 0.15f, 1f), 0.06f);

    /// <summary>The hammer's aiming mark: a larger amber square.</summary>
    public static Transform HammerMarker(World world) => Marker(world, "Hammer Marker", new Color(1f, 0.85f, 0.3f, 1f), 0.1f);

    /// <summary>
    /// A fill over the whole of <paramref name="button"/> that lets touches through; the hammer
    /// moves its right edge from 0 to 1 while it is blocked after a strike.
    /// </summary>
    public static RectTransform HammerMask(World world, SceneObject button)
    {
        SceneObject mask = world.CreateObject("Hammer Mask", button);
        RectTransform rect = mask.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image fill = mask.AddComponent<Image>();
        fill.Color = new Color(1f, 0.6f, 0.15f, 0.55f);
        fill.AcceptsTouches = false;
        return rect;
    }

    /// <summary>A flat unlit square, parked below the level until its tool first lays it on a surface.</summary>
    private static Transform Marker(World world, string name, Color color, float size)
    {
        SceneObject o = world.CreateObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(size, 0.004f, size));
        o.AddComponent<MeshRenderer>().Material = new Material { Name = name, Color = color, Unlit = true };
        o.Transform.Position = new Vector3(0f, -10f, 0f);
        return o.Transform;
    }
}
