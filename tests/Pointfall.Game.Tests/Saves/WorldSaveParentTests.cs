/*
 * Checks that a structure falling on its parent object's shared body comes back from a save on
 * that same body. Build makes a small scene in code and is registered under SceneName, so that
 * loading can make it again. The test removes A's support, lets the body move, saves, runs on,
 * loads, and compares the new objects with the position noted at the save. Save files go to a
 * temporary folder that Dispose deletes.
 */
using System.Numerics;
using Pointfall.Game.Saves;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Scenes;

namespace Pointfall.Game.Tests.Saves;

/// <summary>Falls the level does not author: a structure falling onto a parent object's shared body, its hinge to another.</summary>
public sealed class WorldSaveParentTests : IDisposable
{
    private const string SceneName = "Parent Body";
    private static readonly VoxelStructureAttributes Slab = VoxelTestWorld.Solid(new Int3(8, 4, 2));
    private readonly string _folder = Directory.CreateTempSubdirectory("pf-saves-parent-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A holds B up by a hinge; A stands on one pivot and falls onto the body of its parent object "Frame".</summary>
    private static void Build(World w)
    {
        SceneObject root = w.CreateObject(VoxelObject.VoxelWorldName);
        VoxelObjectsController c = root.AddComponent<VoxelObjectsController>();
        c.enableThreding = false;
        c.voxelManager = VoxelTestWorld.MakeManager(3);
        WorldSave save = root.AddComponent<WorldSave>();
        save.scr_VoxelObjectsController = c;
        w.CreateObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        // The box is 1 high and centred at y = -0.5, so its top face is at y = 0, two units below
        // the frame's origin.
        w.Find("Ground")!.Transform.Position = new Vector3(0f, -0.5f, 0f);
        SceneObject frame = w.CreateObject("Frame");
        frame.Transform.Position = new Vector3(0f, 2f, 0f);
        VoxelObject b = Add(w, "B", frame, new Vector3(0f, 0.25f, 0f), v => v.pivot.pos.Add(new Int3(0, 0, 0)));
        Add(w, "A", frame, Vector3.Zero, v =>
        {
            v.pivot.pos.Add(new Int3(3, 0, 0));
            v.parentRigObject = frame;
            // In a slab of 8 x 4 x 2 cells, (7, 3, 1) is the far top corner. B must exist before
            // this entry can refer to it.
            v.hinge.Add(new VoxelObject.Hinge { hingeVObj = b, hingePivot = [new VoxelObject.HingePivot { hingePos = new Int3(7, 3, 1), vObjPrivotPos = new Int3(0, 0, 0) }] });
        });
    }

    private static VoxelObject Add(World w, string name, SceneObject parent, Vector3 at, Action<VoxelObject> configure)
    {
        SceneObject o = w.CreateObject(name, parent);
        // The component is added and filled while its object is inactive, so structure, pivots and
        // hinge are in place when it is activated.
        o.SetActive(false);
        o.Transform.LocalPosition = at;
        VoxelObject v = o.AddComponent<VoxelObject>();
        v.voxelStructureAttribute = Slab;
        configure(v);
        o.SetActive(true);
        return v;
    }

    [Fact]
    public void A_fall_onto_a_parent_body_loads_as_the_same_shared_body_where_it_lay()
    {
        var world = new World(seed: 4);
        world.Log.ConsoleEnabled = false;
        world.GetSystem<WorldSaves>().Folder = _folder;
        SceneManager scenes = world.GetSystem<SceneManager>();
        scenes.RegisterScene(SceneName, Build);
        scenes.LoadScene(SceneName);
        world.Step(1);
        VoxelObject a = Find(world, "A");
        a.Init();
        // Writing 0 into A's one pivot cell takes its support away. The next two asserts run
        // without a step between, so the fall must begin inside SetVoxels.
        Assert.True(a.SetVoxels([VoxelTestWorld.CellCenter(a, new Int3(3, 0, 0))], [0]));
        Assert.True(a.isRigidbody);
        Assert.NotNull(a.parentRig);
        world.Step(40);
        // Read with no step before SaveGame, so this is the position at the save; the 60 steps
        // after it leave the copy unchanged.
        Vector3 lay = world.Find("Frame")!.Transform.Position;
        Assert.True(lay.Y < 1.9f, $"the frame fell with its body ({lay})");
        WorldSave save = world.FindComponent<WorldSave>()!;
        Assert.NotNull(save.SaveGame());
        world.Step(60);

        Assert.True(save.LoadGame());
        world.Step(2);

        VoxelObject a2 = Find(world, "A"), b2 = Find(world, "B");
        Assert.NotSame(a, a2);
        Assert.True(a2.isRigidbody);
        Rigidbody body = Assert.IsType<Rigidbody>(a2.parentRig);
        Assert.Same(world.Find("Frame")!, body.SceneObject);
        Assert.True(Vector3.Distance(lay, body.Transform.Position) < 0.1f, $"the frame lies where it lay: {lay} against {body.Transform.Position}");
        Assert.Equal(0, a2.GetVoxel(new Int3(3, 0, 0)));
        // B's voxels count towards the mass too, which shows that both structures share the one
        // body.
        Assert.Equal(VoxelData.voxelMass * (a2.voxelsCount + b2.GetFullVoxelsCount()), body.Mass, 3);
        Assert.True(a2.meshCollider!.Convex && b2.meshCollider!.Convex, "the shared body's colliders are convex");
        Assert.Single(a2.hinge);
        Assert.Same(b2, a2.hinge[0].hingeVObj);
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    /// <summary>
    /// Single throws on no match or on two; the IsAlive test keeps destroyed objects of the old
    /// scene out.
    /// </summary>
    private static VoxelObject Find(World w, string name) => w.Objects.Single(o => o.Name == name && o.IsAlive).GetComponent<VoxelObject>()!;
}
