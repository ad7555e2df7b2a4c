using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Tools;

/// <summary>
/// A voxel test world without gravity (so pushes show as clean velocities) and builders for tools
/// at a pose, walls, hollow parts with convex hulls and loose bodies.
/// </summary>
internal sealed class ToolRig
{
    public ToolRig()
    {
        W = new VoxelTestWorld();
        World.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
    }

    public VoxelTestWorld W { get; }

    public World World => W.World;

    public VoxelObjectsController Controller => W.Controller;

    /// <summary>A tool of type <typeparamref name="T"/> at a pose, with a marker (and, for the gun, a line template; for the hammer, a button mask).</summary>
    public T Tool<T>(Vector3? position = null, Quaternion? rotation = null, Action<T>? configure = null) where T : VoxelBrush, new()
    {
        SceneObject o = World.CreateObject(typeof(T).Name);
        o.Transform.Position = position ?? Vector3.Zero;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        SceneObject marker = World.CreateObject("Marker");
        return o.AddComponent<T>(t =>
        {
            t.scr_VoxelObjectsController = Controller;
            switch (t)
            {
                case VoxelGun g:
                    g.hitPointPos = marker.Transform;
                    SceneObject line = World.CreateObject("Laser");
                    line.AddComponent<LineRenderer>();
                    line.SetActive(false);
                    g.lineRay = line;
                    break;
                case VoxelHammer h:
                    h.hitPointPos = marker.Transform;
                    SceneObject canvas = World.CreateObject("Canvas");
                    canvas.AddComponent<Canvas>();
                    SceneObject mask = World.CreateObject("Mask", canvas);
                    h.buttonMask = mask.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(1f, 0.7f), Vector2.Zero, Vector2.Zero);
                    break;
            }
            configure?.Invoke(t);
        });
    }

    /// <summary>A solid wall of <paramref name="size"/> cells with its lower corner at <paramref name="corner"/>, loaded and meshed.</summary>
    public VoxelObject Wall(Vector3 corner, Int3 size, string name = "Wall") =>
        W.AddObject(VoxelTestWorld.Solid(size), name, corner, init: true);

    /// <summary>
    /// A loaded part with a convex collider whose box is <paramref name="size"/> cells: voxels in
    /// the eight corner cells make its hull the whole box, and <paramref name="fill"/> adds more.
    /// </summary>
    public VoxelObject HollowPart(Vector3 corner, Int3 size, Func<Int3, bool>? fill = null, string name = "Part")
    {
        VoxelStructureAttributes s = VoxelTestWorld.Structure(size, p =>
            ((p.X == 0 || p.X == size.X - 1) && (p.Y == 0 || p.Y == size.Y - 1) && (p.Z == 0 || p.Z == size.Z - 1)) || (fill?.Invoke(p) ?? false) ? 1 : 0);
        VoxelObject part = W.AddObject(s, name, corner, init: true, configure: v => v.isPart = true);
        part.meshCollider!.Convex = true;
        return part;
    }

    /// <summary>A loose sphere body registered with the controller.</summary>
    public Rigidbody Ball(Vector3 centre, float radius = 0.1f)
    {
        SceneObject o = World.CreateObject("Ball");
        o.Transform.Position = centre;
        o.AddComponent<SphereCollider>().Radius = radius;
        Rigidbody body = o.AddComponent<Rigidbody>();
        body.Mass = 1f;
        Controller.rigidbodyObjects.Add(body);
        return body;
    }

    /// <summary>The filled cells of <paramref name="o"/> that the brush points would take, as each object maps them.</summary>
    public static HashSet<Int3> CellsUnder(VoxelObject o, IEnumerable<Vector3> points)
    {
        var cells = new HashSet<Int3>();
        foreach (Vector3 p in points)
        {
            Int3 c = VoxelData.GetArrayPosFromTransform(p, o.Transform);
            if (o.IsVoxelPosInBounds(c) && o.GetVoxel(c) != 0)
            {
                cells.Add(c);
            }
        }
        return cells;
    }

    /// <summary>The empty cells of <paramref name="o"/>.</summary>
    public static HashSet<Int3> EmptyCells(VoxelObject o)
    {
        var cells = new HashSet<Int3>();
        for (int x = 0; x < o.bounds.X; x++)
        {
            for (int y = 0; y < o.bounds.Y; y++)
            {
                for (int z = 0; z < o.bounds.Z; z++)
                {
                    if (o.GetVoxel(new Int3(x, y, z)) == 0)
                    {
                        cells.Add(new Int3(x, y, z));
                    }
                }
            }
        }
        return cells;
    }

    /// <summary>The parts made so far.</summary>
    public List<VoxelObject> Parts() => Controller.parts.Where(p => p.IsAlive).Select(p => p.GetComponent<VoxelObject>()!).ToList();

    /// <summary>Red debug rays: one per step of a search behind a hull.</summary>
    public int SearchSteps() => World.Log.DebugRays.Count(r => r.Color == Color.Red);
}
