/*
 * Pins down what rays and sphere overlaps report: distance, point, normal, order, and which
 * colliders are left out by layer, range or state. Each test fills a world of its own with shapes
 * placed so that the answer can be worked out by hand; a unit box centred at z = 3, for example,
 * shows its near face at 2.5. Queries run straight after the scene is set up, and the one test
 * that steps the world does so to complete a destruction. Nothing is shared between tests, so they
 * can run in any order.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Each row holds origin, direction, distance and normal. The directions differ in length on
    /// purpose: from x = 5 along (−3, 0, 0) the face at x = 1 is 4 away, not 4/3, so distance is in
    /// world units whatever the length of the direction.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 4f, -1f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, -3f, 0f, 0f, 4f, 1f, 0f, 0f)]
    [InlineData(0f, 10f, 0f, 0f, -0.5f, 0f, 9.5f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -2f, 0f, 0f, 20f, 1.75f, 0f, 0f, -1f)]
    public void Ray_against_a_box_hits_at_the_known_distance_with_the_outward_normal(float ox, float oy, float oz, float dx, float dy,
        float dz, float distance, float nx, float ny, float nz)
    {
        var world = new World();
        // Box 2 x 1 x 0.5 at the origin: faces at x ±1, y ±0.5, z ±0.25.
        BoxCollider box = PhysicsScene.Box(world, Vector3.Zero, new Vector3(2f, 1f, 0.5f));

        Assert.True(world.Physics().Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out RaycastHit hit));

        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, 5);
        // The normal is compared without a tolerance, so for an unrotated box it must be exactly
        // the axis of the face.
        Assert.Equal(new Vector3(nx, ny, nz), hit.Normal);
        Vector3 expectedPoint = new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * distance;
        Assert.True(Vector3.Distance(expectedPoint, hit.Point) < 1e-5f, $"{hit.Point} vs {expectedPoint}");
    }

    [Fact]
    public void Ray_against_a_rotated_scaled_box_reports_the_world_face_and_distance()
    {
        var world = new World();
        BoxCollider box = PhysicsScene.Box(world, new Vector3(0f, 0f, 10f), Vector3.One);
        // Rotation and scale are set after the box exists, with no step before the ray. The
        // expected 8.586 needs both: without the turn the face would be met at 9, without the
        // scale the edge at about 9.293.
        box.Transform.Rotation = Rotations.Euler(0f, 45f, 0f);
        box.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));

        // A cube of side 2 turned 45° about y shows an edge at z = 10 − √2.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 4);
    }

    [Fact]
    public void Ray_starting_inside_a_box_does_not_hit_it_but_hits_what_lies_beyond()
    {
        var world = new World();
        // The ray starts at this box's centre. Counting its inner face would give a hit at
        // distance 1 and hide the far box, whose near face is at 4.5.
        PhysicsScene.Box(world, Vector3.Zero, new Vector3(2f, 2f, 2f), "Around");
        BoxCollider far = PhysicsScene.Box(world, new Vector3(0f, 0f, 5f), Vector3.One, "Far");

        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(far, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 5);
        // Behind the origin there is nothing but the surrounding box, so a hit here could come
        // from its inner face alone.
        Assert.False(world.Physics().Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Bit n of the mask admits layer n. −65 is every bit except bit 6, −1 is every bit, and layer
    /// 31 checks that the sign bit works like the others. The default mask leaves out layer 2 but
    /// sees layer 6.
    /// </summary>
    [Theory]
    [InlineData(0, -65, true)]
    [InlineData(6, -65, false)]
    [InlineData(2, PhysicsWorld.DefaultRaycastMask, false)]
    [InlineData(6, PhysicsWorld.DefaultRaycastMask, true)]
    [InlineData(31, -1, true)]
    [InlineData(3, 1 << 3, true)]
    [InlineData(4, 1 << 3, false)]
    public void Layer_mask_selects_which_layers_a_ray_sees(int layer, int mask, bool expectHit)
    {
        var world = new World();
        PhysicsScene.Box(world, new Vector3(0f, 0f, 3f), Vector3.One, layer: layer);

        // The range of 100 is far beyond the box's face at 2.5, so a miss can come from the mask
        // alone.
        Assert.Equal(expectHit, world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, mask));
    }

    [Fact]
    public void Layer_mask_lets_a_ray_pass_a_masked_collider_to_the_one_behind()
    {
        var world = new World();
        // Unmasked, this box would be met first at 2.5. The mask has to apply while the nearest
        // hit is being sought; filtering the nearest hit afterwards would report a miss.
        PhysicsScene.Box(world, new Vector3(0f, 0f, 3f), Vector3.One, "Ignored", layer: 6);
        BoxCollider behind = PhysicsScene.Box(world, new Vector3(0f, 0f, 6f), Vector3.One, "Behind");

        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, -65));
        Assert.Same(behind, hit.Collider);
    }

    /// <summary>
    /// The box's near face is 5.5 away. The limit is inclusive, so 5.5 hits and 5.4 misses, and a
    /// range of zero or less meets nothing.
    /// </summary>
    [Theory]
    [InlineData(5.4f, false)]
    [InlineData(5.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Range_limits_the_ray(float range, bool expectHit)
    {
        var world = new World();
        PhysicsScene.Box(world, new Vector3(0f, 0f, 6f), Vector3.One);

        // The direction is only 0.01 long. If the range were counted in lengths of the direction,
        // 5.5 would reach no further than 0.055 and the second row would fail.
        Assert.Equal(expectHit, world.Physics().Raycast(Vector3.Zero, new Vector3(0f, 0f, 0.01f), out _, range));
    }

    [Fact]
    public void Zero_or_invalid_direction_hits_nothing()
    {
        var world = new World();
        // The box reaches to ±50 and the rays start outside it at z = −60, so the misses below
        // cannot be put down to starting inside. A direction quietly replaced by +z would hit at
        // 10.
        PhysicsScene.Box(world, Vector3.Zero, new Vector3(100f, 100f, 100f));

        Assert.False(world.Physics().Raycast(new Vector3(0f, 0f, -60f), Vector3.Zero, out _));
        Assert.False(world.Physics().Raycast(new Vector3(0f, 0f, -60f), new Vector3(float.NaN, 0f, 1f), out _));
    }

    [Fact]
    public void Spheres_and_capsules_are_hit_on_their_surface()
    {
        var world = new World();
        SceneObject s = world.CreateObject("Sphere");
        s.Transform.Position = new Vector3(0f, 0f, 10f);
        s.AddComponent<SphereCollider>().Radius = 1f;
        SceneObject c = world.CreateObject("Capsule");
        c.Transform.Position = new Vector3(5f, 0f, 0f);
        CapsuleCollider capsule = c.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        // The height covers the whole capsule, caps included: it spans y from −1.5 to 1.5, and its
        // straight part from −1 to 1. The sideways ray at y = 0.5 therefore meets the cylinder, at
        // 5 − 0.5 = 4.5.
        capsule.Height = 3f;

        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit sphereHit));
        Assert.Equal(9f, sphereHit.Distance, 5);
        Assert.Equal(-Vector3.UnitZ, sphereHit.Normal);
        // Down the capsule's axis from above: the top cap is at y = 1.5.
        Assert.True(world.Physics().Raycast(new Vector3(5f, 10f, 0f), -Vector3.UnitY, out RaycastHit top));
        Assert.Equal(8.5f, top.Distance, 4);
        // Across the cylinder part.
        Assert.True(world.Physics().Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitX, out RaycastHit side));
        Assert.Equal(4.5f, side.Distance, 4);
        Assert.Equal(-Vector3.UnitX, side.Normal);
    }

    [Fact]
    public void Disabled_inactive_and_removed_colliders_are_not_hit()
    {
        var world = new World();
        BoxCollider box = PhysicsScene.Box(world, new Vector3(0f, 0f, 3f), Vector3.One);
        PhysicsWorld physics = world.Physics();

        box.Enabled = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.SceneObject.SetActive(true);
        // With both switches back on the box is hit again, which shows that the two misses above
        // came from the switches and not from a collider that was lost.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        world.Destroy(box.SceneObject);
        world.Step();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // A destroyed collider must leave the physics world's count, not merely be skipped by
        // rays.
        Assert.Equal(0, physics.ColliderCount);
    }

    [Fact]
    public void Moving_a_static_collider_is_picked_up_without_a_step()
    {
        var world = new World();
        BoxCollider box = PhysicsScene.Box(world, new Vector3(0f, 0f, 3f), Vector3.One);
        // The first ray makes the physics world take in the box at z = 3, so the second one fails
        // if that earlier place is still used.
        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit before));

        box.Transform.Position = new Vector3(0f, 0f, 8f);

        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit after));
        Assert.Equal(2.5f, before.Distance, 5);
        Assert.Equal(7.5f, after.Distance, 5);
    }

    [Fact]
    public void RaycastAll_reports_every_collider_on_the_ray_nearest_first()
    {
        var world = new World();
        // The boxes are created in the order C, A, B, so results returned in order of creation
        // would fail the check of names.
        PhysicsScene.Box(world, new Vector3(0f, 0f, 9f), Vector3.One, "C");
        PhysicsScene.Box(world, new Vector3(0f, 0f, 3f), Vector3.One, "A");
        PhysicsScene.Box(world, new Vector3(0f, 0f, 6f), Vector3.One, "B");
        PhysicsScene.Box(world, new Vector3(0f, 5f, 6f), Vector3.One, "Off the ray");

        RaycastHit[] hits = world.Physics().RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);

        Assert.Equal(["A", "B", "C"], hits.Select(h => h.SceneObject.Name));
        // Rounding to four places lets the whole sequence be compared exactly despite small float
        // errors.
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 4)));
    }

    /// <summary>
    /// Near has its centre 2 away, outside the radius of 1.6, but its face at 1.5 is inside. Far
    /// begins at 4.5. Masked begins at 0.7 and would be found if −65 did not leave out layer 6.
    /// </summary>
    [Fact]
    public void OverlapSphere_finds_colliders_within_the_radius_of_their_surface()
    {
        var world = new World();
        BoxCollider near = PhysicsScene.Box(world, new Vector3(2f, 0f, 0f), Vector3.One, "Near");
        PhysicsScene.Box(world, new Vector3(5f, 0f, 0f), Vector3.One, "Far");
        PhysicsScene.Box(world, new Vector3(0f, 1.2f, 0f), Vector3.One, "Masked", layer: 6);

        List<Collider> found = world.Physics().OverlapSphere(Vector3.Zero, 1.6f, -65);

        Assert.Equal([near], found);
    }
}
