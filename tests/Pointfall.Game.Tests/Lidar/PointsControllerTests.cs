/*
 * Exercises the controller that turns handed-over points and colours into point meshes, keeps a
 * running point count and drops old clouds to stay within its limits. A test gets a fresh world
 * from NewController, feeds it through HandOver and reads the surviving clouds back through Tags,
 * oldest first. Points are counted by whoever records them, before the hand-over, so the
 * controller only subtracts when it removes a cloud. Removed clouds leave the list and the count
 * at once, while their scene objects leave the world on the next step.
 */
using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Lidar;

public class PointsControllerTests
{
    /// <summary>
    /// A limit of 0 switches that limit off. Both are set before the first hand-over, because that
    /// is when they are applied.
    /// </summary>
    private static LIDARPointsController NewController(out World world, int maxPoints = 224000, int maxClouds = 1000)
    {
        world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        LIDARPointsController c = world.CreateObject("Points").AddComponent<LIDARPointsController>();
        c.maxPointsCount = maxPoints;
        c.maxPointsCloud = maxClouds;
        return c;
    }

    /// <summary>Records <paramref name="n"/> points the way a scanner does (counting each) and hands them over.</summary>
    private static void HandOver(LIDARPointsController c, int n, float tag = 0f)
    {
        // The tag goes into y, where Tags finds it, and x is the point's index, so a vertex shows
        // both its cloud and its place in it. The colour holds 2 and -1, which would come back
        // changed if the mesh clamped to 0..1.
        var p = new Vector3[n];
        var col = new Color[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = new Vector3(i, tag, 0f);
            col[i] = new Color(tag, 2f, -1f, 0.5f);
            // CreatePointsCloud does not add to the count, so leaving this out would drive the
            // count negative on removal.
            c.pointsCount++;
        }
        c.CreatePointsCloud(p, col);
    }

    /// <summary>
    /// Reads the first vertex, so a cloud made with no points would throw here.
    /// </summary>
    private static float[] Tags(LIDARPointsController c) => c.pointsCloud.Select(static f => f.SharedMesh!.Vertices[0].Y).ToArray();

    [Fact]
    public void A_hand_over_becomes_one_point_mesh_on_the_points_layer_at_the_world_origin()
    {
        LIDARPointsController c = NewController(out World world);
        // The controller is moved and turned first. A cloud that merely inherited its parent's
        // pose would then fail the origin checks below.
        c.Transform.Position = new Vector3(5f, 1f, 2f);
        c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        HandOver(c, 4, tag: 3f);
        HandOver(c, 2, tag: 4f);

        Assert.Equal(2, c.pointsCloud.Count);
        MeshFilter f = c.pointsCloud[0];
        SceneObject cloud = f.SceneObject;
        Assert.Equal("Points Cloud", cloud.Name);
        Assert.Equal(7, cloud.Layer);
        Assert.Same(c.Transform, cloud.Transform.Parent);
        Assert.True(cloud.Transform.Position.Length() < 1e-5f);
        // The absolute value is needed because q and -q are the same rotation, with dot products
        // of opposite sign.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, cloud.Transform.Rotation)) > 0.99999f);
        Assert.Same(c.pointsMaterial, cloud.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(c.pointsCloud[1].SceneObject.GetComponent<MeshRenderer>()!.Material, c.pointsMaterial);

        Mesh m = f.SharedMesh!;
        Assert.Equal(MeshTopology.Points, m.Topology);
        Assert.Equal(new[] { 0, 1, 2, 3 }, m.Indices);
        Assert.Equal(new Vector3(3f, 3f, 0f), m.Vertices[3]);
        Assert.Equal(new Color(3f, 2f, -1f, 0.5f), m.Colors[3]);
        // x runs from 0 to 3, so the centre is 1.5; y is the tag 3 throughout.
        Assert.Equal(new Vector3(1.5f, 3f, 0f), m.Bounds.Center);
        Assert.Equal(new[] { 0, 1 }, c.pointsCloud[1].SharedMesh!.Indices);
        Assert.Equal(6, c.pointsCount);
        Assert.Equal(6, world.Counters["points"]());
        Assert.Equal(2, world.Counters["clouds"]());
    }

    /// <summary>
    /// With limit 25, the third cloud makes 30 and removes tag 1, then the fourth makes 30 again
    /// and removes tag 2, leaving 20. A lone cloud of 10 over a limit of 5 removes itself. In the
    /// last row the third hand-over cuts 6 to 4 and the fourth cuts 44 to 42, still far over 5.
    /// </summary>
    [Theory]
    // maxPoints, maxClouds, cloud sizes handed over, tags of the clouds left, points left
    [InlineData(0, 3, new[] { 10, 10, 10, 10 }, new[] { 2f, 3f, 4f }, 30)]
    [InlineData(0, 0, new[] { 10, 10, 10, 10 }, new[] { 1f, 2f, 3f, 4f }, 40)]
    [InlineData(25, 0, new[] { 10, 10, 10, 10 }, new[] { 3f, 4f }, 20)]
    [InlineData(5, 0, new[] { 10 }, new float[0], 0)]
    // One removal per hand-over, even when the budget stays exceeded.
    [InlineData(5, 0, new[] { 2, 2, 2, 40 }, new[] { 3f, 4f }, 42)]
    public void The_budget_removes_the_oldest_cloud_once_per_hand_over(int maxPoints, int maxClouds, int[] sizes, float[] left, int pointsLeft)
    {
        LIDARPointsController c = NewController(out World world, maxPoints, maxClouds);
        var made = new List<SceneObject>();
        for (int i = 0; i < sizes.Length; i++)
        {
            HandOver(c, sizes[i], tag: i + 1);
            // Taken straight after the hand-over, while the new cloud is the last object. This
            // holds even for a cloud removed in that same call, as it stays listed until the world
            // steps.
            made.Add(world.Objects[^1]);
        }
        Assert.Equal(left, Tags(c));
        Assert.Equal(pointsLeft, c.pointsCount);

        // Destroyed objects are only gone after a step, so the list and the count are checked
        // before it and the objects after it.
        world.Step();
        Assert.Equal(sizes.Length - left.Length, made.Count(static o => !o.IsAlive));
        Assert.Equal(left.Length, world.Objects.Count(static o => o.Name == "Points Cloud"));
    }

    [Fact]
    public void With_the_default_budget_full_every_hand_over_removes_exactly_the_oldest_cloud()
    {
        LIDARPointsController c = NewController(out _);
        // 746 clouds of 300 make 223800, just within 224000; one more would make 224100, so from
        // there each hand-over costs one cloud.
        for (int i = 0; i < 746; i++)
        {
            HandOver(c, 300, tag: i);
        }
        Assert.Equal(746, c.pointsCloud.Count);
        Assert.Equal(223800, c.pointsCount);

        for (int i = 746; i < 750; i++)
        {
            // The mesh is fetched beforehand because its filter is out of the list after the
            // hand-over. It has to be destroyed without waiting for a step.
            Mesh oldest = c.pointsCloud[0].SharedMesh!;
            HandOver(c, 300, tag: i);
            Assert.Equal(746, c.pointsCloud.Count);
            // When i is 746, tag 0 has just gone and the oldest left is 746 - 745 = 1.
            Assert.Equal(i - 745f, Tags(c)[0]);
            Assert.Equal(223800, c.pointsCount);
            Assert.True(oldest.IsDestroyed);
        }
    }

    /// <summary>
    /// Half of 5 is 2.5 and removes 3; 0.999 of 3 is 2.997 and also removes 3. Shares below 0 act
    /// as 0 and shares above 1 as 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 3)]
    [InlineData(4, 0.5f, 2)]
    [InlineData(1, 0.5f, 1)]
    [InlineData(0, 0.5f, 0)]
    [InlineData(4, 0f, 0)]
    [InlineData(4, -2f, 0)]
    [InlineData(4, 3f, 4)]
    [InlineData(3, 0.999f, 3)]
    public void Clearing_a_share_removes_that_many_oldest_clouds_rounded_up(int clouds, float share, int removed)
    {
        LIDARPointsController c = NewController(out _);
        for (int i = 0; i < clouds; i++)
        {
            // Sizes differ from cloud to cloud, so the count reveals which ones went: removing 3
            // of 5 leaves 4 + 5 = 9.
            HandOver(c, i + 1, tag: i);
        }
        c.DeletePointsClouds(share);
        Assert.Equal(Enumerable.Range(removed, clouds - removed).Select(static i => (float)i), Tags(c));
        Assert.Equal(Enumerable.Range(removed, clouds - removed).Sum(static i => i + 1), c.pointsCount);
    }

    /// <summary>
    /// Button 0 clears half, rounded up to 3 of 5 clouds, button 1 clears all, and button 2 must
    /// change nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 4f, 5f }, 9)]
    [InlineData(1, new float[0], 0)]
    [InlineData(2, new[] { 1f, 2f, 3f, 4f, 5f }, 15)]
    public void Settings_buttons_clear_half_or_all(int button, float[] left, int points)
    {
        LIDARPointsController c = NewController(out World world);
        for (int i = 1; i <= 5; i++)
        {
            HandOver(c, i, tag: i);
        }
        c.SetButton(button);
        Assert.Equal(left, Tags(c));
        Assert.Equal(points, c.pointsCount);
        world.Step();
        Assert.Equal(left.Length, world.Objects.Count(static o => o.Name == "Points Cloud"));
    }

    [Fact]
    public void A_full_clear_keeps_counting_points_still_pending_in_a_scanner()
    {
        LIDARPointsController c = NewController(out _);
        HandOver(c, 10);
        // Stands for three points a scanner has counted but not yet handed over. A clear that
        // reset the count to 0 would lose them.
        c.pointsCount += 3;
        c.DeletePointsClouds(1f);
        Assert.Equal(3, c.pointsCount);

        // Called directly, since HandOver would count these three points a second time.
        c.CreatePointsCloud(new Vector3[3], new Color[3]);
        Assert.Equal(3, c.pointsCount);
        // Half of one cloud rounds up to one, so this empties the list.
        c.DeletePointsClouds(0.5f);
        Assert.Equal(0, c.pointsCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_count_equals_the_points_shown_and_pending_across_clears_during_a_real_scan(int clearEvery)
    {
        // A wall in range of every row, a group size that rarely divides a row, and clears (all and
        // half) that land while the gun holds pending points; the small budget forces removals of
        // clouds made of points counted before a clear.
        var s = new LidarScene();
        s.WallAt(5f);
        var g = new GunRig(s);
        g.Gun.hitNormalOffset = 0f;
        g.Gun.showRays = false;
        g.Gun.scanStepCount = 80;
        g.Gun.pointsGroupSize = 450;
        s.Points.maxPointsCount = 2000;
        g.Release();
        for (int step = 1; step <= 120; step++)
        {
            g.Scan();
            if (step % clearEvery == 0)
            {
                // Clears alternate, half first: with clearEvery 2, step 2 clears half and step 4
                // clears all.
                s.Points.SetButton(step % (2 * clearEvery) == 0 ? 1 : 0);
            }
            int shown = s.Points.pointsCloud.Sum(s.Points.PointCountOf);
            // Checked after every step, so a drift shows up at the step that caused it instead of
            // at the end.
            Assert.Equal(shown + g.Pending.Count, s.Points.pointsCount);
        }
        g.Release(8);
        Assert.Empty(g.Pending);
        s.Points.DeletePointsClouds(1f);
        Assert.Equal(0, s.Points.pointsCount);
    }

    [Fact]
    public void Both_editor_switches_in_one_frame_clear_all_then_half_of_none()
    {
        LIDARPointsController c = NewController(out World world);
        for (int i = 0; i < 4; i++)
        {
            HandOver(c, 3);
        }
        world.Step();
        // Both switches are read in the next step and reset there. Clearing all comes first, so
        // the half clear meets an empty list and must leave the count at 0.
        c.clearAllPointClouds = true;
        c.clearHalfPointClouds = true;
        world.Step();
        Assert.False(c.clearAllPointClouds);
        Assert.False(c.clearHalfPointClouds);
        Assert.Empty(c.pointsCloud);
        Assert.Equal(0, c.pointsCount);

        HandOver(c, 3, tag: 1f);
        HandOver(c, 3, tag: 2f);
        c.clearHalfPointClouds = true;
        world.Step();
        Assert.Equal(new[] { 2f }, Tags(c));
    }

    [Fact]
    public void The_dot_width_slider_sets_the_shared_material_for_any_entry()
    {
        LIDARPointsController c = NewController(out _);
        Assert.Equal(3f, c.pointsMaterial!.GetFloat("_PointSize"));
        Assert.True(c.pointsMaterial.Unlit);
        // The clouds share this material, so one change reaches those already made.
        c.SetVal(7, 12f);
        Assert.Equal(12f, c.pointsMaterial.GetFloat("_PointSize"));
    }

    [Fact]
    public void Clouds_of_one_size_share_their_index_sequence_and_removed_meshes_are_released()
    {
        LIDARPointsController c = NewController(out World world, maxPoints: 0, maxClouds: 2);
        HandOver(c, 300);
        HandOver(c, 300);
        // Same reference, not just equal content: writing into one mesh's index array would change
        // the other's too.
        Assert.Same(c.pointsCloud[0].SharedMesh!.Indices, c.pointsCloud[1].SharedMesh!.Indices);
        Assert.Equal(Enumerable.Range(0, 300), c.pointsCloud[0].SharedMesh!.Indices);

        Mesh first = c.pointsCloud[0].SharedMesh!, second = c.pointsCloud[1].SharedMesh!;
        HandOver(c, 300);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);

        // Destroying the controller must also release the meshes of clouds still in its list.
        world.Destroy(c.SceneObject);
        world.Step();
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Degrees_become_radians_in_x_and_y_only()
    {
        // Only x and y are scaled by π/180; z passes through untouched, hence its exact
        // comparison.
        Vector3 v = LIDARPointsController.angleToVector(new Vector3(180f, -90f, 7f));
        Assert.Equal(MathF.PI, v.X, 5);
        Assert.Equal(-MathF.PI / 2f, v.Y, 5);
        Assert.Equal(7f, v.Z);
    }

    [Fact]
    public void A_hand_over_with_a_colour_missing_is_refused_and_makes_no_cloud()
    {
        LIDARPointsController c = NewController(out _);
        // The lengths have to be checked before a cloud is added, or the list would not stay
        // empty.
        Assert.Throws<ArgumentException>(() => c.CreatePointsCloud(new Vector3[3], new Color[2]));
        Assert.Empty(c.pointsCloud);
    }
}
