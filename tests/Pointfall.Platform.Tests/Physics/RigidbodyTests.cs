/*
 * Drives bodies through real steps of a world and checks where they end up, how fast they move and
 * which body their colliders answer to. A test usually builds a floor or wall, adds a Rigidbody,
 * steps a fixed number of frames and compares the result with a value worked out by hand. Forces,
 * transform edits and destructions are requested first and judged after a step, so the order of
 * those calls matters. Sixty steps make one second. Limits are loose where contacts decide the
 * outcome and tight where plain arithmetic does.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Edge of one voxel cell in metres. The 32 cell floors below are 2 m wide, which makes it
    /// 0.0625.
    /// </summary>
    private const float C = VoxelMeshes.Cell;

    /// <summary>A loose voxel part: a convex mesh collider of a 4 x 3 x 2 block under a body.</summary>
    private static Rigidbody Part(World world, Vector3 position, Quaternion rotation)
    {
        // The mesh starts at a corner, not at its centre, so position is the block's lowest corner
        // while it is unrotated. The block measures 0.25 x 0.1875 x 0.125 m.
        MeshCollider mc = PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(4, 3, 2)), position, rotation, convex: true, name: "Part");
        Rigidbody rb = mc.SceneObject.AddComponent<Rigidbody>();
        // 24 is the number of cells in the 4 x 3 x 2 block and has to follow any change to its
        // size.
        rb.Mass = 24 * 0.244140625f;
        rb.Drag = 1f;
        rb.AngularDrag = 1f;
        return rb;
    }

    public static TheoryData<string> Floors => new() { "box", "voxel mesh" };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Convex_part_dropped_on_a_floor_comes_to_rest_on_it(string floor)
    {
        var world = new World();
        if (floor == "box")
        {
            PhysicsScene.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "Floor");
        }
        else
        {
            // A 2 m x 2 m slab of cells whose top face is at y = 0.
            PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(32, 2, 32)), new Vector3(-1f, -2 * C, -1f), Quaternion.Identity);
        }
        // The tilt makes the part land on a corner, so it has to tip over and settle, not just
        // stop on a flat face.
        Rigidbody part = Part(world, new Vector3(-0.1f, 1f, -0.05f), Rotations.Euler(20f, 30f, 10f));

        world.Step(300);

        Bounds b = part.GetComponent<MeshCollider>()!.Bounds;
        // The absolute value rejects both faults at once: a part floating above the floor and a
        // part sunk into it by 2 cm or more.
        Assert.True(MathF.Abs(b.Min.Y) < 0.02f, $"part rests with its lowest point at {b.Min.Y}");
        Assert.True(part.Velocity.Length() < 0.05f, $"still moving at {part.Velocity}");
    }

    [Theory]
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, 0f, -4f)]
    [InlineData(3f, 0f, 4f)]
    [InlineData(0f, 30f, 0f)]
    public void Force_moves_a_body_along_the_force_by_f_over_m_per_step(float fx, float fy, float fz)
    {
        var world = new World();
        // Without gravity the force is the one thing that can change the velocity, so the result
        // can be compared with f / m · dt directly.
        world.Physics().Gravity = Vector3.Zero;
        SceneObject o = world.CreateObject("Ball");
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.AngularDrag = 0f;
        var force = new Vector3(fx, fy, fz);

        rb.AddForce(force);
        world.Step();

        float dt = world.Time.FixedDeltaTime;
        // For the first row this is 10 / 2 / 60, about 0.083 m/s along x.
        Vector3 expected = force / 2f * dt;
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-4f, $"velocity {rb.Velocity}, expected {expected}");
        // The force lasted one step only: the velocity then stays, and the body travels along the force.
        world.Step(10);
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-4f);
        Vector3 moved = o.Transform.Position;
        // The ball starts at the origin, so its position is also the way it has travelled. A dot
        // product above 0.999 keeps that way within about 2.6° of the force.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(force)) > 0.999f, $"moved {moved}");
    }

    [Fact]
    public void Gravity_pulls_bodies_down_at_9_81()
    {
        var world = new World();
        SceneObject o = world.CreateObject("Ball");
        o.AddComponent<SphereCollider>();
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.AngularDrag = 0f;

        // Speed and height are read after ten steps and compared as differences, so whatever
        // happens while the body is first set up does not enter the result.
        world.Step(10);
        float v0 = rb.Velocity.Y, y0 = o.Transform.Position.Y;
        world.Step(60);

        // The speed gained in 60 steps is checked to two places. The height below gets one,
        // because adding up a fall in steps of 1/60 s differs slightly from the exact integral.
        Assert.Equal(-9.81f, rb.Velocity.Y - v0, 2);
        // Δy = v0·t − g t²/2 over one second.
        Assert.Equal(v0 - 9.81f / 2f, o.Transform.Position.Y - y0, 1);
    }

    [Fact]
    public void Drag_slows_a_body_per_second()
    {
        var world = new World();
        world.Physics().Gravity = Vector3.Zero;
        SceneObject o = world.CreateObject("Ball");
        // The body has no collider, so this also shows that one is not needed for a body to be
        // simulated.
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.Drag = 1f;
        rb.Velocity = new Vector3(0f, 0f, 10f);

        // With dt = 1/60 the formula gives 10 / 2.696, about 3.71. Drag taken per step and not per
        // second would leave next to no speed after 60 steps.
        world.Step(60);

        // v / (1 + dt)^60 after one second: about 10 / e.
        Assert.InRange(rb.Velocity.Z, 3.6f, 3.8f);
    }

    [Fact]
    public void Body_on_a_parent_carries_its_children_and_their_colliders()
    {
        var world = new World();
        PhysicsScene.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "Floor");
        SceneObject parent = world.CreateObject("Rig");
        parent.Transform.Position = new Vector3(0f, 2f, 0f);
        Mesh block = VoxelMeshes.Build(VoxelMeshes.Block(4, 4, 4));
        MeshCollider left = PhysicsScene.MeshObject(world, block, new Vector3(-0.5f, 2f, 0f), Quaternion.Identity, true, "Left", parent);
        MeshCollider right = PhysicsScene.MeshObject(world, block, new Vector3(0.5f, 2f, 0f), Quaternion.Identity, true, "Right", parent);
        // The world positions are set again once the children hang under the rig at y = 2, so both
        // start at a known place. This comes before the body is added, so the body finds them
        // already there.
        left.Transform.Position = new Vector3(-0.5f, 2f, 0f);
        right.Transform.Position = new Vector3(0.5f, 2f, 0f);
        Rigidbody rb = parent.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        Vector3 gap = right.Transform.Position - left.Transform.Position;

        world.Step(240);

        // Neither child has a body of its own, so each collider has to find the one on its parent.
        Assert.Same(rb, left.AttachedRigidbody);
        Assert.Same(rb, right.AttachedRigidbody);
        // Both children fell with the parent and kept their spacing: one rigid compound on the floor.
        Assert.True(MathF.Abs(left.Bounds.Min.Y) < 0.02f, $"left rests at {left.Bounds.Min.Y}");
        Assert.True(MathF.Abs(right.Bounds.Min.Y) < 0.02f, $"right rests at {right.Bounds.Min.Y}");
        Assert.True(Vector3.Distance(gap, right.Transform.Position - left.Transform.Position) < 1e-3f);
        // Checks that the parent's own transform was moved down from 2, and not just the
        // children's.
        Assert.True(parent.Transform.Position.Y < 1.9f);
    }

    [Fact]
    public void Destroying_only_the_body_leaves_the_object_in_place_as_static_geometry()
    {
        var world = new World();
        Rigidbody part = Part(world, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        world.Step(20);
        // Confirms that the body was really falling; otherwise staying in place later would prove
        // nothing.
        Assert.True(part.Transform.Position.Y < 5f);

        // Destruction takes effect at the end of the frame; from then on the object stays put.
        world.Destroy(part);
        world.Step();
        // Read after the step that completes the destruction, because the body may still move the
        // object during that step.
        Vector3 where = part.Transform.Position;
        world.Step(30);

        Assert.True(part.SceneObject.IsAlive);
        Assert.False(part.IsAlive);
        // Compared exactly, since nothing should write to this transform any more. The destroyed
        // component still serves here as the way to its object.
        Assert.Equal(where, part.Transform.Position);
        MeshCollider mc = part.GetComponent<MeshCollider>()!;
        Assert.Null(mc.AttachedRigidbody);
        // Its collider now stops other bodies like any static geometry.
        SceneObject ball = world.CreateObject("Ball");
        // The block is 4 cells wide and 2 deep from its corner, so an offset of 2C and C puts the
        // ball above the middle of its top, 1 m over the corner.
        ball.Transform.Position = where + new Vector3(2f * C, 1f, C);
        ball.AddComponent<SphereCollider>().Radius = 0.02f;
        ball.AddComponent<Rigidbody>();
        world.Step(120);
        // The block is 3 cells high and the ball's radius is 0.02, so its centre should rest about
        // 0.02 above the top. The 0.05 leaves room for contact error, and a ball that fell through
        // would be far below.
        Assert.InRange(ball.Transform.Position.Y, where.Y + 3 * C, where.Y + 3 * C + 0.05f);
    }

    [Fact]
    public void Second_body_on_an_object_stays_inert_and_the_first_keeps_the_object()
    {
        var world = new World();
        SceneObject o = world.CreateObject("Twice");
        o.AddComponent<BoxCollider>();
        Rigidbody first = o.AddComponent<Rigidbody>();
        Rigidbody second = o.AddComponent<Rigidbody>();
        // Making the second body kinematic tells the two apart: if it took over, the object would
        // hang still, so the fall checked below must come from the first.
        second.IsKinematic = true;

        world.Step(30);

        Assert.True(o.Transform.Position.Y < -0.5f);
        Assert.Same(first, o.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(world.Log.Contains("PHYSICS:"));
        // Two components share the object, but one body may be simulated.
        Assert.Equal(1, world.Physics().SimulatedBodyCount);

        // With the first gone, the second (kinematic) one holds the object where it is.
        world.Destroy(first);
        world.Step();
        // Taken after the step that removes the first body, whose last movement must not count
        // against the second.
        float y = o.Transform.Position.Y;
        world.Step(30);
        Assert.Same(second, o.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(y, o.Transform.Position.Y);
        Assert.Equal(1, world.Physics().SimulatedBodyCount);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_forces_and_follows_its_transform()
    {
        var world = new World();
        SceneObject o = world.CreateObject("Platform");
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // A force this large would move a dynamic body visibly within the 30 steps, so the exact
        // zero below shows that it was ignored.
        rb.AddForce(new Vector3(100f, 0f, 0f));
        world.Step(30);
        Assert.Equal(Vector3.Zero, o.Transform.Position);

        o.Transform.Position = new Vector3(0f, 1f, 0f);
        SceneObject ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        world.Step(90);

        Assert.Equal(new Vector3(0f, 1f, 0f), o.Transform.Position);
        // The platform's top is at 1 + 0.1 and the ball's radius is 0.25, so the ball should rest
        // at 1.35. It would fall past if the simulation still had the platform at its old height.
        Assert.InRange(ball.Transform.Position.Y, 1.3f, 1.4f);
    }

    [Fact]
    public void Setting_a_dynamic_body_transform_teleports_it()
    {
        var world = new World();
        SceneObject o = world.CreateObject("Ball");
        o.AddComponent<SphereCollider>();
        Rigidbody rb = o.AddComponent<Rigidbody>();
        world.Step(10);

        // Set on the transform while the body is in motion. The next step has to take this place
        // over and not write the simulated one back on top of it.
        o.Transform.Position = new Vector3(50f, 10f, 0f);
        world.Step();

        Assert.InRange(o.Transform.Position.X, 49.99f, 50.01f);
        // After eleven steps of falling the speed is about 1.8 m/s, so one step lowers the ball by
        // some 0.03 m. The range allows that much but not a return to the old height.
        Assert.InRange(o.Transform.Position.Y, 9.9f, 10f);
        Assert.True(rb.Velocity.Y < 0f);
    }

    [Fact]
    public void Inactive_object_is_not_simulated_and_resumes_where_it_was()
    {
        var world = new World();
        SceneObject o = world.CreateObject("Ball");
        o.AddComponent<SphereCollider>();
        o.AddComponent<Rigidbody>();
        world.Step(5);
        o.SetActive(false);
        Vector3 frozen = o.Transform.Position;

        world.Step(30);
        Assert.Equal(frozen, o.Transform.Position);
        // The inactive body must leave the simulation altogether; holding it still inside would
        // also pass the position check above.
        Assert.Equal(0, world.Physics().SimulatedBodyCount);

        o.SetActive(true);
        world.Step(5);
        // Falling on from the frozen height shows that the body came back into the simulation when
        // the object was switched on.
        Assert.True(o.Transform.Position.Y < frozen.Y);
    }

    [Theory]
    [InlineData("cells under it broken out")]
    [InlineData("collider disabled")]
    [InlineData("structure destroyed")]
    [InlineData("structure moved away")]
    public void Resting_part_wakes_and_falls_when_the_structure_under_it_changes(string change)
    {
        var world = new World();
        MeshCollider floor = PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(32, 2, 32)), new Vector3(-1f, -2 * C, -1f),
            Quaternion.Identity);
        Rigidbody part = Part(world, new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        world.Step(400);
        // The test is about waking, so the part must be asleep first. A part still awake would
        // fall in any case and prove nothing.
        Assert.False(part.SimBody!.IsActive, "the part should have gone to sleep on the floor");
        float rest = part.Transform.Position.Y;

        switch (change)
        {
            case "cells under it broken out":
                // Takes out cells 8 to 24 along x and z, a hole from −0.5 to 0.5625 in world
                // space. The part stands over cells 16 to 19 and 16 to 17, well inside it, so no
                // rim can hold it.
                floor.SharedMesh = VoxelMeshes.Build(VoxelMeshes.Block(32, 2, 32).Where(c => c.Item1 < 8 || c.Item1 > 24 || c.Item3 < 8 || c.Item3 > 24));
                break;
            case "collider disabled":
                floor.Enabled = false;
                break;
            case "structure destroyed":
                world.Destroy(floor.SceneObject);
                break;
            default:
                // The slab is 2 m wide, so a shift of 5 m leaves nothing of it under the part.
                floor.Transform.Position += new Vector3(5f, 0f, 0f);
                break;
        }
        world.Step(30);

        // Half a second of free fall covers about 1.2 m, so 0.1 m tells a fall clearly from a
        // small settling movement.
        Assert.True(part.Transform.Position.Y < rest - 0.1f, $"part stayed at {part.Transform.Position.Y}");
    }

    /// <summary>
    /// A static box whose object moves, turns or is scaled after its body was made (a turning
    /// beacon, a sliding door): only the scale reshapes it; a move or a turn places the same body
    /// anew. Either way the part must land on the box where the box now is.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("scaled")]
    public void Static_box_that_moved_after_it_was_built_catches_the_part_where_it_is_now(string change)
    {
        var world = new World();
        SceneObject o = world.CreateObject("Platform");
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 2f);
        // With the object at the origin, unturned and unscaled, this puts the box's top at y = 0
        // and its sides at x ±1 and z 2 to 4, which is where the part comes down.
        box.Center = new Vector3(0f, -0.5f, 3f);
        // At first the box lies 3 m along +x (turned) or along -x (moved), or is too small to reach (scaled).
        switch (change)
        {
            case "moved":
                o.Transform.Position = new Vector3(-3f, 0f, 0f);
                break;
            case "turned":
                o.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
                break;
            default:
                o.Transform.LocalScale = new Vector3(0.1f, 1f, 0.1f);
                break;
        }
        // These steps make the simulation take in the box in its first pose. If it were put right
        // before any step, the change under test would never happen.
        world.Step(2);
        Rigidbody part = Part(world, new Vector3(0f, 0.6f, 3f), Quaternion.Identity);

        // All three are put back in each case, but just the one altered by the switch really
        // changes.
        o.Transform.Position = Vector3.Zero;
        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        world.Step(200);

        Bounds b = part.GetComponent<MeshCollider>()!.Bounds;
        Assert.True(MathF.Abs(b.Min.Y) < 0.02f, $"part's lowest point at {b.Min.Y}: it should rest on the box's top at 0");
    }

    [Fact]
    public void Part_cut_out_of_a_wall_is_pushed_out_of_its_hole_and_falls()
    {
        var world = new World();
        // A ball of cells cut from the top front edge of a wall; the hole's mouth is narrower than
        // the ball and the part's hull overlaps the cells around the hole.
        var ball = new HashSet<(int, int, int)>();
        for (int i = -3; i < 3; i++)
        {
            for (int j = -3; j < 3; j++)
            {
                for (int k = -3; k < 3; k++)
                {
                    // Rounds the ball off and keeps it inside the wall: j < 1 stops at the top
                    // row, 31, and k > −2 at the front layer, 0. The cell i = 0, j = 0, k = 2
                    // passes with 4 < 9 and becomes (10, 31, 3).
                    if (i * i + j * j + k * k < 9 && j < 1 && k > -2)
                    {
                        ball.Add((10 + i, 31 + j, 1 + k));
                    }
                }
            }
        }
        PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(64, 32, 8).Where(c => !ball.Contains(c))), Vector3.Zero,
            Quaternion.Identity, name: "Wall");
        // Wall and part are built from the same cell coordinates at the same origin, so the part
        // starts exactly in its hole.
        MeshCollider part = PhysicsScene.MeshObject(world, VoxelMeshes.Build(ball), Vector3.Zero, Quaternion.Identity, convex: true, name: "Part");
        Rigidbody rb = part.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = 12f;
        rb.Drag = 1f;
        rb.AngularDrag = 1f;

        // Pushes towards −z, out of the wall's front face at z = 0. One step of it adds 1500 / 12
        // / 60, about 2.1 m/s.
        rb.AddForce(new Vector3(0f, 0f, -1500f));
        world.Step(20);

        // The part's origin starts at z = 0, so this is the distance it has come out. A part held
        // by the cells around the hole would stay close to zero.
        Assert.True(part.Transform.Position.Z < -0.3f, $"part stuck at {part.Transform.Position}");
        Assert.True(rb.Velocity.Y < -0.5f, $"part not falling: {rb.Velocity}");
    }

    [Fact]
    public void Cube_flush_against_a_wall_falls_freely_without_spinning()
    {
        var world = new World();
        PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(32, 32, 8)), Vector3.Zero, Quaternion.Identity, name: "Wall");
        // Its back face lies on the wall's front face (z = 0), exactly touching.
        MeshCollider cube = PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(2, 2, 2)), new Vector3(1f, 1f, -2 * C),
            Quaternion.Identity, convex: true, name: "Cube");
        Rigidbody rb = cube.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = 8 * 0.244140625f;

        world.Step(20);

        // Touching faces must not act as an overlap: a push at some of the contacts would set the
        // cube spinning.
        Assert.True(rb.AngularVelocity.Length() < 0.5f, $"spinning at {rb.AngularVelocity}");
        // Free fall for 20 steps gives 9.81 / 3 = 3.27 m/s. The limits allow from 20 % less to 10
        // % more, so a cube that sticks to the wall or is thrown off downwards fails.
        Assert.InRange(rb.Velocity.Y, -9.81f * 20f / 60f * 1.1f, -9.81f * 20f / 60f * 0.8f);
    }

    /// <summary>
    /// None of these vertex sets gives an ordinary solid: the first three have no volume and the
    /// last holds a NaN. The body must still get some shape that falls and can rest on the floor.
    /// </summary>
    [Theory]
    [InlineData("flat quad")]
    [InlineData("one point")]
    [InlineData("points on a line")]
    [InlineData("a vertex not a number")]
    public void Convex_part_of_a_degenerate_mesh_still_falls_and_lands(string kind)
    {
        var world = new World();
        PhysicsScene.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "Floor");
        var mesh = new Mesh
        {
            Vertices = kind switch
            {
                "flat quad" => [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)],
                "one point" => [new(0, 0, 0), new(0, 0, 0), new(0, 0, 0)],
                "points on a line" => [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)],
                _ => [new(float.NaN, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)],
            },
        };
        // The quad needs two triangles. The other sets use their first three vertices, so in the
        // NaN case the fourth vertex belongs to no triangle.
        mesh.SetTriangles(kind == "flat quad" ? [0, 1, 2, 0, 2, 3] : [0, 1, 2]);
        MeshCollider mc = PhysicsScene.MeshObject(world, mesh, new Vector3(0f, 1f, 0f), Quaternion.Identity, convex: true, name: "Odd");
        mc.SceneObject.AddComponent<Rigidbody>();

        world.Step(180);

        // The mesh starts 1 m up, so this fails if it never falls, if it drops through the floor,
        // or if its bounds become NaN.
        Assert.InRange(mc.Bounds.Min.Y, -0.02f, 0.02f);
        Assert.True(mc.SceneObject.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// At 30 m/s a part moves 0.5 m in one step, as much as the wall is thick, so testing for
    /// overlap at the end of each step could miss the wall entirely.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(30f)]
    public void Fast_part_thrown_at_a_voxel_wall_does_not_pass_through(float speed)
    {
        var world = new World();
        world.Physics().Gravity = Vector3.Zero;
        // Wall of 8 cells (half a metre) thick, front face at z = 2.
        PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(32, 32, 8)), new Vector3(-1f, -1f, 2f), Quaternion.Identity,
            name: "Wall");
        Rigidbody part = Part(world, new Vector3(0f, 0f, 0f), Rotations.Euler(10f, 20f, 30f));
        // Clears the drag that Part sets, so the part reaches the wall at the speed the row names.
        part.Drag = 0f;
        part.Velocity = new Vector3(0f, 0f, speed);

        world.Step(60);

        Bounds b = part.GetComponent<MeshCollider>()!.Bounds;
        // The far side of the part may go at most 2 cm past the wall's front face. Bouncing back
        // passes; being stuck inside or coming out behind does not.
        Assert.True(b.Max.Z < 2.02f, $"part went into the wall: {b.Min.Z} … {b.Max.Z}");
    }
    [Theory]
    [InlineData("velocity", float.NaN)]
    [InlineData("angular velocity", float.PositiveInfinity)]
    [InlineData("force", float.NaN)]
    [InlineData("torque", float.NegativeInfinity)]
    [InlineData("mass", float.NaN)]
    [InlineData("drag", float.NaN)]
    [InlineData("angular drag", float.PositiveInfinity)]
    [InlineData("position", float.NaN)]
    [InlineData("rotation", float.NaN)]
    public void A_value_that_is_not_finite_is_refused_at_every_entry_and_named_in_the_log(string entry, float bad)
    {
        var world = new World();
        // The refusals are expected here, so they are kept off the console; the check below reads
        // them from the log's entries.
        world.Log.ConsoleEnabled = false;
        SceneObject o = world.CreateObject("Crate");
        o.Transform.Position = new Vector3(0f, 5f, 0f);
        o.AddComponent<BoxCollider>();
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        world.Step(3);
        // Taken after three steps of normal motion, as the speed along x that the refused value
        // must leave unchanged.
        Vector3 v = rb.Velocity;
        // A single component is bad and the other two are valid, so the entry has to check the
        // whole vector and not just its first component.
        var junk = new Vector3(0f, bad, 0f);

        switch (entry)
        {
            case "velocity": rb.Velocity = junk; break;
            case "angular velocity": rb.AngularVelocity = junk; break;
            case "force": rb.AddForce(junk); break;
            case "torque": rb.AddTorque(junk); break;
            case "mass": rb.Mass = bad; break;
            case "drag": rb.Drag = bad; break;
            case "angular drag": rb.AngularDrag = bad; break;
            case "position": o.Transform.Position = junk; break;
            default: o.Transform.Rotation = new Quaternion(bad, 0f, 0f, 1f); break;
        }
        world.Step(3);

        // The message has to name the object, so that the source of a bad value can be found in a
        // scene with many bodies.
        Assert.Contains(world.Log.Entries, e => e.Message.StartsWith("PHYSICS: 'Crate' refused", StringComparison.Ordinal));
        Vector3 p = o.Transform.Position;
        Quaternion q = o.Transform.Rotation;
        // Adding the components checks them together, since a NaN or an infinity in any of them
        // makes the sum not finite.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W), $"pose {p} {q}");
        Assert.True(float.IsFinite(rb.Velocity.Length()) && float.IsFinite(rb.AngularVelocity.Length()));
        Assert.True(float.IsFinite(rb.Mass) && float.IsFinite(rb.Drag) && float.IsFinite(rb.AngularDrag));
        // The refused value changed nothing: the body falls on from where it was, as it did.
        Assert.Equal(v.X, rb.Velocity.X, 3);
        // Six steps of falling lower the crate by about 5 cm from y = 5, so this range shows that
        // it neither jumped nor went back to the origin.
        Assert.InRange(p.Y, 4.5f, 5f);
    }

    [Fact]
    public void Torque_turns_a_body_by_its_inverse_inertia_per_step()
    {
        var world = new World();
        world.Physics().Gravity = Vector3.Zero;
        SceneObject o = world.CreateObject("Ball");
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        // Without angular drag the turn gained in the step is kept whole, so it can be compared
        // with the formula to three places.
        rb.AngularDrag = 0f;

        rb.AddTorque(new Vector3(0f, 1f, 0f));
        world.Step();

        // A solid ball: I = 2/5 m r² = 0.2; Δω = τ/I · dt.
        float expected = 1f / 0.2f * world.Time.FixedDeltaTime;
        Assert.Equal(expected, rb.AngularVelocity.Y, 3);
        // A ball has the same inertia about every axis, so a torque about y must not leak into x
        // or z.
        Assert.True(MathF.Abs(rb.AngularVelocity.X) + MathF.Abs(rb.AngularVelocity.Z) < 1e-5f);
    }
}
