/*
 * Drives a CharacterController through small hand-built scenes and checks where it ends up, which
 * collision flags it returns and whether it counts as grounded. Scene builds a floor and a player,
 * and Walk repeats Move with a little downward motion added, standing in for a game loop. Move
 * does its sweep at once, so most tests do not step the world; only those with a rigidbody or a
 * teleport do. Distances in the assertions follow from the capsule's radius of 0.5 and the number
 * of moves times their length.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;

namespace Pointfall.Platform.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Downward distance for one Move, not an acceleration: 9.81 / 3600 * 4 is about 0.0109 m. It
    /// does not build up from move to move.
    /// </summary>
    private const float Gravity = -9.81f / 60f / 60f * 4f;

    /// <summary>A floor with its top at y = 0 and a player capsule 2 m tall, radius 0.5, standing on its feet at <paramref name="feet"/>.</summary>
    private static (World World, CharacterController Controller) Scene(Vector3 feet)
    {
        var world = new World();
        // A box 1 m thick centred at y = -0.5 has its top at y = 0, so the player's Y reads
        // directly as height above the floor.
        PhysicsScene.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), "Floor");
        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = feet;
        CharacterController cc = player.AddComponent<CharacterController>();
        // Lifts the 2 m capsule by half its height, so that Transform.Position is at the feet and
        // not at the middle.
        cc.Center = new Vector3(0f, 1f, 0f);
        return (world, cc);
    }

    /// <summary>
    /// Gravity goes into each move because the controller gets no fall of its own here; without it
    /// the player would not be pressed on the floor and would not settle after a step.
    /// </summary>
    private static void Walk(CharacterController cc, Vector3 perMove, int moves)
    {
        for (int i = 0; i < moves; i++)
        {
            cc.Move(perMove + new Vector3(0f, Gravity, 0f));
        }
    }

    [Fact]
    public void Grounded_on_the_floor_and_not_in_the_air()
    {
        (World world, CharacterController cc) = Scene(new Vector3(0f, 0.1f, 0f));

        // Thirty moves can sink about 0.33 m, more than the 0.1 m gap the player starts with.
        Walk(cc, Vector3.Zero, 30);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        CollisionFlags standing = cc.Move(new Vector3(0f, Gravity, 0f));
        Assert.True(standing.HasFlag(CollisionFlags.Below));

        // The controller is switched off around the position change, so the jump to y = 5 is a
        // teleport and not a swept move. The next small move then meets nothing, which must clear
        // the grounded state left from the floor.
        cc.Enabled = false;
        cc.Transform.Position = new Vector3(0f, 5f, 0f);
        cc.Enabled = true;
        CollisionFlags falling = cc.Move(new Vector3(0f, Gravity, 0f));
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.None, falling);
        Assert.True(cc.Transform.Position.Y < 5f);
        _ = world;
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        (World world, CharacterController cc) = Scene(new Vector3(0f, 0.02f, 0f));
        // The step spans z = 2 to 4 with its top at stepHeight, so its front face stops a capsule
        // of radius 0.5 at z = 1.5.
        PhysicsScene.Box(world, new Vector3(0f, stepHeight / 2f, 3f), new Vector3(4f, stepHeight, 2f), "Step");
        Walk(cc, Vector3.Zero, 5);

        // Sixty moves of 0.05 m cover 3 m at most: enough to pass z = 2.5 on top of the step, not
        // enough to walk off its far end at z = 4.
        Walk(cc, new Vector3(0f, 0f, 0.05f), 60);

        if (climbs)
        {
            Assert.True(cc.Transform.Position.Z > 2.5f, $"stuck at z {cc.Transform.Position.Z}");
            Assert.InRange(cc.Transform.Position.Y, stepHeight, stepHeight + 0.05f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(cc.Transform.Position.Z, 1.4f, 1.5f);
            Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        }
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_the_slope_limit_only(float degrees, bool climbs)
    {
        (World world, CharacterController cc) = Scene(new Vector3(0f, 0.02f, 0f));
        // A 6 m ramp rising along +z from the floor at z = 1.
        float a = degrees * MathF.PI / 180f;
        BoxCollider ramp = PhysicsScene.Box(world, Vector3.Zero, new Vector3(4f, 0.2f, 6f), "Ramp");
        ramp.Transform.Rotation = Pointfall.Platform.Math.Rotations.Euler(-degrees, 0f, 0f);
        // Places the centre so that the lower edge of the ramp's top face lies at y = 0, z = 1 for
        // any angle. From the centre that edge is 3 m back along the slope and 0.1 m up its
        // normal: in y, 3 sin a - 0.1 cos a + 0.1 cos a - 3 sin a = 0. A ramp placed otherwise
        // would begin with a ledge, and the test would measure step climbing too.
        ramp.Transform.Position = new Vector3(0f, 3f * MathF.Sin(a) - 0.1f * MathF.Cos(a), 1f + 3f * MathF.Cos(a) + 0.1f * MathF.Sin(a));

        Walk(cc, new Vector3(0f, 0f, 0.05f), 100);

        if (climbs)
        {
            Assert.True(cc.Transform.Position.Y > 1f, $"did not climb: {cc.Transform.Position}");
        }
        else
        {
            Assert.True(cc.Transform.Position.Y < 0.5f, $"climbed a {degrees}° slope to {cc.Transform.Position}");
        }
    }

    [Fact]
    public void Stops_at_a_wall_and_slides_along_it()
    {
        (World world, CharacterController cc) = Scene(new Vector3(0f, 0.02f, 0f));
        // Wall face at z = 2.
        PhysicsScene.Box(world, new Vector3(0f, 2f, 2.5f), new Vector3(20f, 4f, 1f), "Wall");

        // Forty moves of 0.1 m ask for 4 m, but the wall stops the centre one radius short of its
        // face, near z = 1.5.
        Walk(cc, new Vector3(0f, 0f, 0.1f), 40);
        float zAtWall = cc.Transform.Position.Z;
        Assert.InRange(zAtWall, 2f - 0.5f - 0.05f, 2f - 0.5f);
        Assert.True(cc.Move(new Vector3(0f, Gravity, 0.1f)).HasFlag(CollisionFlags.Sides));

        // A diagonal push keeps pressing into the wall. The blocked z part must not eat the x
        // part: 30 moves of 0.1 m give up to 3 m sideways, of which at least 2.5 m must remain.
        Walk(cc, new Vector3(0.1f, 0f, 0.1f), 30);

        Assert.InRange(cc.Transform.Position.Z, 2f - 0.5f - 0.05f, 2f - 0.5f);
        Assert.InRange(cc.Transform.Position.X, 2.5f, 3.01f);
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.2f)]
    public void Slides_around_a_rotated_voxel_structure_without_entering_it(float x)
    {
        (World world, CharacterController cc) = Scene(new Vector3(x, 0.02f, 0f));
        // A 1 m voxel block turned 45° about y with its centre at (0, 0.5, 3): a corner points at the player.
        Quaternion turn = Pointfall.Platform.Math.Rotations.Euler(0f, 45f, 0f);
        // The mesh starts at its own corner and is 1 m wide (16 cells), so the turned half size is
        // taken off to bring its middle to the wanted centre. The near corner then lies about 0.71
        // m in front of it, at z = 2.29.
        MeshCollider block = PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(16, 16, 16)),
            new Vector3(0f, 0.5f, 3f) - Vector3.Transform(new Vector3(0.5f), turn), turn);

        for (int i = 0; i < 200; i++)
        {
            cc.Move(new Vector3(0f, Gravity, 0.05f));
            // This is the centre of the capsule's lower end ball, one radius above the feet. The
            // nearest block surface must stay about 0.5 m away; if the point got inside the block,
            // ClosestPoint would return the point itself and the distance would be 0.
            Vector3 centre = cc.Transform.Position + new Vector3(0f, 0.5f, 0f);
            Vector3 surface = block.ClosestPoint(centre);
            Assert.True(Vector3.Distance(surface, centre) > 0.5f - 0.01f, $"entered the block at {cc.Transform.Position}");
        }

        // Deflected to the side it came from, and past the block.
        Assert.Equal(MathF.Sign(x), MathF.Sign(cc.Transform.Position.X));
        Assert.True(cc.Transform.Position.Z > 3.5f, $"stuck at {cc.Transform.Position}");
    }

    [Fact]
    public void Disabled_controller_ignores_moves_and_can_be_teleported()
    {
        (World world, CharacterController cc) = Scene(new Vector3(0f, 0.02f, 0f));
        cc.Enabled = false;

        // While disabled, Move returns no flags and leaves the position exactly as it was, so a
        // plain write to the transform is the way to move the player.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(5f, 0f, 0f)));
        Assert.Equal(new Vector3(0f, 0.02f, 0f), cc.Transform.Position);
        cc.Transform.Position = new Vector3(10f, 0.02f, 10f);
        // Steps the world with the controller still off, so enabling it must pick up the new place
        // and not return to the old one.
        world.Step();
        cc.Enabled = true;
        Walk(cc, Vector3.Zero, 5);

        Assert.Equal(10f, cc.Transform.Position.X, 4);
        Assert.Equal(10f, cc.Transform.Position.Z, 4);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Velocity_is_the_last_move_over_the_step_time()
    {
        (World world, CharacterController cc) = Scene(new Vector3(0f, 0.02f, 0f));
        Walk(cc, Vector3.Zero, 5);

        cc.Move(new Vector3(0.05f, 0f, 0f));

        // No step runs between the move and this check, so the velocity comes from the move
        // itself: 0.05 m divided by the fixed step time.
        Assert.Equal(0.05f / world.Time.FixedDeltaTime, cc.Velocity.X, 3);
    }

    [Fact]
    public void Bodies_meet_the_controller_as_an_obstacle_and_do_not_push_it()
    {
        (World world, CharacterController cc) = Scene(new Vector3(0f, 0.02f, 0f));
        SceneObject box = world.CreateObject("Crate");
        box.Transform.Position = new Vector3(0f, 3f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        box.AddComponent<Rigidbody>();

        for (int i = 0; i < 120; i++)
        {
            // The controller moves before each step, so the crate meets a player that is in use
            // and not one that merely stands there.
            cc.Move(new Vector3(0f, Gravity, 0f));
            world.Step();
        }

        // The capsule's top is at about y = 2 and the crate's half height is 0.2, so a crate
        // resting on the head has its centre near 2.2.
        Assert.InRange(box.Transform.Position.Y, 2.15f, 2.3f);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(0f, cc.Transform.Position.X, 3);
    }
}
