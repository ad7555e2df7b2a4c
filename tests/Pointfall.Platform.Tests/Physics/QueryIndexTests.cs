/*
 * Checks that rays and sphere overlaps answer for the world as it stands now, not as it stood when
 * the query index was first filled. The theory casts one ray, applies one named change and casts
 * the same ray again, with the expected distance telling which collider must now come first. The
 * second test compares the index with a plain loop over a list of random colliders, querying first
 * and changing the world afterwards in every round. That loop calls the colliders directly, so it
 * stays independent of the index it judges.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Physics;

/// <summary>
/// Queries go through an index that colliders keep up to date by telling the world when they change.
/// Every change that can move what a ray meets must reach it, even after the index was built.
/// </summary>
public class QueryIndexTests
{
    /// <summary>
    /// Every name needs a case in the switch below. A name without one would leave the wall in
    /// place, so the ray would still meet it at 4 and fail against the default 9.5.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "parent moved", "made inactive", "disabled", "mesh edited in place", "mesh replaced", "mesh destroyed", "box resized",
        "layer changed", "destroyed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_index_was_built_reaches_the_next_ray(string change)
    {
        var world = new World();
        PhysicsWorld physics = world.Physics();
        SceneObject holder = world.CreateObject("Holder");
        Mesh plate = Plate(z: 4f);
        MeshCollider wall = PhysicsScene.MeshObject(world, plate, Vector3.Zero, Quaternion.Identity, parent: holder);
        BoxCollider backstop = PhysicsScene.Box(world, new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f), "Backstop");
        // This ray makes the physics world look at the scene before the change. Without it the
        // second ray could be the first to gather the colliders, and a missed notification would
        // not show.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit before, 50f));
        Assert.Same(wall, before.Collider);

        // The backstop's near face: centre 10 less half its depth of 1. It holds for every case
        // that merely takes the wall out of the ray's way, including layer 2, which the default
        // mask skips.
        float expected = 9.5f;
        switch (change)
        {
            case "parent moved":
                // Only the parent moves; the wall's own local position is untouched. The plate's
                // vertices at z = 4 end up at 4 + 2 = 6.
                holder.Transform.Position = new Vector3(0f, 0f, 2f);
                expected = 6f;
                break;
            case "made inactive":
                wall.SceneObject.SetActive(false);
                break;
            case "disabled":
                wall.Enabled = false;
                break;
            case "mesh edited in place":
                // The collider keeps the same mesh reference here, so noticing a new reference in
                // SharedMesh is not enough to catch this change.
                plate.Vertices = plate.Vertices.Select(v => v with { Z = 7f }).ToArray();
                expected = 7f;
                break;
            case "mesh replaced":
                wall.SharedMesh = Plate(z: 3f);
                expected = 3f;
                break;
            case "mesh destroyed":
                plate.Destroy();
                break;
            case "box resized":
                // A depth of 15 centred on z = 10 reaches from 2.5 to 17.5, so the box now extends
                // well outside the bounds it had when the first ray was cast.
                backstop.Size = new Vector3(4f, 4f, 15f);
                wall.Enabled = false;
                expected = 2.5f;
                break;
            case "layer changed":
                wall.SceneObject.Layer = 2;
                break;
            case "destroyed":
                world.Destroy(wall.SceneObject);
                // Destruction takes effect at the end of a frame, so the ray has to wait for this
                // step.
                world.Step();
                break;
        }

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit after, 50f));
        Assert.Equal(expected, after.Distance, 4);
    }

    [Fact]
    public void Ray_and_overlap_results_match_a_test_of_every_collider_while_the_world_changes()
    {
        var world = new World();
        PhysicsWorld physics = world.Physics();
        // The fixed seed repeats the same world and rays on each run. Adding or reordering a draw
        // anywhere shifts all the values after it.
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            colliders.Add(AddRandom(world, random, i));
        }

        for (int round = 0; round < 6; round++)
        {
            for (int r = 0; r < 150; r++)
            {
                Vector3 origin = RandomPoint(random, 30f);
                // The small offset keeps a random point of exactly zero from being normalized into
                // NaN.
                Vector3 dir = Vector3.Normalize(RandomPoint(random, 1f) + new Vector3(1e-3f));
                bool hit = physics.Raycast(origin, dir, out RaycastHit h, 60f);
                (Collider? expected, float distance) = NearestByTestingEach(colliders, origin, dir, 60f);
                Assert.Equal(expected is not null, hit);
                if (hit)
                {
                    // Distances are compared, not colliders, because two colliders met at almost
                    // the same distance may be reported either way round.
                    Assert.InRange(h.Distance, distance - 1e-3f, distance + 1e-3f);
                }

                Vector3 centre = RandomPoint(random, 30f);
                float radius = 1f + (float)random.NextDouble() * 6f;
                var overlapped = physics.OverlapSphere(centre, radius).ToHashSet();
                // A collider counts as touched when its closest point to the centre lies no
                // further off than the radius. Both sides become sets, so the order of the overlap
                // result does not matter.
                var touching = colliders.Where(c => IsLive(c) && Vector3.Distance(c.ClosestPoint(centre), centre) <= radius).ToHashSet();
                Assert.True(touching.SetEquals(overlapped), $"round {round}: overlap differs");
            }

            // Change the world between rounds, one kind of change per round so a missed kind shows:
            // moves (after the index was built, no step in between), switching off and on, then
            // colliders added and removed.
            for (int k = 0; k < 60; k++)
            {
                Collider c = colliders[random.Next(colliders.Count)];
                // Rounds 0 and 3 move, 1 and 4 switch, 2 and 5 add and remove. Since k alternates,
                // the last kind adds 30 and removes 30, and the list ends the round with as many
                // colliders as before.
                switch (round % 3)
                {
                    case 0:
                        c.Transform.Position = RandomPoint(random, 30f);
                        break;
                    case 1 when k % 2 == 0:
                        c.SceneObject.SetActive(!c.SceneObject.ActiveSelf);
                        break;
                    case 1:
                        c.Enabled = !c.Enabled;
                        break;
                    case 2 when k % 2 == 0:
                        colliders.Add(AddRandom(world, random, colliders.Count));
                        break;
                    default:
                        // The list forgets the collider at once, so it cannot be picked again; the
                        // world lets go of it in the step below, before the next round's queries.
                        colliders.Remove(c);
                        world.Destroy(c.SceneObject);
                        break;
                }
            }
            // Moves and switches are deliberately queried without a step, since stepping could
            // hide a change that failed to reach the index.
            if (round % 3 == 2)
            {
                world.Step();
            }
        }
    }

    /// <summary>
    /// The number picks the shape: multiples of 3 give a sphere of radius 0.3 to 2.3, the rest a
    /// turned box with sides of 0.2 to 4.2.
    /// </summary>
    private static Collider AddRandom(World world, Random random, int i)
    {
        Vector3 at = RandomPoint(random, 30f);
        if (i % 3 == 0)
        {
            SceneObject o = world.CreateObject($"Ball {i}");
            o.Transform.Position = at;
            SphereCollider s = o.AddComponent<SphereCollider>();
            s.Radius = 0.3f + (float)random.NextDouble() * 2f;
            return s;
        }
        Vector3 size = new(0.2f + (float)random.NextDouble() * 4f, 0.2f + (float)random.NextDouble() * 4f, 0.2f + (float)random.NextDouble() * 4f);
        BoxCollider box = PhysicsScene.Box(world, at, size, $"Box {i}");
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, (float)random.NextDouble() * 6f, 0f);
        return box;
    }

    private static bool IsLive(Collider c) => c.IsAlive && c.Enabled && c.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Returns the nearest live collider and its distance, or null and the full range when nothing
    /// is hit. A tie goes to the later collider in the list, because the comparison also accepts an
    /// equal distance.
    /// </summary>
    private static (Collider?, float) NearestByTestingEach(List<Collider> colliders, Vector3 origin, Vector3 dir, float range)
    {
        Collider? best = null;
        float bestDistance = range;
        foreach (Collider c in colliders)
        {
            if (!IsLive(c))
            {
                continue;
            }
            c.Refresh();
            if (c.RaycastWorld(origin, dir, range, out _, out _, out float d) && d <= bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return (best, bestDistance);
    }

    /// <summary>
    /// Spreads points evenly through a cube reaching extent to either side of zero on each axis,
    /// not through a ball. A draw of 0.75 with extent 30 gives 15.
    /// </summary>
    private static Vector3 RandomPoint(Random random, float extent) =>
        new((float)(random.NextDouble() * 2 - 1) * extent, (float)(random.NextDouble() * 2 - 1) * extent, (float)(random.NextDouble() * 2 - 1) * extent);

    /// <summary>A 4 m square facing −z at depth <paramref name="z"/>, wound to face the ray from the origin.</summary>
    private static Mesh Plate(float z)
    {
        var mesh = new Mesh
        {
            Vertices = [new(-2f, -2f, z), new(-2f, 2f, z), new(2f, 2f, z), new(2f, -2f, z)],
        };
        // Two triangles share the diagonal from corner 0 to corner 2. For 0, 1, 2 the edges (0, 4,
        // 0) and (4, 4, 0) have the cross product (0, 0, −16), which points at the origin;
        // reversing the order would turn the face away.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }
}
