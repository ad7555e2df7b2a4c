namespace Pointfall.Desktop.CommandLine;

/// <summary>
/// What the program and each of its commands return to the shell; scripts tell a bad command line
/// (nothing was done) from a failure part-way through by these.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run or the command did what was asked.</summary>
    public const int Ok = 0;

    /// <summary>It failed at run time: a file could not be written, a scene could not be loaded.</summary>
    public const int Failed = 1;

    /// <summary>Bad arguments or bad input; nothing was written.</summary>
    public const int Usage = 2;
}
