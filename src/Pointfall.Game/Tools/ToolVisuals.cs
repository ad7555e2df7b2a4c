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

    /// <summary>
    /// The hammer's aiming mark: the outline of an amber square about as wide as its strike, so the
    /// surface it will break stays in view inside it.
    /// </summary>
    public static Transform HammerMarker(World world)
    {
        const float size = 0.3f, edge = 0.012f, h = 0.004f;
        var material = new Material { Name = "Hammer Marker", Color = new Color(1f, 0.85f, 0.3f, 1f), Unlit = true };
        SceneObject o = world.CreateObject("Hammer Marker");
        o.Transform.Position = new Vector3(0f, -10f, 0f);
        float off = (size - edge) / 2f;
        (Vector3 At, Vector3 Size)[] edges =
        [
            (new Vector3(0f, 0f, off), new Vector3(size, h, edge)),
            (new Vector3(0f, 0f, -off), new Vector3(size, h, edge)),
            (new Vector3(off, 0f, 0f), new Vector3(edge, h, size)),
            (new Vector3(-off, 0f, 0f), new Vector3(edge, h, size)),
        ];
        foreach ((Vector3 at, Vector3 extent) in edges)
        {
            SceneObject e = world.CreateObject("Hammer Marker Edge", o);
            e.Transform.LocalPosition = at;
            e.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(extent);
            e.AddComponent<MeshRenderer>().Material = material;
        }
        return o.Transform;
    }

    /// <summary>
    /// The crosshair at the middle of <paramref name="canvas"/>: four light arms with dark edges
    /// around a small gap, and four corner ticks that flash when <paramref name="gun"/> breaks voxels.
    /// </summary>
    public static CrosshairMark Crosshair(World world, SceneObject canvas, VoxelGun gun)
    {
        SceneObject root = world.CreateObject("Crosshair", canvas);
        root.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        const float gap = 4f, length = 9f, width = 2f, border = 1f;
        var dark = new Color(0f, 0f, 0f, 0.75f);
        var arms = new List<Image>();
        var ticks = new List<SceneObject>();
        Vector2[] along = [new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f)];
        foreach (Vector2 d in along)
        {
            Vector2 centre = d * (gap + length / 2f);
            Vector2 size = d.X != 0f ? new Vector2(length, width) : new Vector2(width, length);
            Piece(world, root, "Crosshair Edge", centre, size + new Vector2(2f * border), dark);
            arms.Add(Piece(world, root, "Crosshair Arm", centre, size, new Color(1f, 1f, 1f, 0.9f)).GetComponent<Image>()!);
        }
        foreach (Vector2 d in (Vector2[])[new(1f, 1f), new(-1f, 1f), new(1f, -1f), new(-1f, -1f)])
        {
            SceneObject tick = Piece(world, root, "Crosshair Hit", d * 10f, new Vector2(6f, 6f), dark);
            Piece(world, tick, "Crosshair Hit Fill", Vector2.Zero, new Vector2(4f, 4f), new Color(1f, 0.55f, 0.15f, 1f));
            ticks.Add(tick);
        }
        CrosshairMark mark = root.AddComponent<CrosshairMark>();
        mark.gun = gun;
        mark.arms = [.. arms];
        mark.ticks = [.. ticks];
        return mark;
    }

    /// <summary>A plain rectangle centred <paramref name="at"/> pixels from the middle of <paramref name="parent"/>.</summary>
    private static SceneObject Piece(World world, SceneObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        Image image = o.AddComponent<Image>();
        image.Color = color;
        image.AcceptsTouches = false;
        return o;
    }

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
