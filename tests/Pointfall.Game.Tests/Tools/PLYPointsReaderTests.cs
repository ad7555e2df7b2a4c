using System.Text;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Tools;

/// <summary>The reader's line budget is one static value; the tests that lower it live here alone.</summary>
[Collection(nameof(PLYPointsReaderTests))]
public sealed class PLYPointsReaderTests
{
    // No "element vertex" line: these cases are about the point lines, whatever their number.
    private const string Header = "ply\r\nformat ascii 1.0\r\ncomment any number of points\r\nproperty int x\r\nend_header";

    private readonly World _world = new(seed: 3);
    private readonly PLYPointsReader _reader;

    public PLYPointsReaderTests()
    {
        _world.Log.ConsoleEnabled = false;
        _reader = _world.CreateObject("Reader").AddComponent<PLYPointsReader>();
        // Red is type 1 and green type 2 unless a test replaces the manager.
        _reader.manager = Manager(new Color(1, 0, 0, 1), new Color(0, 1, 0, 1));
    }

    /// <summary>A manager whose type k (from 1) has the k-th colour; type 0 is empty.</summary>
    private static VoxelManagerAttribute Manager(params Color[] colours)
    {
        VoxelManagerAttribute m = VoxelTestWorld.MakeManager(colours.Length);
        for (int k = 0; k < colours.Length; k++)
        {
            m.voxel[k + 1]!.color = colours[k];
        }
        return m;
    }

    /// <summary>
    /// Header stops right after end_header with no line ending, so keywordEnd supplies it and a
    /// test can choose LF or CRLF there independently of the endings in lines, which each caller
    /// must include.
    /// </summary>
    private static string Ply(string keywordEnd, params string[] lines) => Header + keywordEnd + string.Concat(lines);

    [Theory]
    [InlineData("\r\n", "\n")]
    [InlineData("\n", "\n")]
    [InlineData("\r\n", "\r\n")]
    [InlineData("\n", "\r\n")]
    public void Two_point_lines_give_their_positions_with_y_and_z_swapped_and_the_bounds(string keywordEnd, string lineEnd)
    {
        PLYPointsReader.VoxelPointData d = _reader.Read(Ply(keywordEnd, "0 0 0 255 0 0" + lineEnd, "3 1 2 0 255 0" + lineEnd), "end_header");

        Assert.Equal(new[] { (Int3.Zero, 1), (new Int3(3, 2, 1), 2) }, d.vPoints.Select(p => (p.vPos, p.vColDataId)));
        Assert.Equal(new Int3(4, 3, 2), d.bounds);
        Assert.Empty(_reader.missingColors);
    }

    /// <summary>
    /// A text point has alpha 1, so a type with alpha 0.5 does not match it. The tolerance is shown
    /// from both sides: 254.9999 / 255 differs from 1 by about 0.0000004 and matches, 254.99 / 255
    /// differs by about 0.00004 and does not. Of types 2 and 3 with equal colour, 2 wins.
    /// </summary>
    public static TheoryData<Color[], string, int> Matches => new()
    {
        // manager colours (ids from 1), point colour, expected id
        { [new Color(1, 0, 0, 1)], "255 0 0", 1 },
        { [new Color(1, 0, 0, 0.5f)], "255 0 0", PLYPointsReader.NoVoxelType },
        { [new Color(0, 0, 1, 1), new Color(0.2f, 0.4f, 0.6f, 1), new Color(0.2f, 0.4f, 0.6f, 1)], "51 102 153", 2 },
        { [new Color(1, 1, 1, 1)], "254.9999 255 255", 1 },
        { [new Color(1, 1, 1, 1)], "254.99 255 255", PLYPointsReader.NoVoxelType },
        { [new Color(0.5f, 0.5f, 0.5f, 1)], "127.5 1.275e2 127.50", 1 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_point_takes_the_first_voxel_type_of_its_colour(Color[] types, string rgb, int expected)
    {
        _reader.manager = Manager(types);

        PLYPointsReader.VoxelPointData d = _reader.Read(Ply("\n", $"1 1 1 {rgb}\n"), "end_header");

        Assert.Equal(expected, Assert.Single(d.vPoints).vColDataId);
    }

    [Fact]
    public void Full_channels_read_as_exactly_one_and_type_zero_gives_the_empty_id()
    {
        _reader.manager = Manager(new Color(0, 0, 1, 1));
        // Type 0 is normally empty; giving it green shows that the search includes index 0, so a
        // match yields id 0, which differs from NoVoxelType (-1).
        _reader.manager.voxel[0] = new VoxelAttributes { color = new Color(0, 1, 0, 1) };

        PLYPointsReader.VoxelPointData d = _reader.Read(Ply("\n", "0 0 0 255 255 0\n", "0 0 1 0 255 0\n"), "end_header");

        Assert.Equal(new Color(1f, 1f, 0f, 1f), Assert.Single(_reader.missingColors));
        Assert.Equal(new[] { PLYPointsReader.NoVoxelType, 0 }, d.vPoints.Select(p => p.vColDataId));
    }

    [Fact]
    public void Negative_coordinates_are_stored_at_zero_without_widening_the_bounds()
    {
        // The first line's -2 and -5 both become 0. In the second, the file's y of -1 is the
        // voxel's z, also 0, so the largest voxel is (1, 0, 0) and the bounds are (2, 1, 1).
        PLYPointsReader.VoxelPointData d = _reader.Read(Ply("\n", "-2 0 -5 255 0 0\n", "1 -1 0 255 0 0\n"), "end_header");

        Assert.Equal(new[] { Int3.Zero, new Int3(1, 0, 0) }, d.vPoints.Select(p => p.vPos));
        Assert.Equal(new Int3(2, 1, 1), d.bounds);
    }

    [Fact]
    public void A_missing_colour_is_listed_once_across_reads_and_its_points_are_left_out_of_the_write()
    {
        string text = Ply("\n", "0 0 0 10 20 30\n", "1 0 0 255 0 0\n", "2 0 0 10 20 30\n", "3 0 0 40 50 60\n");
        // The first read's result is ignored: it fills missingColors with two colours, and the
        // second read, whose text has the same colours, must add none.
        _reader.Read(text, "end_header");
        PLYPointsReader.VoxelPointData d = _reader.Read(text + "4 0 0 10 20 30\n", "end_header");

        Assert.Equal(new[] { new Color(10, 20, 30) * 0.003921569f, new Color(40, 50, 60) * 0.003921569f }.Select(c => c with { A = 1 }), _reader.missingColors);
        Assert.Equal(new[] { -1, 1, -1, -1, -1 }, d.vPoints.Select(p => p.vColDataId));
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(1, 1, 1));

        Assert.Equal(1, _reader.Write(s, d));

        VoxelStructPart part = Assert.Single(s.VoxelStructParts);
        Assert.Equal((new Int3(1, 0, 0), 1), (part.pos, part.id));
        // The one part is at x 1, yet the bounds reach 5: they come from all the points read,
        // including those left out of the write.
        Assert.Equal(new Int3(5, 1, 1), s.structureBounds);
        Assert.True(_world.Log.Contains("PLY: 4 points were left out of 'Structure': their colours match no voxel type (see missingColors)."));
    }

    [Fact]
    public void Writing_replaces_every_stored_voxel_sets_the_extent_and_marks_the_asset_changed()
    {
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(10, 10, 10), p => (p.X + p.Y + p.Z) % 2 == 0 ? 3 : 0);
        // Half of the 1000 cells have an even coordinate sum, and only non-zero ids are stored,
        // which gives 500 parts that the write must replace.
        Assert.Equal(500, s.VoxelStructParts.Count);
        _reader.attribute = s;
        _reader.input = Ply("\r\n", "0 0 0 255 0 0\r\n", "3 1 2 0 255 0\r\n", "3 1 2 255 0 0\r\n");
        // Both switches are set for one Step; the read must come before the write for the new
        // points to reach the structure.
        _reader.read = _reader.write = true;

        _world.Step();

        Assert.False(_reader.read || _reader.write);
        Assert.Equal(new[] { (Int3.Zero, 1), (new Int3(3, 2, 1), 2), (new Int3(3, 2, 1), 1) }, s.VoxelStructParts.Select(p => (p.pos, p.id)));
        // Two lines name voxel (3, 2, 1). Both parts are stored in input order, and GetValue
        // returns the first, type 2.
        Assert.Equal(2, s.GetValue(new Int3(3, 2, 1)));
        Assert.Equal(new Int3(4, 3, 2), s.structureBounds);
        Assert.True(s.IsChanged);
    }

    /// <summary>
    /// Line numbers count from the top of the text: the header takes 1 to 5, so the first point is
    /// on 6. 99999999999 does not fit an int and so is no whole number, while 2147483647 fits but
    /// exceeds the coordinate range. 1e39 overflows a float. The value of 400 digits is quoted cut
    /// short.
    /// </summary>
    public static TheoryData<string, int, string> Faults => new()
    {
        // text after the header's keyword, line of the fault, what the error says
        { "\n0 0 0 255 0\n", 6, "expected six values separated by single spaces (x y z red green blue), found 5" },
        { "\n0 0  0 255 0 0\n", 6, "value 3 is empty (two spaces in a row?)" },
        { "\n0 0 0 255 0 0\n\n1 1 1 0 0 0\n", 7, "the line is empty; expected six values (x y z red green blue)" },
        { "\n0 0 0 255 0 0\n1 x 1 0 0 0\n", 7, "value 2 ('x') is not a whole number" },
        { "\n0 0 0 255 0 0\n1 1 1 0 0 0", 7, "the last line does not end in a line feed" },
        { "\n0 0 0 255 0 0 7\n", 6, "more than six values; a point line holds x y z red green blue" },
        { "\n0 0 0 NaN 0 0\n", 6, "value 4 ('NaN') is not a number" },
        { "\n0 0 0 0 Infinity 0\n", 6, "value 5 ('Infinity') is not a number" },
        { "\n0 0 0 0 0 1e39\n", 6, "value 6 ('1e39') is not a number" },
        { "\n0 0 0 0 0 300\n", 6, "value 6 (300) is outside the colour range 0 to 255" },
        { "\n0 0 0 -1 0 0\n", 6, "value 4 (-1) is outside the colour range 0 to 255" },
        { "\n99999999999 0 0 0 0 0\n", 6, "value 1 ('99999999999') is not a whole number" },
        { "\n2147483647 0 0 0 0 0\n", 6, "value 1 (2147483647) is outside the coordinate range -1048576 to 1048576" },
        { "\n0 0 0 0 0 " + new string('9', 400) + "\n", 6, "value 6 ('99999999999999999999999999999999...') is not a number" },
        { " 0 0 0 0 0 0\n", 5, "the keyword 'end_header' must end its line" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_text_logs_one_error_with_its_line_clears_the_switch_and_keeps_the_earlier_points(string body, int line, string problem)
    {
        _reader.input = Ply("\n", "7 7 7 255 0 0\n");
        _reader.read = true;
        _world.Step();
        PLYPointsReader.VoxelPointData earlier = _reader.vPData;
        _reader.input = Header + body;
        _reader.read = true;

        // Three steps, not one: a switch left set would repeat the error, and the entry's count
        // would exceed 1.
        _world.Step(3);

        Assert.False(_reader.read);
        Assert.Same(earlier, _reader.vPData);
        LogEntry error = Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal($"PLY: 'Reader': the read stopped at line {line}: {problem}; the earlier point data is kept.", error.Message);
        Assert.Equal(1, error.Count);
        PLYReadException ex = Assert.Throws<PLYReadException>(() => _reader.Read(Header + body, "end_header"));
        Assert.Equal((line, problem), (ex.Line, ex.Problem));
    }

    [Theory]
    [InlineData("ply\nformat ascii 1.0\n", "end_header", "the keyword 'end_header' does not occur in the input")]
    [InlineData("", "end_header", "the input text is empty")]
    [InlineData("ply\nend_header\n", "", "the start keyword is empty")]
    public void Text_without_the_keyword_is_refused_without_a_line(string text, string keyword, string problem)
    {
        PLYReadException ex = Assert.Throws<PLYReadException>(() => _reader.Read(text, keyword));
        Assert.Equal((0, problem, problem), (ex.Line, ex.Problem, ex.Message));
    }

    [Fact]
    public void The_keyword_at_the_very_end_gives_no_points()
    {
        // The text ends at the keyword without a line feed, which is accepted and leaves no lines
        // to read.
        PLYPointsReader.VoxelPointData d = _reader.Read(Header, "end_header");
        Assert.Empty(d.vPoints);
        Assert.Equal(Int3.Zero, d.bounds);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(4, 3)]
    public void The_line_budget_takes_one_line_more_than_locker_then_warns(int lines, int expectedPoints)
    {
        Assert.Equal(2097152, PLYPointsReader.locker);
        int saved = PLYPointsReader.locker;
        PLYPointsReader.locker = 2;
        try
        {
            var text = new StringBuilder(Header + "\n");
            for (int i = 0; i < lines; i++)
            {
                text.Append(i).Append(" 0 0 255 0 0\n");
            }

            PLYPointsReader.VoxelPointData d = _reader.Read(text.ToString(), "end_header");

            // With locker at 2, three lines are taken. Two lines give two points and no warning;
            // four give three points and the warning, as 4 >= 3.
            Assert.Equal(System.Math.Min(lines, expectedPoints), d.vPoints.Count);
            bool warned = _world.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == "Further work is blocked. Check the 'Locker' parameter.");
            Assert.Equal(lines >= expectedPoints, warned);
        }
        finally
        {
            PLYPointsReader.locker = saved;
        }
    }

    [Fact]
    public void Many_lines_of_distinct_colours_are_each_listed_once()
    {
        _reader.manager = Manager(new Color(0, 0, 0, 1));
        const int n = 100_000;
        var text = new StringBuilder(Header + "\n", n * 24);
        for (int i = 0; i < n; i++)
        {
            // Every colour twice; the first of each pair is black, the manager's only type.
            int c = i / 2;
            // The index c is written as base-256 digits, red lowest, so each c gives another
            // colour; c ends at 49999, so blue stays 0.
            text.Append(i % 1000).Append(' ').Append(i / 1000).Append(" 0 ")
                .Append(c % 256).Append(' ').Append(c / 256 % 256).Append(' ').Append(c / 65536).Append('\n');
        }

        PLYPointsReader.VoxelPointData d = _reader.Read(text.ToString(), "end_header");

        Assert.Equal(n, d.vPoints.Count);
        // Of 50000 colours only black is known, leaving 49999 missing; the two black points are
        // the ones with type 1.
        Assert.Equal(n / 2 - 1, _reader.missingColors.Count);
        Assert.Equal(n / 2 - 1, _reader.missingColors.Distinct().Count());
        Assert.All(d.vPoints.Take(2), p => Assert.Equal(1, p.vColDataId));
        Assert.Equal(n - 2, d.vPoints.Count(p => p.vColDataId == PLYPointsReader.NoVoxelType));
        // x runs to 999 and the file's y to 99, which becomes the voxel's z, while the file's z is
        // 0: bounds (1000, 1, 100).
        Assert.Equal(new Int3(1000, 1, 100), d.bounds);
    }
}
