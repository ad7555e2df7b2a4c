/*
 * Tests the text format that drives input by frame number, and the per-frame state it writes to.
 * InputScript.Parse turns lines of frame, action and arguments into commands, and Apply plays one
 * frame's commands into an InputState, whose EndFrame then drops what belongs to that frame only.
 * A test therefore applies, reads and ends a frame in that order. Bad text has to fail in Parse,
 * before any frame runs.
 */
using System.Numerics;
using Pointfall.Platform.Input;

namespace Pointfall.Platform.Tests.Input;

public sealed class InputScriptTests
{
    private const string Script = """
        # walk forward, look right, scan
        0 keydown W
        2 mousemove 5 -3
        2 mousemove 1 1
        3 keyup w        # case does not matter
        4 key F
        5 mousedown left
        6 mouseup LEFT
        7 pointer down 100 50
        8 pointer move 120 60
        9 pointer up 130 70
        """;

    [Fact]
    public void Commands_apply_on_their_frames()
    {
        InputScript s = InputScript.Parse(Script, "walk.txt");
        var input = new InputState();
        var log = new List<string>();
        for (int f = 0; f <= 10; f++)
        {
            // The state is logged between Apply and EndFrame, because key edges and mouse deltas
            // last for one frame only and would be gone after EndFrame.
            s.Apply(f, input);
            log.Add($"{f}: W={input.GetKey(Key.W)} Fdown={input.GetKeyDown(Key.F)} Fup={input.GetKeyUp(Key.F)} d={input.MouseDelta} L={input.GetMouseButton(MouseButton.Left)} p={input.PointerPosition}");
            input.EndFrame();
        }
        Assert.Contains("True", log[0]);
        Assert.Contains("W=True", log[2]);
        // Both mousemove lines of frame 2 add up: (5, -3) + (1, 1) = (6, -2).
        Assert.Contains("d=<6, -2>", log[2]);
        Assert.Contains("W=False", log[3]);
        // The key action presses and releases within one frame, so both edges show in frame 4.
        Assert.Contains("Fdown=True Fup=True", log[4]);
        Assert.Contains("L=True", log[5]);
        Assert.Contains("L=False", log[6]);
        // A pointer press also holds the left mouse button, which stays down through the move and
        // is let go by the up in frame 9.
        Assert.Contains("L=True p=<100, 50>", log[7]);
        Assert.Contains("L=True p=<120, 60>", log[8]);
        Assert.Contains("L=False p=<130, 70>", log[9]);
        Assert.Equal(9, s.LastFrame);
    }

    [Fact]
    public void Lines_out_of_order_still_apply_on_their_frame()
    {
        InputScript s = InputScript.Parse("5 key A\n1 keydown B\n", "x");
        var input = new InputState();
        s.Apply(1, input);
        Assert.True(input.GetKey(Key.B));
        // The key line stands first in the text but belongs to frame 5, so it must not have been
        // lost when frame 1 was applied.
        s.Apply(5, input);
        Assert.True(input.GetKeyDown(Key.A));
    }

    [Theory]
    [InlineData("x key A", 1, "'x' is not a frame number")]
    [InlineData("-1 key A", 1, "is not a frame number")]
    [InlineData("3", 1, "missing action")]
    [InlineData("# ok\n3 jump", 2, "unknown action 'jump'")]
    [InlineData("3 key Q W", 1, "'key' takes 1 argument, got 2")]
    [InlineData("3 key Banana", 1, "unknown key 'Banana'")]
    [InlineData("3 key 12", 1, "unknown key '12'")]
    [InlineData("\n\n3 mousedown thumb", 3, "unknown mouse button 'thumb'")]
    [InlineData("3 mousemove 1 up", 1, "'up' is not a number")]
    [InlineData("3 mousemove 1 NaN", 1, "'NaN' is not a number")]
    [InlineData("3 pointer drag 1 2", 1, "pointer phase 'drag'")]
    [InlineData("3 pointer down 1", 1, "'pointer' takes 3 arguments, got 2")]
    public void Bad_lines_name_file_line_and_reason(string text, int line, string reason)
    {
        InputScriptException ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "moves.txt"));
        // Line numbers start at 1 and count blank and comment lines: two empty lines before the
        // bad one give 3.
        Assert.StartsWith($"moves.txt:{line}: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// A single digit names the digit key, so "7" gives Key.D7, while the longer number "12" is
    /// refused as an unknown key.
    /// </summary>
    [Theory]
    [InlineData("space", Key.Space)]
    [InlineData("F12", Key.F12)]
    [InlineData("7", Key.D7)]
    [InlineData("shift", Key.LeftShift)]
    [InlineData("Esc", Key.Escape)]
    [InlineData("RightCtrl", Key.RightCtrl)]
    public void Key_names_and_aliases(string name, Key expected)
    {
        Assert.True(InputScriptCommand.TryParseKey(name, out Key k));
        Assert.Equal(expected, k);
    }

    [Fact]
    public void Scroll_and_delta_clear_after_the_frame()
    {
        var input = new InputState();
        input.AddScroll(new Vector2(0f, 2f));
        input.AddMouseDelta(new Vector2(3f, 4f));
        input.EndFrame();
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }
}
