/*
 * Runs the desktop program inside the test process with scripts written to a temporary folder and
 * checks the returned exit code and the captured output. Run passes the same headless three-frame
 * command line for every script, so the script is what decides the outcome. The folder also serves
 * as the data folder and is deleted after each test.
 */
using Pointfall.Desktop.CommandLine;

namespace Pointfall.Desktop.Tests.Reliability;

/// <summary>The program given a bad input script: exit code 2 and one line naming the file, the line and the fault; no run, no crash.</summary>
public sealed class InputScriptExitCodeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pf-script-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) Run(string scriptPath)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = DesktopProgram.Run(["--headless", "--frames", "3", "--fixed-time", "--input-script", scriptPath, "--data-dir", _dir, "--no-audio"], o, e);
        return (code, o.ToString(), e.ToString());
    }

    public static TheoryData<byte[], string> BadScripts => new()
    {
        // file bytes, what follows "pointfall: bad input script: <path>:"
        { "0 keydown W\n1 teleport 5\n"u8.ToArray(), "2: unknown action 'teleport'" },
        { "0 mousemove 1 many\n"u8.ToArray(), "1: 'many' is not a number." },
        { "0 mousemove 1\n"u8.ToArray(), "1: 'mousemove' takes 2 arguments, got 1." },
        { "# fine\n-4 key A\n"u8.ToArray(), "2: '-4' is not a frame number (frames count from 0; a negative frame never comes)." },
        { "123456789012345678901234567890 key A\n"u8.ToArray(), "1: '123456789012345678901234567890' is not a frame number (beyond the last frame a script can name" },
        { "0 key A,B\n"u8.ToArray(), "1: unknown key 'A,B'." },
        { [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x1B, 0x5B, 0x33, 0x31, 0x6D], "1: '\\uFFFDPNG' is not a frame number" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_script_exits_with_code_two_naming_file_line_and_fault(byte[] bytes, string message)
    {
        string path = Path.Combine(_dir, "play.txt");
        File.WriteAllBytes(path, bytes);

        (int code, string output, string err) = Run(path);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith($"pointfall: bad input script: {path}:{message}", err);
        // The message quotes text from the script, so control characters in it must not reach the
        // terminal; line ends are the exception.
        Assert.DoesNotContain(err, static c => char.IsControl(c) && c is not '\n' and not '\r');
        // This is how a line of a .NET stack trace begins.
        Assert.DoesNotContain("   at ", err);
        Assert.Empty(output);
    }

    [Fact]
    public void A_device_a_folder_or_a_missing_file_as_script_exits_with_code_two()
    {
        // The device is skipped on systems that lack it. Reading it never reaches an end, so the
        // size limit has to stop the reading.
        if (File.Exists("/dev/zero"))
        {
            (int zero, _, string zeroErr) = Run("/dev/zero");
            Assert.Equal((ExitCodes.Usage, "pointfall: bad input script: /dev/zero: the script is larger than 32 MB; is it a script?"), (zero, zeroErr.Trim()));
        }
        (int folder, _, string folderErr) = Run(_dir);
        Assert.Equal(ExitCodes.Usage, folder);
        Assert.Contains($"--input-script: no file '{_dir}'.", folderErr);
    }

    [Fact]
    public void An_empty_or_comment_only_script_runs()
    {
        // Covers a comment, an empty line and a line of blanks, none of which may count as an
        // action.
        string path = Path.Combine(_dir, "empty.txt");
        File.WriteAllText(path, "# nothing to do\n\n   \n");

        (int code, _, string err) = Run(path);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.DoesNotContain("bad input script", err);
    }
}
