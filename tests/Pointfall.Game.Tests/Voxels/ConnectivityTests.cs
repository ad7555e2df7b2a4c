using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using static Pointfall.Game.Voxels.VoxelObject;

namespace Pointfall.Game.Tests.Voxels;

/// <summary>
/// Whatever no longer holds falls: after an edit, the cells of an anchored object that no
/// face-adjacent path joins to one of its pivots break out, one part per island, pushed by nothing
/// but gravity. The bit-row flood is held against a plain cell-by-cell search.
/// </summary>
public sealed class ConnectivityTests
{
    private static readonly Int3 WallSize = new(16, 12, 2);

    /// <summary>A 16 × 12 × 2 wall standing on pivots along its whole bottom row, in a world without gravity.</summary>
    private static (VoxelTestWorld W, VoxelObject Wall) Wall()
    {
        var w = new VoxelTestWorld();
        w.World.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        VoxelObject wall = w.AddObject(VoxelTestWorld.Solid(WallSize), "Wall", init: true, configure: v =>
        {
            for (int x = 0; x < WallSize.X; x++)
            {
                for (int z = 0; z < WallSize.Z; z++)
                {
                    v.pivot.pos.Add(new Int3(x, 0, z));
                }
            }
        });
        return (w, wall);
    }

    private static Vector3[] Points(VoxelObject o, Func<Int3, bool> cut)
    {
        var points = new List<Vector3>();
        for (int x = 0; x < o.bounds.X; x++)
        {
            for (int y = 0; y < o.bounds.Y; y++)
            {
                for (int z = 0; z < o.bounds.Z; z++)
                {
                    var p = new Int3(x, y, z);
                    if (cut(p))
                    {
                        points.Add(VoxelTestWorld.CellCenter(o, p));
                    }
                }
            }
        }
        return [.. points];
    }

    /// <summary>The counts of the parts made after the brush's own, in the order they were made.</summary>
    private static int[] IslandCounts(VoxelTestWorld w) =>
        w.Controller.parts.Skip(1).Select(static p => p.GetComponent<VoxelObject>()!.voxelsCount).ToArray();

    public static TheoryData<string, int[]> Cuts => new()
    {
        // A slot right through the wall at y = 5: the 16 × 6 × 2 cells above it drop as one piece.
        { "slot", [192] },
        // The same slot over half the width: the top still stands on the other half.
        { "half slot", [] },
        // A square ring cut around a 4 × 4 block: the block inside the hole drops.
        { "ring", [32] },
        // Two rings: two blocks, two parts.
        { "two rings", [8, 8] },
        // A slot but for one voxel at its end: the top hangs by that voxel and holds.
        { "slot but one", [] },
    };

    private static bool Cut(string name, Int3 p) => name switch
    {
        "slot" => p.Y == 5,
        "half slot" => p.Y == 5 && p.X < 8,
        "ring" => p.X is >= 5 and <= 10 && p.Y is >= 3 and <= 8 && !(p.X is >= 6 and <= 9 && p.Y is >= 4 and <= 7),
        "two rings" => Ring(p, 1, 3) || Ring(p, 9, 3),
        "slot but one" => p.Y == 5 && !(p.X == 15 && p.Z == 0),
        _ => throw new ArgumentException(name),
    };

    // A one-cell ring around the 2 × 2 block whose lower corner is (x0 + 1, y0 + 1).
    private static bool Ring(Int3 p, int x0, int y0) =>
        p.X >= x0 && p.X <= x0 + 3 && p.Y >= y0 && p.Y <= y0 + 3 && !(p.X >= x0 + 1 && p.X <= x0 + 2 && p.Y >= y0 + 1 && p.Y <= y0 + 2);

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_break_out_drops_every_island_that_no_longer_reaches_a_pivot(string cut, int[] islands)
    {
        (VoxelTestWorld w, VoxelObject wall) = Wall();
        Vector3[] points = Points(wall, p => Cut(cut, p));

        Assert.True(wall.BreakOutVoxels(points, Vector3.UnitZ, 100f));

        Assert.Equal(islands, IslandCounts(w));
        Assert.False(wall.isRigidbody);
        int brushed = w.Controller.parts[0].GetComponent<VoxelObject>()!.voxelsCount;
        Assert.Equal(WallSize.X * WallSize.Y * WallSize.Z - brushed - islands.Sum(), wall.voxelsCount);
        foreach (VoxelObject part in w.Controller.parts.Skip(1).Select(static p => p.GetComponent<VoxelObject>()!))
        {
            // An island is a part like any other: its own body, its mass by its voxels, listed with the controller.
            Assert.True(part.isPart);
            Assert.NotNull(part.vObjRig);
            Assert.Equal(VoxelData.voxelMass * part.voxelsCount, part.vObjRig.Mass, 4);
            Assert.Contains(part.vObjRig, w.Controller.rigidbodyObjects);
            Assert.Contains(part, w.Controller.voxelObjectsToUpdateSurface);
        }
        w.Step();
        // Without gravity an island stays where it stood: nothing pushed it (the brush's part was pushed along +z).
        foreach (VoxelObject part in w.Controller.parts.Skip(1).Select(static p => p.GetComponent<VoxelObject>()!))
        {
            Assert.Equal(Vector3.Zero, part.vObjRig!.Velocity);
        }
        Assert.True(w.Controller.parts[0].GetComponent<Rigidbody>()!.Velocity.Z > 0f);
    }

    [Fact]
    public void Erasing_cells_by_writing_id_zero_drops_what_they_held_and_the_last_voxel_of_a_hanging_piece_drops_it()
    {
        (VoxelTestWorld w, VoxelObject wall) = Wall();
        Assert.True(wall.SetVoxels(Points(wall, p => Cut("slot but one", p)), new int[WallSize.X * WallSize.Z - 1]));
        Assert.Empty(w.Controller.parts);

        Assert.True(wall.SetVoxels([VoxelTestWorld.CellCenter(wall, new Int3(15, 5, 0))], [0]));

        Assert.Equal(192, Assert.Single(w.Controller.parts).GetComponent<VoxelObject>()!.voxelsCount);
        Assert.Equal(16 * 5 * 2, wall.voxelsCount);
    }

    [Fact]
    public void A_held_object_follows_its_carrier_when_the_cell_that_bears_it_breaks_away()
    {
        (VoxelTestWorld w, VoxelObject wall) = Wall();
        VoxelObject beam = w.AddObject(VoxelTestWorld.Solid(new Int3(8, 2, 2)), "Beam", new Vector3(0f, WallSize.Y / 16f, 0f), init: true,
            configure: v => v.pivot.pos.Add(Int3.Zero));
        wall.hinge.Add(new Hinge { hingeVObj = beam, hingePivot = [new HingePivot { hingePos = new Int3(3, 11, 0), vObjPrivotPos = Int3.Zero }] });

        wall.BreakOutVoxels(Points(wall, p => p.Y == 5 && p.X < 8), Vector3.UnitZ, 1f);
        Assert.False(beam.isRigidbody);

        // The rest of the slot frees the top, with it the cell that bears the beam: the beam falls.
        wall.BreakOutVoxels(Points(wall, p => p.Y == 5 && p.X >= 8), Vector3.UnitZ, 1f);
        Assert.True(beam.isRigidbody);
        Assert.NotNull(beam.vObjRig);
        Assert.Empty(wall.hinge);
        Assert.False(wall.isRigidbody);
    }

    [Fact]
    public void Objects_without_pivots_of_their_own_or_already_fallen_are_not_split()
    {
        var w = new VoxelTestWorld();
        // Held only through someone else's hinge: none of its cells is a pivot, and none may drop.
        VoxelObject held = w.AddObject(VoxelTestWorld.Solid(new Int3(6, 6, 1)), "Held", init: true);
        held.BreakOutVoxels([.. Enumerable.Range(0, 6).Select(x => VoxelTestWorld.CellCenter(held, new Int3(x, 2, 0)))], Vector3.UnitZ, 1f);
        Assert.Single(w.Controller.parts);

        // A pivot on an empty cell holds nothing the check can see: it leaves the object alone.
        VoxelStructureAttributes gap = VoxelTestWorld.Structure(new Int3(6, 6, 1), p => p.X == 0 ? 0 : 1);
        VoxelObject odd = w.AddObject(gap, "Odd", new Vector3(2f, 0f, 0f), init: true, configure: v => v.pivot.pos.Add(Int3.Zero));
        odd.BreakOutVoxels([VoxelTestWorld.CellCenter(odd, new Int3(3, 3, 0))], Vector3.UnitZ, 1f);
        Assert.Equal(2, w.Controller.parts.Count);
        Assert.Equal(29, odd.voxelsCount);
    }

    public static TheoryData<int, int, int, double, int> Maps => new()
    {
        // Rows along z, one word.
        { 8, 6, 40, 0.6, 1 },
        // Rows along x across two words, with runs that cross the word boundary.
        { 130, 4, 3, 0.75, 2 },
        // Rows along y, one full word exactly.
        { 5, 64, 4, 0.7, 3 },
        // Rows along z across three words, sparse.
        { 3, 3, 150, 0.55, 4 },
        // A dense cube: one big held mass with a few loose crumbs.
        { 20, 20, 20, 0.85, 5 },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_bit_row_flood_finds_exactly_the_islands_a_cell_by_cell_search_finds(int sx, int sy, int sz, double fill, int seed)
    {
        var rng = new Random(seed);
        var map = new int[sx, sy, sz];
        for (int x = 0; x < sx; x++)
        {
            for (int y = 0; y < sy; y++)
            {
                for (int z = 0; z < sz; z++)
                {
                    map[x, y, z] = rng.NextDouble() < fill ? 1 + rng.Next(3) : 0;
                }
            }
        }
        var anchors = new List<Int3>();
        for (int i = 0; i < 6; i++)
        {
            anchors.Add(new Int3(rng.Next(sx), rng.Next(sy), rng.Next(sz)));
        }
        anchors.Add(new Int3(-1, 0, 0));
        anchors.Add(new Int3(sx, sy, sz));
        // At least one anchor on a filled cell, or nothing is loose by definition.
        map[anchors[0].X, anchors[0].Y, anchors[0].Z] = 1;

        var islands = new List<List<Int3>>();
        int found = new VoxelConnectivity().FindLooseIslands(map, anchors, islands);

        List<HashSet<Int3>> expected = Oracle(map, anchors);
        Assert.Equal(expected.Count, found);
        Assert.Equal(expected.Count, islands.Count);
        var got = islands.Select(static i => new HashSet<Int3>(i)).ToList();
        foreach (HashSet<Int3> island in expected)
        {
            Assert.Contains(got, g => g.SetEquals(island));
        }
        Assert.Equal(islands.Sum(static i => i.Count), got.Sum(static g => g.Count));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_loose_map_breaks_into_the_islands_a_cell_by_cell_search_finds_but_the_largest_which_stays(int sx, int sy, int sz, double fill, int seed)
    {
        var rng = new Random(seed + 100);
        var map = new int[sx, sy, sz];
        for (int x = 0; x < sx; x++)
        {
            for (int y = 0; y < sy; y++)
            {
                for (int z = 0; z < sz; z++)
                {
                    map[x, y, z] = rng.NextDouble() < fill ? 1 : 0;
                }
            }
        }
        var islands = new List<List<Int3>>();
        int found = new VoxelConnectivity().FindDetachedIslands(map, islands);

        List<HashSet<Int3>> all = Oracle(map, []);
        // A map in one piece (the dense cube is) has nothing to break off.
        Assert.Equal(System.Math.Max(all.Count - 1, 0), found);
        if (all.Count < 2)
        {
            Assert.Empty(islands);
            return;
        }
        var got = islands.Select(static i => new HashSet<Int3>(i)).ToList();
        HashSet<Int3> kept = Assert.Single(all, a => !got.Any(g => g.SetEquals(a)));
        Assert.Equal(all.Max(static a => a.Count), kept.Count);
        Assert.All(got, g => Assert.Contains(all, a => a.SetEquals(g)));
    }

    public static TheoryData<string, int[]> LooseCuts => new()
    {
        // A notch in the bar's side leaves it one piece.
        { "notch", [] },
        // A slice through the whole bar at x = 4: the four cells' worth left of it break off, the
        // longer right end stays.
        { "slice", [16] },
        // Two slices: the middle, longest, stays; both ends break off, each a part.
        { "two slices", [12, 12] },
    };

    [Theory]
    [MemberData(nameof(LooseCuts))]
    public void A_body_cut_in_pieces_keeps_the_largest_and_every_other_piece_becomes_a_body_moving_as_it_moved(string cut, int[] pieces)
    {
        var w = new VoxelTestWorld();
        w.World.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        // A loose 12 × 2 × 2 bar, sliding along x and turning about y.
        VoxelObject bar = w.AddObject(VoxelTestWorld.Solid(new Int3(12, 2, 2)), "Bar", init: true);
        bar.CreateRig();
        bar.isRigidbody = true;
        w.Step();
        Rigidbody body = bar.vObjRig!;
        body.Velocity = new Vector3(1f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        w.Step();
        Vector3 v = body.Velocity, spin = body.AngularVelocity, middle = bar.boundsCenter;
        Func<Int3, bool> cells = cut switch
        {
            "notch" => static p => p.X == 4 && p.Y == 1,
            "slice" => static p => p.X == 4,
            _ => static p => p.X == 3 || p.X == 8,
        };

        Assert.True(bar.BreakOutVoxels(Points(bar, cells), Vector3.UnitY, 0f));

        // The brush's own part comes first; the pieces after it.
        Assert.Equal(pieces, IslandCounts(w));
        int cutCells = w.Controller.parts[0].GetComponent<VoxelObject>()!.voxelsCount;
        Assert.Equal(48 - cutCells - pieces.Sum(), bar.voxelsCount);
        Assert.Same(body, bar.vObjRig);
        Assert.Equal(VoxelData.voxelMass * bar.voxelsCount, body.Mass, 4);
        foreach (VoxelObject piece in w.Controller.parts.Skip(1).Select(static p => p.GetComponent<VoxelObject>()!))
        {
            Assert.True(piece.isPart);
            Rigidbody own = piece.SceneObject.GetComponent<Rigidbody>()!;
            Assert.NotSame(body, own);
            Assert.Equal(VoxelData.voxelMass * piece.voxelsCount, own.Mass, 4);
            Assert.Contains(own, w.Controller.rigidbodyObjects);
            Assert.Contains(piece, w.Controller.voxelObjectsToUpdateSurface);
            // The velocity its cells had on the turning bar: v + ω × r from the bar's middle.
            Vector3 at = PieceMiddle(piece);
            Vector3 expected = v + Vector3.Cross(spin, at - middle);
            Assert.True(Vector3.Distance(expected, own.Velocity) < 1e-3f, $"{own.Velocity} against {expected}");
            Assert.True(MathF.Abs(own.Velocity.Z) > 0.2f, $"{own.Velocity}: the turn is carried");
        }
    }

    private static Vector3 PieceMiddle(VoxelObject o)
    {
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int x = 0; x < o.bounds.X; x++)
        {
            for (int y = 0; y < o.bounds.Y; y++)
            {
                for (int z = 0; z < o.bounds.Z; z++)
                {
                    if (o.GetVoxel(new Int3(x, y, z)) != 0)
                    {
                        sum += VoxelTestWorld.CellCenter(o, new Int3(x, y, z));
                        n++;
                    }
                }
            }
        }
        return sum / n;
    }

    /// <summary>The loose islands by a breadth-first search over cells.</summary>
    private static List<HashSet<Int3>> Oracle(int[,,] map, List<Int3> anchors)
    {
        var size = new Int3(map.GetLength(0), map.GetLength(1), map.GetLength(2));
        bool Filled(Int3 p) => p.X >= 0 && p.Y >= 0 && p.Z >= 0 && p.X < size.X && p.Y < size.Y && p.Z < size.Z && map[p.X, p.Y, p.Z] != 0;
        var seen = new HashSet<Int3>();
        HashSet<Int3> Search(IEnumerable<Int3> from)
        {
            var found = new HashSet<Int3>();
            var queue = new Queue<Int3>();
            foreach (Int3 s in from)
            {
                if (Filled(s) && seen.Add(s))
                {
                    found.Add(s);
                    queue.Enqueue(s);
                }
            }
            while (queue.Count > 0)
            {
                Int3 c = queue.Dequeue();
                foreach (Int3 d in VoxelData.faceChecks)
                {
                    Int3 n = c + d;
                    if (Filled(n) && seen.Add(n))
                    {
                        found.Add(n);
                        queue.Enqueue(n);
                    }
                }
            }
            return found;
        }
        Search(anchors);
        var islands = new List<HashSet<Int3>>();
        for (int x = 0; x < size.X; x++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    var p = new Int3(x, y, z);
                    if (Filled(p) && !seen.Contains(p))
                    {
                        islands.Add(Search([p]));
                    }
                }
            }
        }
        return islands;
    }
}
