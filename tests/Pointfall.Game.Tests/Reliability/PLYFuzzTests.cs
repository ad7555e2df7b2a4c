/*
 * Builds PLY point texts from fixed seeds, damages some of them, and feeds them to one
 * PLYPointsReader whose manager knows only the palette colours. Generate returns a text together
 * with the points and bounds it must give; Mutate makes one to three edits, after which only the
 * general rules in CheckPromises can be held against the result. The first test calls Read
 * directly with both kinds of text, the second wraps random bytes around the keyword, and the
 * third goes through the read switch and a world step. The reader collects unknown colours across
 * reads, so CheckMissingColours looks at that shared list between and after runs.
 */
using System.Text;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Xunit.Abstractions;

namespace Pointfall.Game.Tests.Reliability;

/// <summary>
/// Generated point texts, most of them valid PLY with a few mutations, run through the reader:
/// every input either reads or is refused with a <see cref="PLYReadException"/> naming a line of
/// the text; nothing else escapes, and what is read keeps the reader's promises. Unmutated texts
/// must read exactly as generated. The seeds are fixed, so a failure names an input that can be
/// replayed.
/// </summary>
[Collection(nameof(Tools.PLYPointsReaderTests))]
public sealed class PLYFuzzTests
{
    /// <summary>
    /// About 1/255: turns a channel of 0 to 255 into a colour part of 0 to 1, so 128 becomes
    /// roughly 0.502.
    /// </summary>
    private const float ByteToUnit = 0.003921569f;

    /// <summary>Colours the manager knows, type k + 1 for entry k.</summary>
    private static readonly (int R, int G, int B)[] Palette = [(255, 0, 0), (0, 255, 0), (10, 20, 30), (128, 128, 128)];

    /// <summary>
    /// Inserted whole by Mutate. Many sit on an edge of number parsing: 1048577 is one past the
    /// largest coordinate, 2147483648 one past the largest int, 1e39 past the largest float, and
    /// "1,5" and the Arabic digits are numbers only under other rules.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "NaN", "nan", "Infinity", "-Infinity", "∞", "-0", "+0", "1e39", "1e-50", "255.0000001", "99999999999",
        "2147483648", "-2147483649", "1048577", "-1048577", "0x1F", "1,5", "١٢", "  ", "\t", "\r", "\r\n", "\n\n",
        "\0", "\uFFFD", "end_header", "end_header\n", ".", "-", "e5", "1.", ".5", "5e", "--1", "+-1",
    ];

    /// <summary>
    /// Replacement characters for single-character edits. Separators, digits and number signs
    /// dominate, so an edit often leaves something close to a number; the no-break space looks like
    /// a separator but is not the plain space.
    /// </summary>
    private static readonly char[] Alphabet = " \n\r\t-+.eE0123456789NaIx,\0\u00A0\uFFFD".ToCharArray();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so world, log and list of missing
    /// colours start fresh per test but are shared by all reads within one.
    /// </summary>
    private readonly World _world = new(seed: 5);
    private readonly PLYPointsReader _reader;
    private readonly ITestOutputHelper _output;

    public PLYFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        _world.Log.ConsoleEnabled = false;
        _reader = _world.CreateObject("Reader").AddComponent<PLYPointsReader>();
        VoxelManagerAttribute m = VoxelTestWorld.MakeManager(Palette.Length);
        for (int k = 0; k < Palette.Length; k++)
        {
            // Palette entry k goes to voxel[k + 1], which is why Generate expects id k + 1 for it:
            // (10, 20, 30) is entry 2 and must read as type 3.
            m.voxel[k + 1]!.color = Colour(Palette[k].R, Palette[k].G, Palette[k].B);
        }
        _reader.manager = m;
    }

    private static Color Colour(float r, float g, float b) => new(r * ByteToUnit, g * ByteToUnit, b * ByteToUnit, 1f);

    /// <summary>A valid text with the points it must give.</summary>
    private sealed record Sample(string Text, List<(Int3 Pos, int Id)> Points, Int3 Bounds);

    /// <summary>
    /// The order of the random draws is part of the input: adding, removing or moving one changes
    /// every later text of the same seed, and with it the counts the tests compare against.
    /// </summary>
    private static Sample Generate(Random rng)
    {
        var text = new StringBuilder();
        string eol = rng.Next(3) == 0 ? "\r\n" : "\n";
        // One text in ten has no points; the others have 3 to 15.
        int count = rng.Next(0, 10) == 0 ? 0 : rng.Next(3, 16);
        text.Append("ply").Append(eol).Append("format ascii 1.0").Append(eol);
        if (rng.Next(2) == 0)
        {
            text.Append("comment made by hand ").Append(rng.Next()).Append(eol);
        }
        text.Append("element vertex ").Append(count).Append(eol);
        foreach (string p in new[] { "float x", "float y", "float z", "uchar red", "uchar green", "uchar blue" })
        {
            text.Append("property ").Append(p).Append(eol);
        }
        text.Append("end_header");
        // With no points the text may stop right at the keyword, without a line end, and must
        // still read. With points the line end is required, or the first point would sit on the
        // keyword's line.
        if (count > 0 || rng.Next(2) == 0)
        {
            text.Append(eol);
        }
        var points = new List<(Int3, int)>();
        Int3 bounds = Int3.Zero;
        for (int i = 0; i < count; i++)
        {
            // Far only along x: three far axes would exceed the structure's cell limit.
            int x = Coordinate(rng, far: true), y = Coordinate(rng, far: false), z = Coordinate(rng, far: false);
            // Stays in force for a colour outside the palette; a palette colour, drawn two times
            // in three, replaces it below.
            int id = PLYPointsReader.NoVoxelType;
            int r, g, b;
            if (rng.Next(3) > 0)
            {
                int k = rng.Next(Palette.Length);
                (r, g, b) = Palette[k];
                id = k + 1;
            }
            else
            {
                // Odd channels never meet the palette's values.
                (r, g, b) = (1 + 2 * rng.Next(127), 1 + 2 * rng.Next(127), 1 + 2 * rng.Next(127));
            }
            // Channel varies the spelling, so 255 can appear as 255.0, 2.55e2, 00255 or +255, and
            // each form must still match the same palette colour.
            text.Append(x).Append(' ').Append(y).Append(' ').Append(z).Append(' ')
                .Append(Channel(r, rng)).Append(' ').Append(Channel(g, rng)).Append(' ').Append(Channel(b, rng));
            // One line in eight carries a single trailing space, which the reader must accept as
            // part of a valid line.
            if (rng.Next(8) == 0)
            {
                text.Append(' ');
            }
            // The last line may end without the keyword's style, but always with a line feed.
            text.Append(rng.Next(4) == 0 ? "\r\n" : eol);
            // The text's y and z change places and negatives are clamped to 0: "-3 2 1" must give
            // (0, 1, 2).
            points.Add((new Int3(System.Math.Max(x, 0), System.Math.Max(z, 0), System.Math.Max(y, 0)), id));
            // Bounds grow from the raw coordinate plus one, not the clamped one, so an axis with
            // only negative values keeps bound 0 although its points lie at 0. The line "-3 2 1"
            // alone gives (0, 2, 3).
            bounds = new Int3(System.Math.Max(bounds.X, x + 1), System.Math.Max(bounds.Y, z + 1), System.Math.Max(bounds.Z, y + 1));
        }
        return new Sample(text.ToString(), points, bounds);
    }

    /// <summary>
    /// Of twenty draws, one gives -1 to -49, one the negative coordinate limit, and one, only when
    /// far, a cell among the last three of the longest allowed axis; its top value makes the bound
    /// exactly MaxCellsPerAxis. Without far that draw falls through to 0 to 39 like the rest.
    /// </summary>
    private static int Coordinate(Random rng, bool far) => rng.Next(20) switch
    {
        0 => -rng.Next(1, 50),
        1 when far => VoxelStructureAttributes.MaxCellsPerAxis - 1 - rng.Next(3),
        2 => -PLYPointsReader.MaxCoordinate,
        _ => rng.Next(0, 40),
    };

    /// <summary>A channel value written the ways exporters write it: plain, with decimals, with an exponent, or padded with zeros.</summary>
    private static string Channel(int v, Random rng) => rng.Next(6) switch
    {
        0 => v + ".0",
        1 => v == 0 ? "0e0" : (v / 100.0).ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "e2",
        2 => "00" + v,
        3 => "+" + v,
        _ => v.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The result may still be valid, for instance when a line is swapped with itself, so callers
    /// must not expect a refusal.
    /// </summary>
    private static string Mutate(string text, Random rng)
    {
        var s = new StringBuilder(text);
        int edits = 1 + rng.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : rng.Next(s.Length);
            switch (rng.Next(8))
            {
                case 0:
                    // An earlier cut at position 0 can leave the text empty, and indexing or
                    // removing from an empty builder throws. Inserting at 0 needs no such guard.
                    if (s.Length > 0)
                    {
                        s[at] = Alphabet[rng.Next(Alphabet.Length)];
                    }
                    break;
                case 1:
                    if (s.Length > 0)
                    {
                        s.Remove(at, 1);
                    }
                    break;
                case 2:
                    s.Insert(at, Tokens[rng.Next(Tokens.Length)]);
                    break;
                case 3:
                    s.Length = at;
                    break;
                case 4:
                    // Stays below 0xD800, where the surrogates begin, so the inserted character is
                    // a complete one.
                    s.Insert(at, (char)rng.Next(0, 0xD800));
                    break;
                case 5:
                    // Changes every occurrence, leaving the text without a keyword in the exact
                    // case the reader looks for, unless a later edit inserts one.
                    s.Replace("end_header", rng.Next(2) == 0 ? "end_headr" : "END_HEADER");
                    break;
                case 6:
                    // Double one space: the "two spaces in a row" fault.
                    int sp = s.ToString().IndexOf(' ', at);
                    if (sp >= 0)
                    {
                        s.Insert(sp, ' ');
                    }
                    break;
                default:
                    // Splitting at the line feed only keeps a carriage return with its line when
                    // two lines change places. A header line can land among the points, or the
                    // keyword move up or down.
                    string[] lines = s.ToString().Split('\n');
                    int a = rng.Next(lines.Length), b = rng.Next(lines.Length);
                    (lines[a], lines[b]) = (lines[b], lines[a]);
                    s.Clear().Append(string.Join('\n', lines));
                    break;
            }
        }
        return s.ToString();
    }

    [Fact]
    public void Ten_thousand_generated_texts_read_or_are_refused_with_a_line_and_valid_ones_read_exactly()
    {
        var rng = new Random(20261223);
        int valid = 0, refused = 0, readMutated = 0, deep = 0;
        for (int i = 0; i < 10_000; i++)
        {
            if (i % 500 == 499)
            {
                // The list of unknown colours grows with every read; check and restart it now and then.
                Assert.NotEmpty(_reader.missingColors);
                // Must run before the list is cleared, as the colours gathered by the last reads
                // would otherwise go unchecked.
                CheckMissingColours();
                _reader.missingColors.Clear();
            }
            Sample sample = Generate(rng);
            // Seven texts in ten are damaged, leaving about 3,000 of the 10,000 valid; the floor
            // of 2,500 at the end leaves room for chance.
            bool mutate = rng.Next(10) < 7;
            string text = mutate ? Mutate(sample.Text, rng) : sample.Text;
            // Built before the read so that each failure message carries the input, whichever
            // check fails.
            string where = $"input {i}: {Escape(text)}";
            PLYPointsReader.VoxelPointData? data = null;
            try
            {
                data = _reader.Read(text, "end_header");
            }
            catch (PLYReadException ex)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(ex.Problem), where);
                // A text with n line feeds has at most n + 1 lines; 0 stands for a fault that
                // belongs to no line, such as a missing keyword.
                Assert.InRange(ex.Line, 0, text.Count(static c => c == '\n') + 1);
                Assert.Equal(ex.Line > 0 ? $"line {ex.Line}: {ex.Problem}" : ex.Problem, ex.Message);
                // A fault past the header lines shows that the parse got into the point lines; so
                // does a count that disagrees with the header, found once every point line is read.
                if (ex.Line > 9 || ex.Problem.Contains("('element vertex", StringComparison.Ordinal))
                {
                    deep++;
                }
            }
            catch (Exception ex)
            {
                // An assertion that fails inside the catch above does not arrive here, because
                // sibling catch clauses do not guard each other.
                Assert.Fail($"{where}\nescaped as {ex.GetType().Name}: {ex}");
            }
            if (data is null)
            {
                // Only a mutated text may be refused.
                Assert.False(!mutate, $"a valid text was refused: {where}");
                continue;
            }
            CheckPromises(data, text, where);
            if (mutate)
            {
                readMutated++;
                continue;
            }
            valid++;
            // Compares order as well as content: the reader must return points in line order, each
            // with its clamped position and type id.
            Assert.True(sample.Points.SequenceEqual(data.vPoints.Select(static p => (p.vPos, p.vColDataId))), where);
            Assert.Equal(sample.Bounds, data.bounds);
        }
        CheckMissingColours();
        _output.WriteLine($"valid {valid}, read after mutation {readMutated}, refused {refused} ({deep} in point lines)");
        // The mix must exercise all three outcomes, and most refusals must come from the point lines.
        Assert.True(valid > 2_500 && readMutated > 500 && refused > 3_000, $"valid {valid}, read after mutation {readMutated}, refused {refused}");
        // The generated header has nine lines before the keyword, ten with the comment. If most
        // refusals came from there, the point parser would hardly be tested.
        Assert.True(deep > refused / 2, $"{deep} of {refused} refusals came from point lines");
    }

    [Fact]
    public void Random_bytes_around_the_keyword_are_read_or_refused_and_nothing_else()
    {
        var rng = new Random(77);
        for (int i = 0; i < 2_000; i++)
        {
            byte[] bytes = new byte[rng.Next(0, 200)];
            rng.NextBytes(bytes);
            // Latin-1 turns each byte into exactly one character, U+0000 to U+00FF. The last case
            // below decodes as UTF-8 instead, where malformed bytes become U+FFFD.
            string noise = Encoding.Latin1.GetString(bytes);
            string text = rng.Next(4) switch
            {
                0 => noise,
                1 => "end_header\n" + noise,
                2 => noise + "end_header\n" + noise,
                _ => "end_header\n0 0 0 255 0 0\n" + Encoding.UTF8.GetString(bytes) + "\n",
            };
            try
            {
                // A failed promise still fails the test from inside this try, since only
                // PLYReadException is caught.
                CheckPromises(_reader.Read(text, "end_header"), text, $"input {i}");
            }
            catch (PLYReadException ex)
            {
                Assert.InRange(ex.Line, 0, text.Count(static c => c == '\n') + 1);
            }
        }
        CheckMissingColours();
    }

    [Fact]
    public void Through_the_read_switch_a_refused_text_keeps_the_earlier_points_every_time()
    {
        var rng = new Random(9);
        _reader.input = "end_header\n1 2 3 255 0 0\n";
        _reader.read = true;
        // The switch is acted on during the world step, not when it is set, so results can be
        // looked at only after stepping.
        _world.Step();
        PLYPointsReader.VoxelPointData good = _reader.vPData;
        Assert.Single(good.vPoints);
        int errors = 0;
        for (int i = 0; i < 500; i++)
        {
            string text = Mutate(Generate(rng).Text, rng);
            // Put back before each round, because a mutated text that reads replaces the data;
            // without this the Same check after a later refusal would compare with the wrong
            // object.
            _reader.vPData = good;
            int before = Errors();
            _reader.input = text;
            _reader.read = true;

            _world.Step();

            Assert.False(_reader.read);
            bool failed = Errors() > before;
            if (failed)
            {
                errors++;
                Assert.Same(good, _reader.vPData);
                // The object being the same is not enough: its contents must be untouched too. "1
                // 2 3" was stored as (1, 3, 2).
                Assert.Equal(new Int3(1, 3, 2), Assert.Single(good.vPoints).vPos);
            }
            else
            {
                Assert.NotSame(good, _reader.vPData);
            }
        }
        // Needs at least 100 refusals and at least one successful read, so both branches above
        // have run.
        Assert.InRange(errors, 100, 499);
        Assert.Equal(0, _world.Log.ExceptionCount);
    }

    /// <summary>Error lines logged so far, repeats included (the log folds a repeat into the entry before).</summary>
    private int Errors() => _world.Log.Entries.Where(static e => e.Level == LogLevel.Error && e.Message.StartsWith("PLY: 'Reader': the read stopped at", StringComparison.Ordinal)).Sum(static e => e.Count);

    /// <summary>What any successful read promises, whatever the text.</summary>
    private void CheckPromises(PLYPointsReader.VoxelPointData data, string text, string where)
    {
        // Counted from the first occurrence of the keyword to the end of the text. A read that
        // succeeds needs the keyword there.
        int afterKeyword = text.Length - text.IndexOf("end_header", StringComparison.Ordinal);
        // Each point line has to end in a line feed, so the feeds after the keyword are an upper
        // limit for the points.
        Assert.True(data.vPoints.Count <= text.AsSpan(text.Length - afterKeyword).Count('\n'), where);
        foreach (PLYPointsReader.VoxelPointData.VoxelPoint p in data.vPoints)
        {
            Assert.True(p.vPos.X >= 0 && p.vPos.Y >= 0 && p.vPos.Z >= 0, where);
            // The floor of 1 covers an axis with only negative coordinates, whose bound is 0 while
            // its clamped points lie at 0.
            Assert.True(p.vPos.X < System.Math.Max(data.bounds.X, 1) && p.vPos.Y < System.Math.Max(data.bounds.Y, 1) && p.vPos.Z < System.Math.Max(data.bounds.Z, 1), where);
            Assert.InRange(p.vColDataId, PLYPointsReader.NoVoxelType, Palette.Length);
        }
        // A bound is a coordinate plus one, hence one more than the coordinate limit.
        Assert.True(data.bounds.X <= PLYPointsReader.MaxCoordinate + 1 && data.bounds.Y <= PLYPointsReader.MaxCoordinate + 1 && data.bounds.Z <= PLYPointsReader.MaxCoordinate + 1, where);
    }

    /// <summary>Every colour listed as missing is a real colour, matches no palette entry and is listed once.</summary>
    private void CheckMissingColours()
    {
        List<Color> missing = _reader.missingColors;
        foreach (Color c in missing)
        {
            Assert.True(c.R is >= 0f and <= 1f && c.G is >= 0f and <= 1f && c.B is >= 0f and <= 1f && c.A == 1f, c.ToString());
            Assert.Equal(PLYPointsReader.NoVoxelType, _reader.GetManagerColor(c));
        }
        for (int i = 0; i < missing.Count; i++)
        {
            // Looking a colour up must lead back to its own index. Were a colour listed twice,
            // both lookups would give the same index and one of them would fail.
            Assert.Equal(i, _reader.GetMissingColor(missing[i]));
        }
    }

    private static string Escape(string s)
    {
        var b = new StringBuilder();
        foreach (char c in s.Length > 600 ? s[..600] : s)
        {
            b.Append(c is >= ' ' and < '\u007f' ? c.ToString() : $"\\u{(int)c:X4}");
        }
        return b.ToString();
    }
}
