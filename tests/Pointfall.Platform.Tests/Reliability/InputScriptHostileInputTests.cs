/*
 * Feeds the input script parser with broken, random, oversized and binary text and checks that it
 * either succeeds or throws an InputScriptException in a fixed shape. Fixed rows pin the exact
 * reason for single mistakes, and a seeded loop of random edits covers combinations of them.
 * Scripts that parse are also applied to an input state frame by frame, so a fault that shows only
 * when running is caught too. The last test goes through files, where size and undecodable bytes
 * matter.
 */
using System.Text;
using Pointfall.Platform.Input;
using Pointfall.Platform.Tests.Storage;

namespace Pointfall.Platform.Tests.Reliability;

/// <summary>
/// Scripts with bad lines: the first one is reported as "file:line: reason", with the offending
/// text shown short and printable; nothing else is thrown, and a good script beside them still runs.
/// </summary>
public sealed class InputScriptHostileInputTests
{
    public static TheoryData<string, int, string> BadLines => new()
    {
        // script text, line reported, reason
        { "0 keydown W\n1 jump\n", 2, "unknown action 'jump' (keydown, keyup, key, mousemove, mousedown, mouseup, pointer, touch)." },
        { "1 KEYDOWN\n", 1, "'keydown' takes 1 argument, got 0." },
        { "1 mousemove 3\n", 1, "'mousemove' takes 2 arguments, got 1." },
        { "1 pointer\n", 1, "'pointer' takes 3 arguments, got 0." },
        { "7\n", 1, "missing action after the frame number." },
        { "-1 key A\n", 1, "'-1' is not a frame number (frames count from 0; a negative frame never comes)." },
        { "-99999999999999999999 key A\n", 1, "'-99999999999999999999' is not a frame number (frames count from 0; a negative frame never comes)." },
        { "9223372036854775808 key A\n", 1, "'9223372036854775808' is not a frame number (beyond the last frame a script can name, 9223372036854775807)." },
        { "1.5 key A\n", 1, "'1.5' is not a frame number (expected FRAME ACTION ARGS)." },
        { "+3 key A\n", 1, "'+3' is not a frame number (expected FRAME ACTION ARGS)." },
        { "0x10 key A\n", 1, "'0x10' is not a frame number (expected FRAME ACTION ARGS)." },
        { "- key A\n", 1, "'-' is not a frame number (expected FRAME ACTION ARGS)." },
        { "١ key A\n", 1, "'\\u0661' is not a frame number (expected FRAME ACTION ARGS)." },
        { "1 mousemove 1e39 0\n", 1, "'1e39' is not a number." },
        { "1 mousemove Infinity 0\n", 1, "'Infinity' is not a number." },
        { "1 mousemove 0 -NaN\n", 1, "'-NaN' is not a number." },
        { "1 mousemove 1,5 0\n", 1, "'1,5' is not a number." },
        { "1 pointer down 0x10 0\n", 1, "'0x10' is not a number." },
        { "1 key A,B\n", 1, "unknown key 'A,B'." },
        { "1 key +1\n", 1, "unknown key '+1'." },
        { "1 key None\n", 1, "unknown key 'None'." },
        { "1 key 0x41\n", 1, "unknown key '0x41'." },
        { "1 key -5\n", 1, "unknown key '-5'." },
        { "1 mousedown 1\n", 1, "unknown mouse button '1' (left, right or middle)." },
        { "1 pointer drag 1 1\n", 1, "pointer phase 'drag' must be down, move or up." },
        { "\0\u0001\u001b[2J key A\n", 1, "'\\u0000\\u0001\\u001B[2J' is not a frame number (expected FRAME ACTION ARGS)." },
        { "1 key \u001b]0;owned\u0007\n", 1, "unknown key '\\u001B]0;owned\\u0007'." },
        { "0 key A\r\n\r\n2 key\r\n", 3, "'key' takes 1 argument, got 0." },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_named_with_the_file_the_line_and_the_reason(string text, int line, string reason)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "play.txt"));
        Assert.StartsWith($"play.txt:{line}: {reason}", ex.Message);
    }

    [Fact]
    public void A_token_of_any_length_is_shown_cut_short()
    {
        string garbage = new('x', 100_000);
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse($"1 {garbage} A\n", "play.txt"));
        // Of the 100,000 characters the message keeps 32 and adds "...", so a huge token cannot
        // flood the log.
        Assert.Equal($"play.txt:1: unknown action '{new string('x', 32)}...' (keydown, keyup, key, mousemove, mousedown, mouseup, pointer, touch).", ex.Message);
    }

    [Fact]
    public void Five_thousand_mutated_scripts_parse_or_name_one_of_their_lines_and_nothing_else()
    {
        const string good = "# walk, look, scan\n0 keydown W\n2 mousemove 5 -3\n3 keyup w\n4 key F\n5 mousedown left\n6 mouseup right\n7 pointer down 100 50\n8 pointer up 130 70\n";
        string[] tokens = ["-", "1e39", "NaN", "key", "pointer", "A,B", "\0", "\u001b", "#", "\n", "\r\n", " ", "99999999999999999999", "-1", "left"];
        // The fixed seed repeats the same edits on each run, so a failure can be reproduced.
        var rng = new Random(31);
        int parsed = 0, refused = 0;
        for (int i = 0; i < 5_000; i++)
        {
            var s = new StringBuilder(good);
            // Makes one to three edits, and stops early once the text is empty, since there is
            // then no position left to pick.
            for (int e = 1 + rng.Next(3); e > 0 && s.Length > 0; e--)
            {
                int at = rng.Next(s.Length);
                switch (rng.Next(4))
                {
                    case 0: s[at] = (char)rng.Next(0, 0x3000); break;
                    case 1: s.Remove(at, 1); break;
                    case 2: s.Insert(at, tokens[rng.Next(tokens.Length)]); break;
                    // Cuts the script off at this position; position 0 empties it.
                    default: s.Length = at; break;
                }
            }
            string text = s.ToString();
            try
            {
                InputScript script = InputScript.Parse(text, "m.txt");
                parsed++;
                var input = new InputState();
                // The unedited script uses frames 0 to 8, so 0 to 10 plays it to its end and a
                // little past it. A frame number that an edit has pushed beyond 10 is parsed but
                // not played.
                for (long f = 0; f <= 10; f++)
                {
                    script.Apply(f, input);
                    input.EndFrame();
                }
            }
            catch (InputScriptException ex)
            {
                refused++;
                // "m.txt:" is six characters long and its colon has no space after it, so the
                // first ": " ends the line number. In "m.txt:4: unknown key" it is found at 7, and
                // the slice from 6 to 7 is "4".
                int colon = ex.Message.IndexOf(": ", StringComparison.Ordinal);
                Assert.True(ex.Message.StartsWith("m.txt:", StringComparison.Ordinal) && colon > 6, ex.Message);
                // The highest line number is one more than the count of newlines, because text may
                // follow the last one.
                Assert.InRange(int.Parse(ex.Message[6..colon], System.Globalization.CultureInfo.InvariantCulture), 1, text.Count(static c => c == '\n') + 1);
                Assert.True(ex.Message.Length < 200 && !ex.Message.Any(char.IsControl), ex.Message);
            }
        }
        // Keeps the test meaningful: if nearly all edits were harmless, or nearly all fatal, one
        // of the two branches would hardly be exercised.
        Assert.True(parsed > 500 && refused > 2_500, $"parsed {parsed}, refused {refused}");
    }

    [Fact]
    public void A_file_too_large_for_a_script_or_without_an_end_is_refused_unread()
    {
        using var dir = new TempFolder();
        string big = dir.File("big.txt");
        using (var w = new StreamWriter(big))
        {
            string line = "0 mousemove 1 1\n";
            // Goes on while the total is still within the limit, so the file ends just above it,
            // by at most one 16-byte line. The lines are valid, which leaves size as the only
            // ground for refusal.
            for (long written = 0; written <= InputScript.MaxScriptBytes; written += line.Length)
            {
                w.Write(line);
            }
        }
        Assert.Equal($"{big}: the script is larger than 32 MB; is it a script?", Assert.Throws<InputScriptException>(() => InputScript.Load(big)).Message);
        // This device exists only on Unix-like systems and never reaches an end, so the loader
        // must stop by itself after a bounded amount.
        if (File.Exists("/dev/zero"))
        {
            Assert.Equal("/dev/zero: the script is larger than 32 MB; is it a script?", Assert.Throws<InputScriptException>(() => InputScript.Load("/dev/zero")).Message);
        }
        string binary = dir.File("binary.txt");
        // 0xFF and 0xFE cannot occur in UTF-8 and each is decoded to U+FFFD; 0x0A ends the first
        // line, so the whole token before it appears in the message, escaped.
        File.WriteAllBytes(binary, [0x7F, (byte)'E', (byte)'L', (byte)'F', 0x02, 0x01, 0x01, 0x00, 0xFF, 0xFE, 0x0A]);
        Assert.Equal($"{binary}:1: '\\u007FELF\\u0002\\u0001\\u0001\\u0000\\uFFFD\\uFFFD' is not a frame number (expected FRAME ACTION ARGS).", Assert.Throws<InputScriptException>(() => InputScript.Load(binary)).Message);
    }
}
