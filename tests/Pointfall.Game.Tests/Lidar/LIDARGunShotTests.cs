/*
 * Follows single forward rays of the gun and checks what each leaves behind: the sound's pitch,
 * the point with its colour, and the line drawn to the hit. Started prepares a rig, lets the scan
 * start with one shot, and only then sets the range, so that first shot is measured against
 * another range and the tests usually scan again and read the last point. Structure and Cube build
 * the voxel objects and collision boxes for the cases where a ray has to find a voxel behind the
 * surface it hit.
 */
using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Lidar;

/// <summary>One ray of the scanner: pitch, colour rules, voxel structures and parts, lines.</summary>
public class LIDARGunShotTests
{
    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f);

    /// <summary>A forward-shooting rig whose scan has started, now with a range of <paramref name="range"/>.</summary>
    private static GunRig Started(LidarScene s, float range = 12f, Action<GunRig>? configure = null)
    {
        var g = new GunRig(s, LIDARGun.ShootingMode.forwardShot);
        // Settings are applied before the first shot, so a changed muzzle or colour already holds
        // for the point and line of the scan start.
        configure?.Invoke(g);
        g.Release();
        g.Scan();
        // This has to come after Scan, because the scan start sets the forward shot's range to 100
        // m. Later steps of the same held scan leave the range alone.
        g.Gun.maxShootDistance = range;
        return g;
    }

    private static void AssertColor(Color expected, Color actual, int digits = 4)
    {
        Assert.Equal(expected.R, actual.R, digits);
        Assert.Equal(expected.G, actual.G, digits);
        Assert.Equal(expected.B, actual.B, digits);
        Assert.Equal(expected.A, actual.A, digits);
    }

    /// <summary>
    /// A forward shot hands its hit over in the same step, so the newest point is already in the
    /// scene.
    /// </summary>
    private static (Vector3 p, Color c) LastPoint(LidarScene s) => s.AllPoints()[^1];

    /// <summary>
    /// All cases use the factor f = 1 - distance / 12. The pitch is 0.4 + f, and with darkening on,
    /// each channel including alpha is multiplied by f: 6 m gives f = 0.5, pitch 0.9 and half of
    /// Orange. The last two cases approach the ends, f = 1 and f = 0.
    /// </summary>
    public static TheoryData<float, bool, float, Color> DistanceCases => new()
    {
        { 6f, true, 0.9f, new Color(0.5f, 0.25f, 0f, 0.5f) },
        { 6f, false, 0.9f, Orange },
        { 0.001f, true, 1.4f, Orange },
        { 11.999f, true, 0.4f, Color.Clear },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void Pitch_and_darkening_follow_the_distance_over_the_range(float distance, bool dark, float pitch, Color colour)
    {
        var s = new LidarScene();
        s.WallAt(distance);
        GunRig g = Started(s, configure: r =>
        {
            r.Gun.lightColor = Orange;
            r.Gun.DarkFarPoints = dark;
        });
        // The shot made by Started used the 100 m range; this one is measured against 12 m.
        g.Scan();
        Assert.Equal(pitch, g.Audio.Pitch, 3);
        (Vector3 p, Color c) = LastPoint(s);
        AssertColor(colour, c, 3);
        // The point is moved 0.05 m from the wall towards the gun, while pitch and colour use the
        // full distance.
        Assert.Equal(distance - 0.05f, p.Z, 4);
    }

    [Theory]
    [InlineData(true, 0.25f, 0.5f, 1f)]
    [InlineData(false, 0.5f, 0.5f, 0.5f)]
    public void Material_colour_mode_takes_the_renderer_colour_or_the_light_colour_without_one(bool material, float r, float gr, float b)
    {
        var s = new LidarScene();
        s.WallAt(6f, material: material ? new Color(0.5f, 1f, 2f, 1f) : null);
        GunRig g = Started(s, configure: x =>
        {
            x.Gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor;
            x.Gun.lightColor = new Color(1f, 1f, 1f, 1f);
        });
        g.Scan();
        // At 6 of 12 m everything is halved: (0.5, 1, 2, 1) becomes (0.25, 0.5, 1, 0.5). The blue
        // of 2 is not cut to 1 before the darkening, or it would end at 0.5.
        AssertColor(new Color(r, gr, b, 0.5f), LastPoint(s).c);
    }

    [Fact]
    public void Random_colours_are_bright_hues_darkened_by_distance()
    {
        var s = new LidarScene();
        s.WallAt(6f);
        GunRig g = Started(s, configure: x => x.Gun.chosePointColorMode = LIDARGun.PointColorMode.RandomColor);
        g.Scan(20);
        // The first point is left out because it was taken at the 100 m range and is darkened
        // less.
        List<Color> cs = s.AllPoints().Skip(1).Select(static p => p.c).ToList();
        Assert.True(cs.Distinct().Count() > 15);
        foreach (Color c in cs)
        {
            Assert.Equal(0.5f, c.A, 4);
            // The range stands for a brightest channel between 0.5 and 1 before the factor of 0.5
            // is applied.
            Assert.InRange(MathF.Max(c.R, MathF.Max(c.G, c.B)), 0.25f - 1e-4f, 0.5f + 1e-4f);
        }
    }

    [Theory]
    [InlineData("Null")]
    [InlineData("Player")]
    public void Null_and_player_colliders_stop_the_ray_and_leave_no_point_no_line_and_no_pitch(string tag)
    {
        var s = new LidarScene();
        s.WallAt(3f, tag);
        // A ray that passed through the tagged wall would record a point here, so the empty result
        // shows that it is stopped.
        s.WallAt(9f);
        GunRig g = Started(s);
        int lines = g.VisibleLines().Count();
        float pitch = g.Audio.Pitch;
        g.Scan(3);
        Assert.Empty(s.AllPoints());
        Assert.Equal(lines, g.VisibleLines().Count());
        Assert.Equal(pitch, g.Audio.Pitch);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_ray_into_the_open_draws_a_grey_to_black_line_one_direction_long(bool rays, bool fail, bool line)
    {
        var s = new LidarScene();
        var g = new GunRig(s, LIDARGun.ShootingMode.forwardShot);
        // A muzzle away from the origin shows that the line starts there and ends one unit further
        // along z, not at the end of the range.
        g.Muzzle.Transform.Position = new Vector3(1f, 2f, 3f);
        g.Gun.showRays = rays;
        g.Gun.showFailRays = fail;
        g.Release();
        g.Scan();
        Assert.Empty(s.AllPoints());
        if (!line)
        {
            // Without a line to draw, the pool doesn't even create its first object.
            Assert.Empty(g.Gun.lineRays);
            return;
        }
        LineRenderer l = Assert.Single(g.VisibleLines());
        Assert.Equal(new Vector3(1f, 2f, 3f), l.GetPosition(0));
        Assert.Equal(new Vector3(1f, 2f, 4f), l.GetPosition(1));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), l.StartColor);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), l.EndColor);
    }

    [Fact]
    public void A_hit_draws_a_red_line_from_the_muzzle_to_the_surface()
    {
        var s = new LidarScene();
        s.WallAt(4f);
        GunRig g = Started(s);
        LineRenderer l = Assert.Single(g.VisibleLines());
        Assert.Equal(Vector3.Zero, l.GetPosition(0));
        // The line ends on the surface itself, not at the recorded point 0.05 m in front of it.
        Assert.Equal(new Vector3(0f, 0f, 4f), l.GetPosition(1));
        Assert.Equal(Color.Red, l.StartColor);
        Assert.Equal(Color.Red, l.EndColor);
        Assert.Same(g.Gun.SceneObject.Transform, g.Gun.lineRays[0].Transform.Parent);
    }

    [Fact]
    public void The_line_pool_fills_once_then_reuses_the_oldest_slot_listing_each_slot_once()
    {
        var s = new LidarScene();
        var g = new GunRig(s);
        g.Release();
        // One call more than the pool's 300 slots: the last one, with i = 300, overwrites slot 0
        // and leaves the next index at 1. Slot 0 is already waiting to be hidden and must not be
        // listed twice.
        for (int i = 0; i < 301; i++)
        {
            g.Gun.DrawLineRay(Vector3.Zero, new Vector3(i, 0f, 0f), Color.Red, Color.Blue);
        }
        Assert.Equal(300, g.Gun.lineRays.Count);
        Assert.Equal(1, g.Gun.EditableLineRayIndex);
        Assert.Equal(Enumerable.Range(0, 300), g.Gun.lineRaysToDisableIds);
        Assert.Equal(new Vector3(300f, 0f, 0f), g.Gun.lineRays[0].GetComponent<LineRenderer>()!.GetPosition(1));
        // The template carries the same name as its copies, hence the one subtracted.
        Assert.Equal(300, s.World.Objects.Count(static o => o.Name == "Line Ray" && o.IsAlive) - 1);

        // The expiry in force still has its period of 1 s to run; the next one uses the new period.
        g.Gun.rayLifeTime = 0f;
        g.Release(60);
        Assert.Equal(300, g.VisibleLines().Count());
        g.Release();
        Assert.Empty(g.VisibleLines());
        Assert.Empty(g.Gun.lineRaysToDisableIds);

        g.Gun.DrawLineRay(Vector3.Zero, Vector3.One, Color.Red, Color.Red);
        // Expiry hides the lines but keeps the objects and the index, so the next line takes slot
        // 1 and the pool stays at 300.
        Assert.Equal(new[] { 1 }, g.Gun.lineRaysToDisableIds);
        Assert.True(g.Gun.lineRays[1].ActiveSelf);
        Assert.Equal(300, g.Gun.lineRays.Count);
    }

    [Theory]
    [InlineData(0f, 1, 0)]
    [InlineData(0.5f, 1, 1)]
    [InlineData(0.5f, 31, 0)]
    public void Lines_are_hidden_at_the_next_expiry(float lifeTime, int frames, int visible)
    {
        var s = new LidarScene();
        s.WallAt(4f);
        var g = new GunRig(s, LIDARGun.ShootingMode.forwardShot);
        g.Gun.rayLifeTime = lifeTime;
        g.Release();
        g.Scan();
        // The scan step counts as the first frame. With a lifetime of 0 the line is already hidden
        // by the end of the step that drew it.
        g.Release(frames - 1);
        Assert.Equal(visible, g.VisibleLines().Count());
    }

    /// <summary>A whole structure, 2 m × 2 m × 1 m of voxel id 2 from (−1, −1, 3).</summary>
    private static (VoxelTestWorld vw, LidarScene s) Structure(Func<Int3, int>? fill = null)
    {
        var vw = new VoxelTestWorld();
        // The scene is built on the voxel world's own world, so that the gun's rays can hit the
        // structure.
        var s = new LidarScene(vw.World);
        // 32 voxels span 2 m, so a voxel is 1/16 m wide and the 16 layers in depth reach from z =
        // 3 to z = 4.
        vw.AddObject(VoxelTestWorld.Structure(new Int3(32, 32, 16), fill ?? (_ => 2)), position: new Vector3(-1f, -1f, 3f), init: true);
        vw.Step(2);
        return (vw, s);
    }

    /// <summary>
    /// Muzzle positions and rotations facing the front, top, back and right side. On the far sides
    /// the hit lies on the outer edge of the last cell: at the top, y = 1 is (1 + 1) × 16 = 32,
    /// while the cells run from 0 to 31. The lookup therefore has to find the voxel behind the
    /// face.
    /// </summary>
    public static TheoryData<Vector3, Vector3> StructureFaces => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(0f, 4f, 3.5f), new Vector3(90f, 0f, 0f) },
        { new Vector3(0.5f, 0f, 7f), new Vector3(0f, 180f, 0f) },
        { new Vector3(4f, 0.25f, 3.5f), new Vector3(0f, -90f, 0f) },
    };

    [Theory]
    [MemberData(nameof(StructureFaces))]
    public void Material_colour_mode_on_a_structure_takes_the_voxel_types_colour_on_every_face(Vector3 muzzle, Vector3 euler)
    {
        (VoxelTestWorld vw, LidarScene s) = Structure();
        vw.Manager.voxel[2]!.color = new Color(1f, 0.2f, 0.1f, 1f);
        GunRig g = Started(s, configure: x =>
        {
            x.Gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor;
            x.Muzzle.Transform.Position = muzzle;
            x.Muzzle.Transform.Rotation = Rotations.Euler(euler);
        });
        g.Scan();
        // Every face lies 3 m from its muzzle: f = 0.75 of the 12 m range. The red type is scaled so its
        // brightest channel is 0.9 before the darkening: it stays red, below saturation.
        AssertColor(new Color(0.9f * 0.75f, 0.18f * 0.75f, 0.09f * 0.75f, 0.75f), LastPoint(s).c);
        // One point from the scan start and one from this step.
        Assert.Equal(2, s.AllPoints().Count);
    }

    [Theory]
    // The one voxel sits at (0, 5, 3), far from the collision box around the ray: the hit maps outside the bounds.
    [InlineData(5f, 1)]
    // The voxels span the collision box but are all empty.
    [InlineData(0f, 0)]
    public void A_structure_hit_outside_its_voxel_bounds_or_on_an_empty_cell_records_nothing(float y, int id)
    {
        var vw = new VoxelTestWorld();
        var s = new LidarScene(vw.World);
        s.WallAt(9f);
        // The object moves up with y while its collision mesh is built lower by the same y, so the
        // box stays in the ray's path. For y = 5 the object sits at height 4, and the mesh's local
        // -5 brings the lower edge back to -1.
        VoxelObject v = vw.AddObject(VoxelTestWorld.Structure(id == 0 ? new Int3(32, 32, 16) : new Int3(1, 1, 1), _ => id),
            position: new Vector3(-1f, y - 1f, 3f));
        // The collision box covers (−1…1, −1…1, 3…4) in the world.
        v.meshCollider!.SharedMesh = Cube(new Vector3(0f, -y, 0f), new Vector3(2f, 2f - y, 1f));
        vw.Step();

        GunRig g = Started(s, configure: x => x.Gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor);
        int before = s.AllPoints().Count;
        g.Scan(3);
        // The wall at 9 m must not receive a point either: a structure hit without a voxel ends
        // the ray.
        Assert.Equal(before, s.AllPoints().Count);
        Assert.Equal(0, g.Gun.pointsInGroupCount);
    }

    /// <summary>A closed box mesh between two corners, faces wound outwards.</summary>
    private static Mesh Cube(Vector3 min, Vector3 max)
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Each bit of the index picks an axis: bit 0 is x, bit 1 is y and bit 2 is z. Corner 5
            // (binary 101) is therefore max x, min y, max z.
            v[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }
        var mesh = new Mesh { Vertices = v };
        // Two triangles per face, in the order z min, z max, y min, y max, x min, x max. Swapping
        // two indices of a triangle would turn it inwards.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5]);
        return mesh;
    }

    [Theory]
    // Only two opposite corner voxels: the ray crosses the hull through empty cells and the point comes from the wall.
    [InlineData(false, 0.25f, 0.5f, 1f, 1f / 6f, 9.95f)]
    // A voxel in the middle as well: the search meets it and the part's point takes its (white) type's colour, alpha f.
    [InlineData(true, 1f, 1f, 1f, -1f, -1f)]
    public void A_broken_out_part_is_passed_through_unless_the_search_behind_its_hull_meets_a_voxel(bool middle, float r, float gr, float b, float f, float z)
    {
        var vw = new VoxelTestWorld();
        var s = new LidarScene(vw.World);
        // The wall is 10 of 12 m away, so f = 1/6; colours six times too bright come out as (0.25,
        // 0.5, 1, 1) and can't be confused with the part's white.
        s.WallAt(10f, material: new Color(0.25f * 6f, 0.5f * 6f, 6f, 6f));
        // The part spans 1 m around the ray. The middle voxel (8, 8, 8) begins at x = y = 0 and z
        // = 2 + 8/16 = 2.5, right on the ray's path.
        VoxelObject part = vw.AddObject(VoxelTestWorld.Structure(new Int3(16, 16, 16),
                p => p == new Int3(0, 0, 0) || p == new Int3(15, 15, 15) || (middle && p == new Int3(8, 8, 8)) ? 1 : 0),
            name: "newPart3", position: new Vector3(-0.5f, -0.5f, 2f), init: true);
        vw.Step(2);
        // A convex collider closes the space between the corner voxels, so the ray hits the hull
        // even where the cells are empty.
        part.meshCollider!.Convex = true;
        vw.Step();

        GunRig g = Started(s, configure: x => x.Gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor);
        g.Scan();
        (Vector3 p, Color c) = LastPoint(s);
        // A negative f marks the case with the middle voxel, where the hit depends on the hull's
        // shape and is only checked within limits.
        if (f < 0f)
        {
            // The hull is entered between z = 2 and 2.5, 2 to 2.5 m away of 12: f in 0.79…0.84.
            Assert.InRange(p.Z, 1.9f, 2.5f);
            Assert.InRange(c.A, 0.78f, 0.84f);
            // White is first limited to the maximum brightness and then darkened by f, which is
            // also the point's alpha.
            Assert.Equal(LIDARGun.MaxVoxelPointBrightness * c.A, c.R, 5);
            Assert.Equal(c.R, c.G);
            Assert.Equal(c.R, c.B);
            return;
        }
        Assert.Equal(z, p.Z, 3);
        AssertColor(new Color(r, gr, b, 1f) * 6f * f, c, 3);
        Assert.Equal(2, s.AllPoints().Count);
    }
}
