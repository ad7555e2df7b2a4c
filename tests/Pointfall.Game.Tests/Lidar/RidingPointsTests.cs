/*
 * Checks that scanned points stay attached to the voxel object they hit while it moves, breaks,
 * loses cells or is destroyed. Rig sets up a structure in front of a static wall and a gun that
 * sweeps over both, so riding and fixed points occur in the same scan. A test records point
 * positions before changing the structure, works out where they should end up from the change of
 * pose, and compares that with what the controller reports and what is drawn. AssertSamePoints
 * does this without regard to order, and ReadPly reads exported points back for the same
 * comparison.
 */
using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Lidar;

/// <summary>Points on voxel objects ride with them, follow their cells into broken-out parts and go with destroyed cells.</summary>
public class RidingPointsTests
{
    /// <summary>
    /// A whole structure 2 m × 2 m × 1 m from (−1, −1, 3), a static wall behind it at z = 9, and a
    /// gun at the origin sweeping a narrow field that covers the structure's front face and, above it, the wall.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            // The lidar scene is built on the voxel world, so both advance together when that
            // world steps. The structure is in place and stepped before the gun exists, so the
            // first sweep can hit it.
            Voxels = new VoxelTestWorld();
            Scene = new LidarScene(Voxels.World);
            Scene.WallAt(9f);
            Structure = Voxels.AddObject(VoxelTestWorld.Structure(new Int3(32, 32, 16), _ => 2), position: new Vector3(-1f, -1f, 3f), init: true);
            Voxels.Step(2);
            Gun = new GunRig(Scene);
            Gun.Gun.showRays = false;
            Gun.Gun.scanStepCount = 12;
            Gun.Gun.scanLineAngle = new Vector2(30f, 30f);
            Gun.Gun.scanSpeed = 3f;
            // With repeating off, holding the trigger yields a single sweep, and a group size of 1
            // keeps points from waiting in the gun. Counts taken after Sweep can therefore be
            // compared directly with the points shown.
            Gun.Gun.repeatWhileHeld = false;
            Gun.Gun.pointsGroupSize = 1;
            Gun.Gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor;
            Gun.Release();
        }

        public VoxelTestWorld Voxels { get; }

        public LidarScene Scene { get; }

        public VoxelObject Structure { get; }

        public GunRig Gun { get; }

        public LIDARPointsController Points => Scene.Points;

        /// <summary>One whole sweep, then idle.</summary>
        public void Sweep()
        {
            Gun.Scan(21);
            Gun.Release();
        }

        /// <summary>World points whose x is below (or above) 0, rounded to a tenth of a millimetre.</summary>
        public List<Vector3> PointsWhere(Func<Vector3, bool> pick) =>
            Scene.AllPoints().Select(static x => x.p).Where(pick).ToList();

        /// <summary>Every cell of the structure whose map x is below 16: its left half, x &lt; 0 in the world.</summary>
        public Vector3[] LeftHalfCells()
        {
            var cells = new List<Vector3>();
            // 32 cells span 2 m, so a cell is 0.0625 m wide and the first 16 reach from x = -1 to
            // x = 0. That matches the p.X < 0 test used to pick the points.
            for (int x = 0; x < 16; x++)
            {
                for (int y = 0; y < 32; y++)
                {
                    for (int z = 0; z < 16; z++)
                    {
                        cells.Add(VoxelTestWorld.CellCenter(Structure, new Int3(x, y, z)));
                    }
                }
            }
            return cells.ToArray();
        }
    }

    /// <summary>
    /// The structure fills z from 3 to 4 and the wall stands at 9. The test only works while the
    /// structure keeps its z, so points must be sorted before any move that changes it.
    /// </summary>
    private static bool OnStructure(Vector3 p) => p.Z < 4f;

    [Fact]
    public void Points_on_cells_broken_out_go_with_the_part_as_it_falls_and_the_rest_stay()
    {
        var r = new Rig();
        r.Sweep();
        List<Vector3> left = r.PointsWhere(p => OnStructure(p) && p.X < 0f);
        List<Vector3> right = r.PointsWhere(p => OnStructure(p) && p.X >= 0f);
        List<Vector3> wall = r.PointsWhere(p => !OnStructure(p));
        // An empty group would make the later comparisons pass without testing anything.
        Assert.NotEmpty(left);
        Assert.NotEmpty(right);
        Assert.NotEmpty(wall);
        int counted = r.Points.pointsCount;
        Assert.Equal(left.Count + right.Count + wall.Count, counted);
        // Wall points are counted but do not ride.
        Assert.Equal(left.Count + right.Count, r.Points.RidingPointCount);

        Assert.True(r.Structure.BreakOutVoxels(r.LeftHalfCells(), Vector3.Zero, 0f));
        // The part just broken out is the last one in the controller's list.
        VoxelObject part = r.Voxels.Controller.parts[^1].GetComponent<VoxelObject>()!;
        // The pose is read before any step, so the difference to p1 and q1 is the part's whole
        // motion since it came loose.
        Vector3 p0 = part.Transform.Position;
        Quaternion q0 = part.Transform.Rotation;
        r.Voxels.Step(40);
        Vector3 p1 = part.Transform.Position;
        Quaternion q1 = part.Transform.Rotation;
        // Guards against a part that hangs still, where points left behind would look correct.
        Assert.True(p1.Y < p0.Y - 0.5f, $"the part should have fallen, it is at {p1}");

        // Every point that was on the left half is now where the part has carried it; nothing else moved.
        Quaternion turn = q1 * Quaternion.Inverse(q0);
        // The turn undoes the old rotation and applies the new one. Each left point's offset from
        // p0 is turned and added to p1, so a pure drop of 1 m lowers it by 1 m. Right and wall
        // points are expected unchanged.
        List<Vector3> expected = left.Select(x => p1 + Vector3.Transform(x - p0, turn)).Concat(right).Concat(wall).ToList();
        List<Vector3> actual = r.Scene.AllPoints().Select(static x => x.p).ToList();
        Assert.Equal(counted, r.Points.pointsCount);
        AssertSamePoints(expected, actual);
        AssertSamePoints(expected, r.Scene.DrawnPoints());
        // Ownership has to move with the cells: the part holds the left points and the structure
        // keeps only the right ones.
        Assert.Equal(left.Count, r.Points.PointsOn(part));
        Assert.Equal(right.Count, r.Points.PointsOn(r.Structure));
    }

    [Fact]
    public void Points_on_emptied_cells_and_on_a_destroyed_part_disappear_and_are_uncounted()
    {
        var r = new Rig();
        r.Sweep();
        int wall = r.PointsWhere(p => !OnStructure(p)).Count;
        int right = r.PointsWhere(p => OnStructure(p) && p.X >= 0f).Count;

        Assert.True(r.Structure.BreakOutVoxels(r.LeftHalfCells(), Vector3.Zero, 0f));
        VoxelObject part = r.Voxels.Controller.parts[^1].GetComponent<VoxelObject>()!;

        // The right half's front layer is emptied in place: its points go at once.
        var front = new List<Vector3>();
        // Layer z = 0 faces the gun, and x from 16 is the half left standing after the break-out.
        for (int x = 16; x < 32; x++)
        {
            for (int y = 0; y < 32; y++)
            {
                front.Add(VoxelTestWorld.CellCenter(r.Structure, new Int3(x, y, 0)));
            }
        }
        // Read after the break-out, which moves points to the part without changing the count.
        int before = r.Points.pointsCount;
        // A new int array holds zeros, and value 0 empties a cell.
        Assert.True(r.Structure.SetVoxels(front.ToArray(), new int[front.Count]));
        // No step lies in between, so the points must be uncounted within the SetVoxels call
        // itself.
        Assert.Equal(before - right, r.Points.pointsCount);
        Assert.Equal(0, r.Points.PointsOn(r.Structure));
        // With the right half's points gone, whatever is not on the wall belongs to the part.
        Assert.Equal(r.Points.pointsCount - wall, r.Points.PointsOn(part));
        Assert.True(right > 0);

        // Destroying the part takes effect with the following step, and its points must go with
        // it.
        r.Voxels.World.Destroy(part.SceneObject);
        r.Voxels.Step();
        Assert.Equal(wall, r.Points.pointsCount);
        Assert.Equal(wall, r.Scene.AllPoints().Count);
        Assert.Equal(0, r.Points.RidingPointCount);
        // The total must still agree with the sum over the clouds after points were taken out of
        // the middle of them.
        Assert.Equal(r.Points.pointsCount, r.Points.pointsCloud.Sum(r.Points.PointCountOf));
    }

    [Fact]
    public void A_structure_moved_whole_carries_its_points_and_the_export_writes_them_where_they_now_are()
    {
        var r = new Rig();
        r.Sweep();
        List<Vector3> on = r.PointsWhere(OnStructure);
        List<Vector3> wall = r.PointsWhere(p => !OnStructure(p));
        var shift = new Vector3(0.5f, 2f, -1f);
        Quaternion turn = Rotations.Euler(0f, 30f, 0f);
        // The structure turns about its own position, so offsets are measured from here. It starts
        // unrotated, which is why the expected positions need only the new turn.
        Vector3 pivot = r.Structure.Transform.Position;
        r.Structure.Transform.SetPositionAndRotation(pivot + shift, turn);
        // The drawn points are compared after a step, which gives them the chance to follow the
        // new pose.
        r.Voxels.Step();

        List<Vector3> expected = on.Select(x => pivot + shift + Vector3.Transform(x - pivot, turn)).Concat(wall).ToList();
        AssertSamePoints(expected, r.Scene.AllPoints().Select(static x => x.p).ToList());
        AssertSamePoints(expected, r.Scene.DrawnPoints());

        string dir = Directory.CreateTempSubdirectory("pointfall-ride-").FullName;
        // The folder is deleted even when an assertion fails.
        try
        {
            r.Points.ExportFolder = dir;
            string path = r.Points.ExportPoints()!;
            List<Vector3> written = ReadPly(path);
            // The file is right-handed: z is negated.
            AssertSamePoints(expected, written.Select(static p => new Vector3(p.X, p.Y, -p.Z)).ToList());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Budgets_hold_with_riding_points_and_every_cloud_counts_what_it_shows()
    {
        var r = new Rig();
        // A small budget with large groups and a repeating gun makes hand-overs exceed the limit
        // while points are still pending.
        r.Points.maxPointsCount = 1500;
        r.Gun.Gun.pointsGroupSize = 300;
        r.Gun.Gun.repeatWhileHeld = true;
        for (int i = 0; i < 12; i++)
        {
            r.Gun.Scan(5);
            // Counted are the points shown and those pending; shown are at most the budget and one hand-over.
            int shown = r.Points.pointsCloud.Sum(r.Points.PointCountOf);
            Assert.Equal(r.Points.pointsCount, shown + r.Gun.Pending.Count);
            // A new cloud is added before an old one is removed, so the budget can be overshot for
            // a while. The ceiling here is 1500 + 300 + 2 * 12 = 1824.
            Assert.InRange(shown, 0, r.Points.maxPointsCount + 300 + 2 * r.Gun.Gun.scanStepCount);
            Assert.Equal(shown, r.Scene.AllPoints().Count);
        }
        // Both riding and fixed points must be present, or the limits would have been tested on
        // one kind only.
        Assert.True(r.Points.RidingPointCount > 0);
        Assert.True(r.Points.RidingPointCount < r.Points.pointsCount);
        r.Gun.Release();

        r.Points.DeletePointsClouds(0.5f);
        // Half a clear must leave the count equal to what is still shown plus what the gun holds.
        Assert.Equal(r.Points.pointsCount, r.Scene.AllPoints().Count + r.Gun.Pending.Count);
        r.Points.SetButton(1);
        // Only what the gun still holds stays counted.
        Assert.Equal(r.Gun.Pending.Count, r.Points.pointsCount);
        Assert.Empty(r.Scene.AllPoints());
        Assert.Equal(0, r.Points.RidingPointCount);
        // The level goes on: new points ride again after a clear.
        r.Gun.Gun.pointsGroupSize = 1;
        // With the group size back at 1, points reach the controller during this sweep instead of
        // waiting for a group of 300.
        r.Sweep();
        Assert.True(r.Points.RidingPointCount > 0);
    }

    [Fact]
    public void A_fixed_emitters_points_on_a_structure_ride_with_it_too()
    {
        var r = new Rig();
        var light = r.Scene.World.CreateObject("Lamp").AddComponent<LIDARLight>();
        light.scr_LIDARPointsController = r.Points;
        light.pointsCount = 4;
        light.areaSize = new Vector2(30f, 30f);
        // The 64 points expected below are no multiple of 20, so the groups cannot all be full.
        light.pointsGroupSize = 20;
        // The frame limit turns a scan that never ends into a failed assertion instead of a hang.
        for (int frame = 0; frame < 50 && !light.scanEnd; frame++)
        {
            r.Voxels.Step();
        }
        Assert.True(light.scanEnd);
        List<Vector3> on = r.PointsWhere(OnStructure);
        Assert.Equal(64, r.Points.pointsCount);
        Assert.Equal(on.Count, r.Points.PointsOn(r.Structure));
        Assert.NotEmpty(on);

        // Only y changes, so OnStructure still tells the two kinds apart and the wall points can
        // be picked again afterwards.
        r.Structure.Transform.Position += new Vector3(0f, -3f, 0f);
        r.Voxels.Step();
        List<Vector3> expected = on.Select(static p => p + new Vector3(0f, -3f, 0f)).Concat(r.PointsWhere(p => !OnStructure(p))).ToList();
        AssertSamePoints(expected, r.Scene.DrawnPoints());
    }

    /// <summary>The two lists hold the same points, in any order, to a tenth of a millimetre.</summary>
    private static void AssertSamePoints(List<Vector3> expected, List<Vector3> actual)
    {
        // Equal counts plus a partner for every actual point mean that no expected point is left
        // over.
        Assert.Equal(expected.Count, actual.Count);
        // Coordinates become whole tenths of a millimetre: 1.23456 m gives 12346.
        static (long, long, long) Key(Vector3 p) =>
            ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        // Holds how often each key is expected, so coinciding points are matched as often as they
        // occur.
        var left = new Dictionary<(long, long, long), int>();
        foreach (Vector3 p in expected)
        {
            left[Key(p)] = left.GetValueOrDefault(Key(p)) + 1;
        }
        int unmatched = 0;
        foreach (Vector3 p in actual)
        {
            // Rounding may put a point just across a boundary: look in the neighbouring keys too.
            (long x, long y, long z) = Key(p);
            bool found = false;
            // Values of 0.4999 and 0.5001 units round to 0 and 1 although they nearly coincide,
            // hence the search of 27 keys. Two points can thus match while differing by almost 0.2
            // mm on an axis.
            for (int dx = -1; dx <= 1 && !found; dx++)
            {
                for (int dy = -1; dy <= 1 && !found; dy++)
                {
                    for (int dz = -1; dz <= 1 && !found; dz++)
                    {
                        var k = (x + dx, y + dy, z + dz);
                        if (left.TryGetValue(k, out int n) && n > 0)
                        {
                            // Using up the match stops one expected point from serving two actual
                            // ones.
                            left[k] = n - 1;
                            found = true;
                        }
                    }
                }
            }
            unmatched += found ? 0 : 1;
        }
        Assert.Equal(0, unmatched);
    }

    private static List<Vector3> ReadPly(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // The header is text and must end within the first 400 bytes; vertex data decoded along
        // with it does no harm, because only header lines are looked up.
        string head = System.Text.Encoding.ASCII.GetString(bytes, 0, System.Math.Min(bytes.Length, 400));
        int end = head.IndexOf("end_header\n", StringComparison.Ordinal) + "end_header\n".Length;
        int count = int.Parse(head.Split('\n').First(static l => l.StartsWith("element vertex ", StringComparison.Ordinal))["element vertex ".Length..],
            System.Globalization.CultureInfo.InvariantCulture);
        var points = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
        {
            // Records have a fixed size and follow the header directly. x, y and z are the floats
            // at offsets 0, 4 and 8, and the stride skips the rest.
            int o = end + i * PointCloudExporter.VertexSize;
            points.Add(new Vector3(BitConverter.ToSingle(bytes, o), BitConverter.ToSingle(bytes, o + 4), BitConverter.ToSingle(bytes, o + 8)));
        }
        return points;
    }
}
