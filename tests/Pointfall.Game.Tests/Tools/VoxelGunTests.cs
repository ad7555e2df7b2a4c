using System.Numerics;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Tools;

/// <summary>The gun's shot road: hits, the search behind part hulls, pass-through, explosion push, laser and marker.</summary>
public class VoxelGunTests
{
    private static readonly Int3 WallSize = new(32, 32, 4);

    /// <summary>The brush point of the last shot, as its green mark records it.</summary>
    private static Vector3? BrushPoint(ToolRig rig) =>
        rig.World.Log.DebugRays.LastOrDefault(r => r.Color == Color.Green) is { Color.A: > 0f } r ? r.Start : null;

    private static void Near(Vector3 expected, Vector3? actual, float tolerance = 1e-4f)
    {
        Assert.NotNull(actual);
        Assert.True(Vector3.Distance(expected, actual.Value) < tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_shot_at_a_whole_structure_applies_the_brush_at_the_hit_point()
    {
        var rig = new ToolRig();
        VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 2f), WallSize);
        VoxelGun gun = rig.Tool<VoxelGun>();
        var hit = new Vector3(0f, 0f, 2f);
        HashSet<Int3> expected = ToolRig.CellsUnder(wall, gun.CollectBrushPoints(hit, out _));
        Assert.NotEmpty(expected);

        gun.OnShot();

        Near(hit, BrushPoint(rig));
        Assert.Equal(expected, ToolRig.EmptyCells(wall));
        Assert.Equal(0, rig.SearchSteps());
        Assert.Equal(expected.Count, Assert.Single(rig.Parts()).voxelsCount);
    }

    [Fact]
    public void A_shot_at_a_part_hull_steps_behind_it_and_breaks_at_the_first_step_inside_a_voxel()
    {
        var rig = new ToolRig();
        // A box hull from z = 1 to 1.5 whose voxels (besides the corners) fill z cells 4..7, 0.25 m behind the front.
        VoxelObject part = rig.HollowPart(new Vector3(-0.5f, -0.5f, 1f), new Int3(16, 16, 8), p => p.Z >= 4);
        // Tilted so that the ray meets the slab 0.27 m behind the hull: the steps at 0.1 and 0.2 m fall on empty cells.
        float cos = 0.25f / 0.27f;
        var d = new Vector3(MathF.Sqrt(1f - cos * cos), 0f, cos);
        var front = new Vector3(0f, 0f, 1f);
        VoxelGun gun = rig.Tool<VoxelGun>(front - d, Rotations.LookRotation(d), g => g.breakParts = true);
        Vector3 target = front + d * 0.3f;
        HashSet<Int3> before = ToolRig.EmptyCells(part);
        HashSet<Int3> expected = ToolRig.CellsUnder(part, gun.CollectBrushPoints(target, out _));

        gun.OnShot();

        Assert.Equal(3, rig.SearchSteps());
        Near(target, BrushPoint(rig));
        HashSet<Int3> broken = ToolRig.EmptyCells(part);
        broken.ExceptWith(before);
        Assert.Equal(expected, broken);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_through_a_hull_without_voxels_on_the_ray_goes_on_to_the_structure_behind(bool thinSlab)
    {
        var rig = new ToolRig();
        // The slab one voxel thick (z cell 2) lies between the steps at 0.1 m (cell 1.6) and 0.2 m (cell 3.2).
        VoxelObject part = rig.HollowPart(new Vector3(-0.5f, -0.5f, 1f), new Int3(16, 16, 16), thinSlab ? p => p.Z == 2 : null);
        VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 3f), WallSize);
        VoxelGun gun = rig.Tool<VoxelGun>(configure: g => g.breakParts = true);
        HashSet<Int3> expected = ToolRig.CellsUnder(wall, gun.CollectBrushPoints(new Vector3(0f, 0f, 3f), out _));

        gun.OnShot();

        Near(new Vector3(0f, 0f, 3f), BrushPoint(rig));
        Assert.Equal(expected, ToolRig.EmptyCells(wall));
        Assert.Equal(thinSlab ? 8 + 256 : 8, part.voxelsCount);
        // The road loses the first segment, up to the hull; the steps through the part are not counted.
        Assert.Equal(19f, gun.ShootRoad, 4);
        Assert.Contains(rig.World.Log.DebugRays, r => r.Color == Color.Blue && MathF.Abs(r.Start.Z - 2f) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debris_in_the_line_of_fire_stops_only_a_gun_that_breaks_parts(bool breakParts)
    {
        var rig = new ToolRig();
        // A solid piece of debris hanging between the gun and the wall, its voxels right on the ray.
        VoxelObject debris = rig.HollowPart(new Vector3(-0.25f, -0.25f, 1f), new Int3(8, 8, 8), static _ => true, "Debris");
        VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 3f), WallSize);
        VoxelGun gun = rig.Tool<VoxelGun>(configure: g => g.breakParts = breakParts);

        gun.OnShot();

        Assert.Equal(breakParts, ToolRig.EmptyCells(debris).Count > 0);
        Assert.Equal(!breakParts, ToolRig.EmptyCells(wall).Count > 0);
    }

    [Fact]
    public void A_shot_whose_road_runs_out_in_a_row_of_hulls_applies_no_brush()
    {
        var rig = new ToolRig();
        for (int i = 0; i < 4; i++)
        {
            rig.HollowPart(new Vector3(-0.5f, -0.5f, 1f + i * 3f), new Int3(16, 16, 16), name: $"Part {i}");
        }
        VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 13f), WallSize);
        VoxelGun gun = rig.Tool<VoxelGun>(configure: g => g.maxShootDistance = 6f);

        gun.OnShot();

        // Every segment is cast over the full 6 m, but the road loses 1, 2, 2 and 2 m up to the four
        // hulls and is gone before the segment that would reach the wall.
        Assert.Null(BrushPoint(rig));
        Assert.Empty(ToolRig.EmptyCells(wall));
        Assert.Equal(-1f, gun.ShootRoad, 4);
    }

    public static TheoryData<float, float, int> SearchCases => new()
    {
        { 20f, 0.1f, 199 },
        { 2.2f, 0.1f, 21 },
        { 0.1f, 0.1f, 0 },
        { 20f, 0f, 0 },
        { 20f, -0.1f, 0 },
        { 20f, float.NaN, 0 },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void The_search_behind_a_hull_takes_the_steps_inside_the_range_and_none_without_a_positive_step(float range, float step, int steps)
    {
        var rig = new ToolRig();
        // 21 m deep and hollow: the search never leaves it within the range.
        rig.HollowPart(new Vector3(-0.5f, -0.5f, 0.05f), new Int3(16, 16, 336));
        VoxelGun gun = rig.Tool<VoxelGun>(configure: g =>
        {
            g.maxShootDistance = range;
            g.rayStep = step;
        });

        gun.OnShot();

        Assert.Equal(steps, rig.SearchSteps());
        Near(new Vector3(0f, 0f, 0.05f), BrushPoint(rig));
    }

    [Fact]
    public void A_shot_into_the_open_changes_nothing_and_the_marker_keeps_its_last_place()
    {
        var rig = new ToolRig();
        VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 2f), WallSize);
        Rigidbody ball = rig.Ball(new Vector3(0.5f, 0f, 0f));
        VoxelGun gun = rig.Tool<VoxelGun>();
        rig.W.Step();
        Near(new Vector3(0f, 0f, 1.99f), gun.hitPointPos!.Position);

        gun.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        rig.W.Step();
        gun.OnShot();
        rig.W.Step();

        Near(new Vector3(0f, 0f, 1.99f), gun.hitPointPos.Position);
        Assert.Empty(ToolRig.EmptyCells(wall));
        Assert.Empty(rig.Parts());
        Assert.Equal(Vector3.Zero, ball.Velocity);
        Assert.Null(BrushPoint(rig));
    }

    public static TheoryData<Vector3, Vector3, Vector3> PushCases => new()
    {
        // Along the shot in full within the radius (1 m), whichever side of the point the body lies.
        { new Vector3(0.5f, 0f, 0f), Vector3.UnitZ, new Vector3(0f, 0f, 20f) },
        { new Vector3(-1f, 0f, 0f), Vector3.UnitZ, new Vector3(0f, 0f, 20f) },
        { Vector3.Zero, -Vector3.UnitX, new Vector3(-20f, 0f, 0f) },
        // Falling off as radius ÷ distance beyond it.
        { new Vector3(2f, 0f, 0f), Vector3.UnitZ, new Vector3(0f, 0f, 10f) },
        { new Vector3(3f, 4f, 0f), Vector3.Normalize(new Vector3(0f, 1f, 1f)), new Vector3(0f, 2.828427f, 2.828427f) },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void The_explosion_pushes_along_the_shot_in_full_within_the_radius_and_falling_off_beyond(Vector3 offset, Vector3 direction, Vector3 push)
    {
        var rig = new ToolRig();
        VoxelGun gun = rig.Tool<VoxelGun>();
        var target = new Vector3(1f, 2f, 3f);
        Vector3 p = gun.ExplosionPush(target + offset, target, direction);
        Assert.True(Vector3.Distance(push, p) < 1e-4f, $"{p}");
        Assert.All(new[] { p.X, p.Y, p.Z }, c => Assert.InRange(c, -gun.shootForce, gun.shootForce));
        gun.explosionRadius = 0;
        Assert.Equal(Vector3.Zero, gun.ExplosionPush(target + offset, target, direction));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_bodies_around_the_gun_are_gathered_before_the_brush_so_the_new_part_gets_only_the_brush_push(int radius)
    {
        var rig = new ToolRig();
        VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 0.5f), WallSize);
        Rigidbody ball = rig.Ball(new Vector3(0.5f, 0f, 0f));
        VoxelGun gun = rig.Tool<VoxelGun>(configure: g => g.explosionRadius = radius);

        gun.OnShot();
        // The part lies in the hole it came from; without the wall's collider its velocity shows the pushes alone.
        wall.meshCollider!.Enabled = false;
        rig.W.Step();

        Rigidbody partBody = Assert.Single(rig.Parts()).vObjRig!;
        Assert.DoesNotContain(partBody, gun.GatheredBodies);
        // Out of the hole, back towards the gun: the blast that went along the shot did not reach it.
        Vector3 v = partBody.Velocity;
        Assert.True(v.Z < 0f, $"{v}");
        if (radius > 0)
        {
            Assert.Equal([ball], gun.GatheredBodies);
            // Along the shot, and turned about the point where it landed, (0, 0, 0.5) beside the ball.
            Vector3 b = ball.Velocity;
            Assert.True(b.Z > 0f && MathF.Abs(b.X) < 1e-4f * b.Z && MathF.Abs(b.Y) < 1e-4f * b.Z, $"{b}");
            Assert.True(ball.AngularVelocity.Length() > 0f);
        }
        else
        {
            Assert.Empty(gun.GatheredBodies);
            Assert.Equal(Vector3.Zero, ball.Velocity);
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(200f)]
    public void The_blast_throws_light_debris_no_faster_than_a_few_metres_a_second_and_leaves_a_heavy_body_its_full_push(float mass)
    {
        var rig = new ToolRig();
        VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 2f), WallSize);
        // A loose voxel body beside the shot, off its line so that the blast also turns it.
        VoxelObject debris = rig.HollowPart(new Vector3(0.4f, 0.1f, 1f), new Int3(2, 2, 2), name: "Debris");
        Rigidbody body = debris.SceneObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        rig.Controller.RegisterRigidbody(body);
        VoxelGun gun = rig.Tool<VoxelGun>(configure: g =>
        {
            g.shootForce = 16000f;
            g.explosionRadius = 4;
        });

        gun.OnShot();
        wall.meshCollider!.Enabled = false;
        rig.W.Step();

        Vector3 v = body.Velocity;
        // One step of the full push would be 16000 N · dt ÷ m: over a kilometre a second for the crumb.
        float full = 16000f / 60f / mass;
        float expected = MathF.Min(full, VoxelGun.MaxBlastSpeed);
        Assert.InRange(v.Z, 0.95f * expected, expected * 1.0001f);
        Assert.True(MathF.Abs(v.X) < 1e-3f * v.Z && MathF.Abs(v.Y) < 1e-3f * v.Z, $"{v}");
        Assert.InRange(body.AngularVelocity.Length(), 1e-4f, VoxelGun.MaxBlastSpin * 1.0001f);
    }

    public static TheoryData<string, Vector3, int> HoleCases => new()
    {
        // Head-on at a wall as thick as the brush is deep, at a slant, and through a wall a
        // quarter as thick, whose piece (a few dozen voxels) would leave far too fast unchecked.
        { "head-on", Vector3.Zero, 12 },
        { "slant", new Vector3(-1.6f, 0.4f, 0.8f), 12 },
        { "thin", Vector3.Zero, 3 },
    };

    [Theory]
    [MemberData(nameof(HoleCases))]
    public void What_a_shot_cuts_out_of_a_wall_flies_out_of_the_hole_towards_the_shooter_at_a_believable_speed(string _, Vector3 gunAt, int thickness)
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            var rig = new ToolRig();
            for (int i = 0; i < seed; i++)
            {
                rig.World.Random.Range(0f, 1f);
            }
            // The wall's face at z = 2 looks back at the gun (normal −z).
            VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 2f), new Int3(32, 32, thickness));
            Vector3 shot = Vector3.Normalize(new Vector3(0f, 0f, 2f) - gunAt);
            VoxelGun gun = rig.Tool<VoxelGun>(gunAt, Rotations.LookRotation(shot), g =>
            {
                g.shootForce = 16000f;
                g.brushBounds = new Int3(5, 5, 5);
                g.brushRadius = 5;
                g.explosionRadius = 0;
            });

            gun.OnShot();
            // Without the wall's collider the part's velocity shows the launch alone.
            wall.meshCollider!.Enabled = false;
            rig.W.Step();

            Vector3 v = Assert.Single(rig.Parts()).vObjRig!.Velocity;
            Assert.True(-v.Z > 0.4f * v.Length(), $"seed {seed}: {v} does not leave the face");
            Assert.True(Vector3.Dot(v, -shot) > 0.4f * v.Length(), $"seed {seed}: {v} does not come back towards the gun along {-shot}");
            Assert.InRange(v.Length(), 1f, VoxelObject.MaxLaunchSpeed * 1.001f);
        }
    }

    [Fact]
    public void A_gun_held_right_of_and_below_the_eye_breaks_and_marks_where_the_crosshair_points_and_draws_its_laser_from_the_muzzle()
    {
        var rig = new ToolRig();
        VoxelObject wall = rig.Wall(new Vector3(-1f, -1f, 3f), WallSize);
        SceneObject eye = rig.World.CreateObject("Eye");
        VoxelGun gun = rig.Tool<VoxelGun>(configure: g =>
        {
            g.drawLaser = true;
            g.eye = eye.Transform;
        });
        gun.Transform.SetParent(eye.Transform, keepWorld: false);
        gun.Transform.LocalPosition = ToolVisuals.Muzzle;
        rig.W.Step();

        // The crosshair covers (0, 0, 3) at any distance; the muzzle's own axis would land 4.5 cm aside.
        Near(new Vector3(0f, 0f, 2.99f), gun.hitPointPos!.Position);
        LineRenderer line = gun.LaserLine!.GetComponent<LineRenderer>()!;
        Near(gun.Transform.Position, line.GetPosition(0));
        Near(new Vector3(0f, 0f, 3f), line.GetPosition(1));

        gun.OnShot();
        Near(new Vector3(0f, 0f, 3f), BrushPoint(rig));
        Assert.Contains(new Int3(16, 16, 0), ToolRig.EmptyCells(wall));

        // Into the open, the laser runs its full range along the line of sight.
        eye.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        rig.W.Step();
        Near(new Vector3(0f, 0f, -20f), line.GetPosition(1), 1e-3f);
    }

    [Fact]
    public void The_laser_is_a_child_of_the_gun_in_the_laser_colour_and_hides_when_switched_off()
    {
        var rig = new ToolRig();
        rig.Wall(new Vector3(-1f, -1f, 3f), WallSize);
        VoxelGun gun = rig.Tool<VoxelGun>(configure: g => g.drawLaser = true);
        rig.W.Step();

        Assert.NotNull(gun.LaserLine);
        Assert.True(gun.LaserLine.ActiveSelf);
        Assert.Same(gun.Transform, gun.LaserLine.Transform.Parent);
        LineRenderer line = gun.LaserLine.GetComponent<LineRenderer>()!;
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Near(new Vector3(0f, 0f, 3f), line.GetPosition(1));
        Assert.Equal(Color.Red, line.StartColor);
        Assert.Equal(Color.Red, line.EndColor);

        gun.drawLaser = false;
        rig.W.Step();
        Assert.False(gun.LaserLine.ActiveSelf);
        gun.drawLaser = true;
        rig.W.Step();
        Assert.Single(gun.Transform.Children);
    }

    public static TheoryData<Vector3, Vector3, Vector3> MarkerCases => new()
    {
        // A wall ahead: the marker stands on it, its forward axis up the wall.
        { Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(0f, 1f, 0f) },
        // The floor ahead and below: it lies flat, its forward axis along the gun's heading.
        { new Vector3(0f, 1f, 0f), new Vector3(0f, -1f, 1f), new Vector3(0f, 0f, 1f) },
        { new Vector3(0f, 1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void The_marker_lies_flat_on_the_surface_it_points_at(Vector3 position, Vector3 aim, Vector3 forward)
    {
        var rig = new ToolRig();
        rig.Wall(new Vector3(-2f, -0.25f, 2f), new Int3(64, 64, 4), "Wall");
        rig.Wall(new Vector3(-4f, -1f, -4f), new Int3(128, 16, 128), "Floor");
        VoxelGun gun = rig.Tool<VoxelGun>(position, Rotations.LookRotation(aim));
        rig.W.Step();

        PhysicsWorld physics = rig.World.GetSystem<PhysicsWorld>();
        Assert.True(physics.Raycast(position, Vector3.Normalize(aim), out RaycastHit hit, 20f, VoxelGun.ShotLayerMask));
        Pointfall.Platform.Core.Transform m = gun.hitPointPos!;
        Near(hit.Point + hit.Normal * 0.01f, m.Position);
        Near(hit.Normal, m.Up);
        Near(forward, m.Forward);
    }
}
