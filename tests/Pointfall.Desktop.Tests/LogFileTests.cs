/*
 * Checks LogFile, which copies a Log's lines into a file in a given folder. The first test writes
 * lines of several levels, disposes the file and reads it back, expecting detail lines in full but
 * repeated errors thinned out. The second opens a file in a folder that doesn't exist and expects
 * null plus a line in the log itself.
 */
using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Tests;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests never share a folder and Dispose
    /// removes just the one made here.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pf-logfile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_file_holds_every_line_the_quiet_console_leaves_out_and_folds_an_error_storm()
    {
        var log = new Log { ConsoleOut = TextWriter.Null, ConsoleError = TextWriter.Null };
        // The using block ends before the file is read back, so the writer has been closed by
        // then.
        using (LogFile file = LogFile.Open(log, _dir)!)
        {
            log.Info("SCENE: started 'Menu'");
            log.Detail("DEBUG LOG: \n\nADS: initialised\n");
            for (int i = 0; i < 12; i++)
            {
                // A detail line sits between the errors, so the same error is never logged twice
                // in a row and folding can't rely on neighbouring lines.
                log.Detail("Player death");
                log.Error("EXCEPTION: boom");
            }
        }
        string[] lines = File.ReadAllLines(Path.Combine(_dir, LogFile.FileName));

        Assert.Contains(lines, static l => l.EndsWith("INFO  SCENE: started 'Menu'", StringComparison.Ordinal));
        // The message contains line breaks, so its first part must appear as a line of its own,
        // trailing space included.
        Assert.Contains(lines, static l => l.EndsWith("DETAIL DEBUG LOG: ", StringComparison.Ordinal));
        Assert.Equal(12, lines.Count(static l => l.EndsWith("DETAIL Player death", StringComparison.Ordinal)));
        // Errors repeating anywhere in the log are written at 1 and 10, as the console shows them.
        Assert.Equal(2, lines.Count(static l => l.Contains("ERROR EXCEPTION: boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_leaves_the_program_without_one_and_says_so()
    {
        var log = new Log { ConsoleOut = TextWriter.Null, ConsoleError = TextWriter.Null };
        // The parent folder is missing too, so the file can't be created there.
        Assert.Null(LogFile.Open(log, Path.Combine(_dir, "missing", "deeper")));
        Assert.True(log.Contains("LOG: cannot write"));
    }
}
