using Pointfall.Desktop.CommandLine;
using Pointfall.Game.Level;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop;

/// <summary>
/// <c>generate-content [DIR]</c>: regenerates the level's assets and the game scene into the
/// content folder (or DIR) and lists the files written. The generated files are committed; running
/// the command again reproduces them exactly.
/// </summary>
public static class ContentCommand
{
    public const string Name = "generate-content";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 1)
        {
            stderr.WriteLine($"pointfall: usage: {Name} [CONTENT_DIR]");
            return ExitCodes.Usage;
        }
        string dir = args.Count == 1 ? args[0] : DataFolders.ResolveContentDir();
        try
        {
            IReadOnlyList<string> files = ContentGenerator.Generate(dir);
            stdout.WriteLine($"CONTENT: wrote {files.Count} files under {Path.GetFullPath(dir)}");
            return ExitCodes.Ok;
        }
        catch (ArgumentException ex)
        {
            stderr.WriteLine(LogText.Escape($"pointfall: {Name}: {ex.Message}"));
            return ExitCodes.Usage;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
        {
            stderr.WriteLine(LogText.Escape($"pointfall: {Name}: {ex.Message}"));
            return ExitCodes.Failed;
        }
    }
}
