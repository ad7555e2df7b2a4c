/*
 * Checks how Log splits information lines from detail lines. Both kinds are kept as entries and
 * raise EntryLogged, but details reach the console only when ConsoleShowsDetail is set. Make
 * points the log at a StringWriter so that the exact console text can be compared.
 */
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Tests.Core;

public sealed class LogConsoleTests
{
    private static (Log Log, StringWriter Out) Make(bool verbose)
    {
        var output = new StringWriter();
        // Both console streams share one writer, so the captured text keeps the order in which
        // lines were written.
        var log = new Log { ConsoleOut = output, ConsoleError = output, ConsoleShowsDetail = verbose };
        return (log, output);
    }

    [Theory]
    [InlineData(false, "ADS: initialised\nLANDING: 10.1 m/s, 34 damage\n")]
    [InlineData(true, "ADS: initialised\nDEBUG LOG: \n\nADS: initialised\n\n10.1\nLANDING: 10.1 m/s, 34 damage\n")]
    public void Detail_lines_stay_in_the_log_and_reach_the_console_only_when_verbose(bool verbose, string console)
    {
        (Log log, StringWriter output) = Make(verbose);
        var seen = new List<LogEntry>();
        log.EntryLogged += seen.Add;

        log.Info("ADS: initialised");
        log.Detail("DEBUG LOG: \n\nADS: initialised\n");
        log.Detail("10.1");
        log.Info("LANDING: 10.1 m/s, 34 damage");

        Assert.Equal(console, output.ToString().ReplaceLineEndings("\n"));
        Assert.Equal([false, true, true, false], log.Entries.Select(static e => e.IsDetail));
        Assert.Equal(4, seen.Count);
        Assert.True(log.Contains("DEBUG LOG: "));
    }

    [Fact]
    public void A_detail_and_an_information_line_of_the_same_text_are_not_folded_together()
    {
        (Log log, StringWriter output) = Make(verbose: false);
        log.Detail("Player death");
        log.Detail("Player death");
        log.Info("Player death");

        // The two equal details fold into one entry with a Count of 2. The information line
        // differs in kind, so it starts a new entry with a Count of 1.
        Assert.Equal([2, 1], log.Entries.Select(static e => e.Count));
        Assert.Equal("Player death\n", output.ToString().ReplaceLineEndings("\n"));
    }
}
