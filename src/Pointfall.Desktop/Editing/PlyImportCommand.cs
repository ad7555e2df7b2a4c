using System.Globalization;
using Pointfall.Desktop.CommandLine;
using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// <c>import-ply FILE --structure ASSET --manager ASSET [--scale N]</c>: reads a PLY point file
/// (ASCII, or binary in either byte order, whose positions are multiplied by N voxels per unit) and
/// replaces (or creates) a structure asset with its points, matching colours against the voxel
/// manager asset (<see cref="StructureImport.ImportPly"/>). Prints the points read and stored and the
/// colours that match no voxel type. Exit codes: 0 imported, 1 the asset could not be saved, 2 bad
/// arguments or input.
/// </summary>
public static class PlyImportCommand
{
    public const string Name = "import-ply";

    public const string Usage = "Usage: Pointfall.Desktop import-ply FILE --structure ASSET --manager ASSET [--scale VOXELS_PER_UNIT]";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        string? file = null, structurePath = null, managerPath = null;
        float scale = 1f;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--scale")
            {
                if (i + 1 >= args.Count || !float.TryParse(args[i + 1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out scale) ||
                    !(scale > 0f) || !float.IsFinite(scale))
                {
                    return Fail(stderr, "--scale needs a positive number of voxels per unit of the file.", usage: true);
                }
                i++;
            }
            else if (a is "--structure" or "--manager")
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail(stderr, $"{a} needs an asset path.", usage: true);
                }
                if (a == "--structure")
                {
                    structurePath = args[++i];
                }
                else
                {
                    managerPath = args[++i];
                }
            }
            else if (a.StartsWith('-') || file is not null)
            {
                return Fail(stderr, a.StartsWith('-') ? $"unknown switch '{a}'." : $"unexpected argument '{a}'.", usage: true);
            }
            else
            {
                file = a;
            }
        }
        if (file is null || structurePath is null || managerPath is null)
        {
            return Fail(stderr, file is null ? "no PLY file given." : $"{(structurePath is null ? "--structure" : "--manager")} is missing.", usage: true);
        }

        StructureImportResult result = StructureImport.ForContent(contentRoot ?? DataFolders.ResolveContentDir()).ImportPly(file, structurePath, managerPath, scale);
        return Report(Name, result, stdout, stderr);
    }

    /// <summary>Prints a result: its summary on <paramref name="stdout"/>, or its reason on <paramref name="stderr"/> under the command's name; returns the exit code.</summary>
    internal static int Report(string command, StructureImportResult result, TextWriter stdout, TextWriter stderr)
    {
        if (!result.Succeeded)
        {
            // Reasons quote values and paths from the command line and the file.
            stderr.WriteLine($"pointfall: {command}: {LogText.Escape(result.Error)}");
            return result.Outcome == StructureImportOutcome.NotSaved ? ExitCodes.Failed : ExitCodes.Usage;
        }
        foreach (string line in result.Lines)
        {
            stdout.WriteLine(line);
        }
        return ExitCodes.Ok;
    }

    private static int Fail(TextWriter stderr, string message, bool usage = false)
    {
        stderr.WriteLine($"pointfall: {Name}: {LogText.Escape(message)}");
        if (usage)
        {
            stderr.WriteLine(Usage);
        }
        return ExitCodes.Usage;
    }
}
