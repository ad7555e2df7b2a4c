/*
 * Pins the order in which the builder brings an object to life: configure runs before the
 * controller lists the object, and loading happens only when init is asked for. An object created
 * inactive stays off the controller's list until it is activated, and activation alone does not
 * load it.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Voxels;

public sealed class VoxelObjectBuilderTests
{
    [Fact]
    public void Creation_handling_sees_the_structure_and_what_configure_set_and_waits_while_inactive()
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(2, 3, 4));
        var parent = w.World.CreateObject("Parent");
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        // Starts as true so that the test also fails if configure is never called.
        bool controllerLinkedWhenConfigured = true;

        VoxelObject held = VoxelObjectBuilder.Create(w.World, s, "Held", active: false);
        VoxelObject placed = VoxelObjectBuilder.Create(w.World, s, "Placed", new Vector3(1f, 2f, 3f), parent: parent,
            configure: v => controllerLinkedWhenConfigured = w.Controller.voxelObjects.Contains(v), init: true);

        Assert.False(controllerLinkedWhenConfigured);
        Assert.Equal(new Int3(2, 3, 4), placed.bounds);
        Assert.Contains(placed, w.Controller.voxelObjects);
        // The parent stands at x = 5, so reading back 1 shows that the position is taken in world
        // space, not as an offset from the parent.
        Assert.Equal(new Vector3(1f, 2f, 3f), placed.Transform.Position);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.True(placed.isInit);
        Assert.Equal(24, placed.GetFullVoxelsCount());

        Assert.False(held.SceneObject.ActiveSelf);
        Assert.DoesNotContain(held, w.Controller.voxelObjects);
        held.SceneObject.SetActive(true);
        Assert.Contains(held, w.Controller.voxelObjects);
        Assert.False(held.isInit);
    }
}
