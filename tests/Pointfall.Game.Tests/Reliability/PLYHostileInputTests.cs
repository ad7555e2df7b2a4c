/*
 * Feeds hand-written and very large texts to a PLYPointsReader whose manager has one voxel type,
 * coloured pure red, so a point "255 0 0" must read as type 1. One test reads a million lines in
 * full and then again under a lowered line budget; the others check exact refusals, clamped
 * negatives and a missing keyword. The budget is a static field shared by all readers, so the test
 * that lowers it must restore it, and the shared test collection keeps the classes in it from
 * running at the same time.
 */
using System.Text;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Reliability;

/// <summary>Point texts far larger or odder than an author's export: read in full, cut at the line budget, or refused by line.</summary>
[Collection(nameof(Tools.PLYPointsReaderTests))]
public sealed class PLYHostileInputTests
{
    private readonly World _world = new(seed: 2);
    private readonly PLYPointsReader _reader;

    public PLYHostileInputTests()
    {
        _world.Log.ConsoleEnabled = false;
        _reader = _world.CreateObject("Reader").AddComponent<PLYPointsReader>();
        _reader.manager = VoxelTestWorld.MakeManager(1);
        _reader.manager.voxel[1]!.color = new Color(1, 0, 0, 1);
    }

    private static string MillionLines(int lines)
    {
        // A line has at most 19 characters, as in "999 999 -3 255 0 0" with its line feed, so 20
        // per line lets the builder hold the text without growing.
        var text = new StringBuilder("ply\nend_header\n", lines * 20);
        for (int i = 0; i < lines; i++)
        {
            text.Append(i % 1000).Append(' ').Append(i / 1000).Append(' ').Append(i % 7 - 3).Append(" 255 0 0\n");
        }
        return text.ToString();
    }

    [Fact]
    public void A_million_lines_read_in_full_and_a_smaller_line_budget_cuts_them_with_the_warning()
    {
        string text = MillionLines(1_000_000);

        PLYPointsReader.VoxelPointData all = _reader.Read(text, "end_header");

        Assert.Equal(1_000_000, all.vPoints.Count);
        // x and y each run from 0 to 999. z runs from -3 to 3 and lands on the Y axis, where only
        // its maximum counts: 3 + 1 = 4.
        Assert.Equal(new Int3(1000, 4, 1000), all.bounds);
        Assert.All(all.vPoints, static p => Assert.Equal(1, p.vColDataId));
        // Shows that the warning found after the second read comes from the cut and not from this
        // one.
        Assert.DoesNotContain(_world.Log.Entries, static e => e.Message == PLYPointsReader.LockerWarning);

        int saved = PLYPointsReader.locker;
        PLYPointsReader.locker = 250_000;
        try
        {
            PLYPointsReader.VoxelPointData cut = _reader.Read(text, "end_header");
            // The budget lets one line more through than its number: index 250,000 is the last
            // point kept, which makes 250,001.
            Assert.Equal(250_001, cut.vPoints.Count);
            Assert.Equal(all.vPoints[250_000].vPos, cut.vPoints[^1].vPos);
            Assert.Contains(_world.Log.Entries, static e => e.Level == LogLevel.Warning && e.Message == PLYPointsReader.LockerWarning);
        }
        finally
        {
            PLYPointsReader.locker = saved;
        }
    }

    public static TheoryData<string, int, string> Faults => new()
    {
        // point lines after "end_header\n", line of the fault, what the error says
        { "0 0 0 255 0 0\n4294967296 0 0 0 0 0\n", 4, "value 1 ('4294967296') is not a whole number" },
        { "0 -9223372036854775808 0 0 0 0\n", 3, "value 2 ('-9223372036854775808') is not a whole number" },
        { "0 0 -1048577 0 0 0\n", 3, "value 3 (-1048577) is outside the coordinate range -1048576 to 1048576" },
        { "0 0 0 0 -Infinity 0\n", 3, "value 5 ('-Infinity') is not a number" },
        { "0 0 0 0 0 -NaN\n", 3, "value 6 ('-NaN') is not a number" },
        { "0 0 0 0 0 3.4028236e38\n", 3, "value 6 ('3.4028236e38') is not a number" },
        { "0 0 0 0 0 256\n", 3, "value 6 (256) is outside the colour range 0 to 255" },
        { "0 0 0 0 0 0\n0 0 0 255 0\r\n", 4, "expected six values separated by single spaces (x y z red green blue), found 5" },
        { "0 0 0 0 0 0\n0 0 0 255 0 0", 4, "the last line does not end in a line feed" },
        { "0 0 0 255  0 0\n", 3, "value 5 is empty (two spaces in a row?)" },
        { " 0 0 0 255 0 0\n", 3, "value 1 is empty (two spaces in a row?)" },
        { "0\t0\t0\t255\t0\t0\n", 3, "expected six values separated by single spaces (x y z red green blue), found 1" },
        { "\r\n", 3, "the line is empty; expected six values (x y z red green blue)" },
        { "1.5 0 0 0 0 0\n", 3, "value 1 ('1.5') is not a whole number" },
        { "0 0 0 0x10 0 0\n", 3, "value 4 ('0x10') is not a number" },
        { "0 0 0 1,5 0 0\n", 3, "value 4 ('1,5') is not a number" },
        { "\0\u0001\u00ff\ufffd\n", 3, "expected six values separated by single spaces (x y z red green blue), found 1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Hostile_point_lines_are_refused_with_their_line_and_reason(string body, int line, string problem)
    {
        PLYReadException ex = Assert.Throws<PLYReadException>(() => _reader.Read("ply\nend_header\n" + body, "end_header"));
        // Line and reason must match exactly, so rewording a message in the reader means changing
        // the table.
        Assert.Equal((line, problem), (ex.Line, ex.Problem));
    }

    [Fact]
    public void Negative_coordinates_and_a_zero_written_with_a_sign_read_without_harm()
    {
        // The first line clamps to (0, 0, 0), with "-0" read as 0 and "+255" as 255. The second
        // swaps to (0, 1, 2), and "255.0" gives the same red. X never rises above a raw -3, so its
        // bound stays 0.
        PLYPointsReader.VoxelPointData d = _reader.Read("end_header\n-1048576 -5 -0 +255 -0 0\n-3 2 1 255.0 0 0\n", "end_header");

        Assert.Equal(new[] { (Int3.Zero, 1), (new Int3(0, 1, 2), 1) }, d.vPoints.Select(static p => (p.vPos, p.vColDataId)));
        Assert.Equal(new Int3(0, 2, 3), d.bounds);
    }

    [Fact]
    public void A_keyword_only_in_the_wrong_case_or_missing_is_refused_without_a_line()
    {
        foreach (string text in new[] { "ply\nEND_HEADER\n0 0 0 0 0 0\n", "ply\nend_headr\n0 0 0 0 0 0\n", "0 0 0 0 0 0\n" })
        {
            PLYReadException ex = Assert.Throws<PLYReadException>(() => _reader.Read(text, "end_header"));
            Assert.Equal((0, "the keyword 'end_header' does not occur in the input"), (ex.Line, ex.Message));
        }
    }
}
