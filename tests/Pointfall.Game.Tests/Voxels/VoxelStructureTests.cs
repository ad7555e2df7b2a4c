/*
 * Checks position lookups on a voxel structure whose parts sit in a public list that callers may
 * edit directly. GetValue, HasKey and SetValue are held to what a front-to-back scan of that list
 * would find: the first entry at a position decides, and a position without an entry reads as 0.
 * The fixed cases apply chosen edits one after another; the seeded test mixes them at random and
 * compares with a real scan after each step. When a part is moved by writing its pos, MarkChanged
 * or InvalidateIndex is called before the next lookup.
 */
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Voxels;

public sealed class VoxelStructureTests
{
    [Fact]
    public void A_new_structure_is_empty()
    {
        var s = new VoxelStructureAttributes();
        Assert.Equal(Int3.Zero, s.structureBounds);
        Assert.Empty(s.VoxelStructParts);
        Assert.Equal(0, s.GetValue(new Int3(1, 2, 3)));
        Assert.False(s.HasKey(Int3.Zero));
    }

    /// <summary>
    /// Bounds of (4, 4, 4) contain the key (1, 2, 3) and bounds of (0, 0, 0) contain no cell, so
    /// the same rules are checked inside and outside the bounds.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4)]
    [InlineData(0, 0, 0)]
    public void The_first_entry_at_a_position_decides(int bx, int by, int bz)
    {
        var s = new VoxelStructureAttributes { structureBounds = new Int3(bx, by, bz) };
        var key = new Int3(1, 2, 3);
        s.VoxelStructParts.Add(new VoxelStructPart(key, 4));
        s.VoxelStructParts.Add(new VoxelStructPart(key, 7));
        Assert.Equal(4, s.GetValue(key));
        // SetValue writes to the first match only: 4 becomes 9 and the duplicate behind it keeps
        // 7.
        s.SetValue(key, 9);
        Assert.Equal(9, s.VoxelStructParts[0].id);
        Assert.Equal(7, s.VoxelStructParts[1].id);
        // No entry sits at (0, 0, 1), and SetValue must not create one, so the count stays 2.
        s.SetValue(new Int3(0, 0, 1), 5);
        Assert.Equal(2, s.VoxelStructParts.Count);
        // An entry with id 0 reads the same as a missing one through GetValue; HasKey is what
        // tells them apart.
        s.VoxelStructParts.Add(new VoxelStructPart(Int3.Zero, 0));
        Assert.True(s.HasKey(Int3.Zero));
        Assert.Equal(0, s.GetValue(Int3.Zero));
    }

    [Fact]
    public void Lookups_follow_the_list_when_it_is_replaced_grown_shrunk_or_moved_in_place()
    {
        var s = new VoxelStructureAttributes { structureBounds = new Int3(4, 4, 4) };
        var a = new VoxelStructPart(new Int3(1, 1, 1), 3);
        s.VoxelStructParts.Add(a);
        Assert.Equal(3, s.GetValue(a.pos));

        s.VoxelStructParts.Insert(0, new VoxelStructPart(a.pos, 8));
        Assert.Equal(8, s.GetValue(a.pos));

        s.VoxelStructParts.RemoveAt(0);
        Assert.Equal(3, s.GetValue(a.pos));

        // The new list has one entry, just as the old one had, so the count does not give the swap
        // away. Its position also lies outside the bounds and must still be found.
        s.VoxelStructParts = [new VoxelStructPart(new Int3(9, 9, 9), 2)];
        Assert.Equal(0, s.GetValue(a.pos));
        Assert.Equal(2, s.GetValue(new Int3(9, 9, 9)));

        // Same count, different entry in the middle of a longer list.
        s.VoxelStructParts = [new VoxelStructPart(Int3.Zero, 1), new VoxelStructPart(new Int3(0, 0, 1), 2), new VoxelStructPart(new Int3(0, 0, 2), 3)];
        Assert.Equal(2, s.GetValue(new Int3(0, 0, 1)));
        // Writing pos leaves the list, its count and its references as they were, hence the
        // explicit InvalidateIndex before looking again.
        s.VoxelStructParts[1].pos = new Int3(2, 2, 2);
        s.InvalidateIndex();
        Assert.Equal(0, s.GetValue(new Int3(0, 0, 1)));
        Assert.Equal(2, s.GetValue(new Int3(2, 2, 2)));

        // Smaller bounds put (0, 0, 2) outside, but its entry is still in the list and must keep
        // its value.
        s.structureBounds = new Int3(1, 1, 1);
        Assert.Equal(3, s.GetValue(new Int3(0, 0, 2)));
    }

    [Fact]
    public void Replacing_a_middle_entry_or_moving_one_and_marking_the_asset_is_followed_at_once()
    {
        var s = new VoxelStructureAttributes { structureBounds = new Int3(4, 4, 4) };
        for (int i = 0; i < 4; i++)
        {
            // Ids run from 1 to 4, which leaves 0 to mean that no entry was found.
            s.VoxelStructParts.Add(new VoxelStructPart(new Int3(i, 0, 0), i + 1));
        }
        Assert.Equal(2, s.GetValue(new Int3(1, 0, 0)));

        // Same list, count, first and last entry: only the middle differs.
        s.VoxelStructParts[1] = new VoxelStructPart(new Int3(3, 3, 3), 7);
        Assert.Equal(7, s.GetValue(new Int3(3, 3, 3)));
        Assert.Equal(0, s.GetValue(new Int3(1, 0, 0)));

        // Moved in place, as the inspector does, to a free cell and then in front of a later entry.
        s.VoxelStructParts[2].pos = new Int3(0, 2, 0);
        s.MarkChanged();
        Assert.Equal(3, s.GetValue(new Int3(0, 2, 0)));
        // Entry 3, with id 4, already sits at (3, 0, 0). Entry 2 comes before it in the list, so
        // the cell now reads 3.
        s.VoxelStructParts[2].pos = new Int3(3, 0, 0);
        s.MarkChanged();
        Assert.Equal(3, s.GetValue(new Int3(3, 0, 0)));

        // A later entry moved onto an earlier one's cell does not take it over.
        s.VoxelStructParts[3].pos = Int3.Zero;
        s.MarkChanged();
        Assert.Equal(1, s.GetValue(Int3.Zero));

        // Ids 1 and 4 share the zero cell at this point. Reversing puts 4 ahead of 1, and the
        // lookup must notice without a MarkChanged call.
        s.VoxelStructParts.Reverse();
        Assert.Equal(4, s.GetValue(Int3.Zero));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Indexed_lookups_agree_with_a_front_to_back_scan(int seed)
    {
        var rng = new Random(seed);
        var s = new VoxelStructureAttributes { structureBounds = new Int3(5, 4, 3) };
        for (int step = 0; step < 600; step++)
        {
            // Each axis reaches one cell beyond both sides of the starting bounds: x runs from -1
            // to 5 where the bounds allow 0 to 4.
            var p = new Int3(rng.Next(-1, 6), rng.Next(-1, 5), rng.Next(-1, 4));
            List<VoxelStructPart> list = s.VoxelStructParts;
            switch (rng.Next(9))
            {
                case 0:
                    list.Add(new VoxelStructPart(p, rng.Next(4)));
                    break;
                case 1:
                    s.AddStructPart(new VoxelStructPart(p, rng.Next(4)));
                    break;
                // When the list is empty the guard fails and no other case matches, so the step
                // makes no edit and just compares.
                case 2 when list.Count > 0:
                    list.RemoveAt(rng.Next(list.Count));
                    break;
                case 3:
                    s.SetValue(p, rng.Next(10));
                    break;
                case 4 when list.Count > 0:
                    list[rng.Next(list.Count)] = new VoxelStructPart(p, rng.Next(1, 4));
                    break;
                case 5 when list.Count > 0:
                    list[rng.Next(list.Count)].pos = p;
                    s.MarkChanged();
                    break;
                case 6 when list.Count > 1:
                    (list[0], list[^1]) = (list[^1], list[0]);
                    break;
                case 7:
                    list.Insert(rng.Next(list.Count + 1), new VoxelStructPart(p, rng.Next(1, 4)));
                    break;
                case 8:
                    // An axis may become 0, which leaves no cell inside the bounds while the list
                    // keeps its entries.
                    s.structureBounds = new Int3(rng.Next(6), rng.Next(5), rng.Next(4));
                    break;
            }
            // The expected result is scanned from the list after the edit, so the test assumes
            // nothing about what AddStructPart or SetValue did to it.
            VoxelStructPart? first = s.VoxelStructParts.FirstOrDefault(e => e.pos == p);
            Assert.Equal(first?.id ?? 0, s.GetValue(p));
            Assert.Equal(first is not null, s.HasKey(p));
        }
    }
}
