/*
 * Runs the two voxel-model commands of the command line. Import and Export hand their arguments to
 * one shared parser, which either fills in three paths or prints an error and returns an exit
 * code. On success StructureImport does the conversion, working on the given content root or, when
 * that is null, on the resolved content directory. PlyImportCommand.Report then turns the result
 * into the command's return value.
 */
using Pointfall.Desktop.CommandLine;
using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// <c>import-vox FILE --structure ASSET --manager ASSET</c> reads a voxel editor's model into a
/// structure asset (creating or replacing it), matching its palette against the voxel manager;
/// <c>export-vox --structure ASSET --manager ASSET FILE</c> writes a structure out as such a model
/// with the types' colours as its palette (<see cref="StructureImport"/>). Exit codes: 0 done, 1 the
/// result could not be saved, 2 bad arguments or input (nothing written).
/// </summary>
public static class VoxCommands
{
    public const string ImportName = "import-vox";

    public const string ExportName = "export-vox";

    public const string ImportUsage = "Usage: Pointfall.Desktop import-vox FILE --structure ASSET --manager ASSET";

    public const string ExportUsage = "Usage: Pointfall.Desktop export-vox --structure ASSET --manager ASSET FILE";

    public static int Import(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        // A non-null value is the exit code of a parse that has already printed its error. Null
        // guarantees that all three paths are set, which the ! operators below rely on.
        if (Arguments(args, ImportName, ImportUsage, stderr, out string? file, out string? structurePath, out string? managerPath) is { } bad)
        {
            return bad;
        }
        StructureImportResult result = StructureImport.ForContent(contentRoot ?? DataFolders.ResolveContentDir()).ImportVox(file!, structurePath!, managerPath!);
        return PlyImportCommand.Report(ImportName, result, stdout, stderr);
    }

    public static int Export(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        if (Arguments(args, ExportName, ExportUsage, stderr, out string? file, out string? structurePath, out string? managerPath) is { } bad)
        {
            return bad;
        }
        StructureImportResult result = StructureImport.ForContent(contentRoot ?? DataFolders.ResolveContentDir()).ExportVox(structurePath!, managerPath!, file!);
        return PlyImportCommand.Report(ExportName, result, stdout, stderr);
    }

    /// <summary>
    /// Accepts the switches and the single file in any order. A repeated switch overwrites its
    /// earlier value, but a second file is refused. After a failure the out values may be partly
    /// filled.
    /// </summary>
    private static int? Arguments(IReadOnlyList<string> args, string name, string usage, TextWriter stderr,
        out string? file, out string? structurePath, out string? managerPath)
    {
        file = structurePath = managerPath = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "--structure" or "--manager")
            {
                // Refusing a value that begins with two dashes makes "--structure --manager x"
                // report a missing path instead of taking "--manager" as the asset.
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail(stderr, name, $"{a} needs an asset path.", usage);
                }
                if (a == "--structure")
                {
                    // The increment also consumes the path, so the loop does not take it for the
                    // file.
                    structurePath = args[++i];
                }
                else
                {
                    managerPath = args[++i];
                }
            }
            else if (a.StartsWith('-') || file is not null)
            {
                return Fail(stderr, name, a.StartsWith('-') ? $"unknown switch '{a}'." : $"unexpected argument '{a}'.", usage);
            }
            else
            {
                file = a;
            }
        }
        if (file is null || structurePath is null || managerPath is null)
        {
            // Names one missing argument at a time: the file, then the structure, then the
            // manager.
            return Fail(stderr, name, file is null ? "no .vox file given." : $"{(structurePath is null ? "--structure" : "--manager")} is missing.", usage);
        }
        return null;
    }

    private static int Fail(TextWriter stderr, string name, string message, string usage)
    {
        // The message can quote an argument as typed, so it is escaped before printing.
        stderr.WriteLine($"pointfall: {name}: {LogText.Escape(message)}");
        stderr.WriteLine(usage);
        return ExitCodes.Usage;
    }
}
