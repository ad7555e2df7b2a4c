using System.Globalization;
using Pointfall.Desktop.CommandLine;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// <c>import-vox FILE --structure ASSET --manager ASSET</c> reads a voxel editor's model into a
/// structure asset (creating or replacing it), matching its palette against the voxel manager;
/// <c>export-vox --structure ASSET --manager ASSET FILE</c> writes a structure out as such a model
/// with the types' colours as its palette. Paths are relative to the content folder or absolute;
/// asset paths must lie inside it. Exit codes: 0 done, 1 the result could not be saved, 2 bad
/// arguments or input (nothing written).
/// </summary>
public static class VoxCommands
{
    public const string ImportName = "import-vox";

    public const string ExportName = "export-vox";

    /// <summary>Larger model files are refused unread: a full 256³ model with its palette is about 67 MB.</summary>
    public const long MaxFileBytes = 80L * 1024 * 1024;

    public const string ImportUsage = "Usage: Pointfall.Desktop import-vox FILE --structure ASSET --manager ASSET";

    public const string ExportUsage = "Usage: Pointfall.Desktop export-vox --structure ASSET --manager ASSET FILE";

    public static int Import(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        if (Arguments(args, ImportName, ImportUsage, stderr, out string? file, out string? structurePath, out string? managerPath) is { } bad)
        {
            return bad;
        }
        AssetStore store = Store(contentRoot, out World world);
        string structureRel;
        VoxelManagerAttribute manager;
        VoxelStructureAttributes structure;
        VoxModel model;
        bool isNew;
        try
        {
            structureRel = PlyImportCommand.AssetPath(store, structurePath!, "--structure");
            string managerRel = PlyImportCommand.AssetPath(store, managerPath!, "--manager");
            byte[] bytes = ReadModelFile(FilePath(store, file!));
            manager = store.Load<VoxelManagerAttribute>(managerRel);
            isNew = !File.Exists(store.FullPath(structureRel));
            structure = isNew ? new VoxelStructureAttributes() : store.Load<VoxelStructureAttributes>(structureRel);
            model = VoxModel.Read(bytes);
        }
        catch (VoxReadException ex)
        {
            return Fail(stderr, ImportName, $"{file}: {ex.Message}.");
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, ImportName, ex.Message);
        }
        var missing = new List<Color>();
        int stored;
        try
        {
            stored = VoxStructures.Import(model, manager, structure, missing);
        }
        catch (InvalidOperationException ex)
        {
            return Fail(stderr, ImportName, $"{file}: nothing imported: {ex.Message}");
        }
        if (!PlyImportCommand.StoreStructure(store, structure, structureRel, isNew, ImportName, stderr))
        {
            return ExitCodes.Failed;
        }
        GC.KeepAlive(world);
        stdout.WriteLine($"voxels read: {model.Voxels.Count}");
        stdout.WriteLine($"voxels stored: {stored}");
        stdout.WriteLine($"missing colours: {missing.Count}");
        foreach (Color c in missing)
        {
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {c.R * 255f:0} {c.G * 255f:0} {c.B * 255f:0}"));
        }
        stdout.WriteLine($"structure: {structureRel} {(isNew ? "created" : "replaced")}, bounds {structure.structureBounds}");
        return ExitCodes.Ok;
    }

    public static int Export(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        if (Arguments(args, ExportName, ExportUsage, stderr, out string? file, out string? structurePath, out string? managerPath) is { } bad)
        {
            return bad;
        }
        AssetStore store = Store(contentRoot, out _);
        VoxModel model;
        string target;
        try
        {
            string structureRel = PlyImportCommand.AssetPath(store, structurePath!, "--structure");
            string managerRel = PlyImportCommand.AssetPath(store, managerPath!, "--manager");
            target = FilePath(store, file!);
            if (!target.EndsWith(".vox", StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException($"'{file}' does not end in .vox.");
            }
            if (Directory.Exists(target))
            {
                throw new ArgumentException($"'{target}' is a folder.");
            }
            if (Path.GetDirectoryName(target) is { } dir && !Directory.Exists(dir))
            {
                throw new ArgumentException($"the folder '{dir}' does not exist.");
            }
            model = VoxStructures.Export(store.Load<VoxelStructureAttributes>(structureRel), store.Load<VoxelManagerAttribute>(managerRel));
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, ExportName, ex.Message);
        }
        // Written beside the target and renamed over it: a failed write leaves an earlier file whole.
        string temp = target + ".part";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                model.Write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            File.Delete(temp);
            stderr.WriteLine(LogText.Escape($"pointfall: {ExportName}: cannot write '{target}': {ex.Message}"));
            return ExitCodes.Failed;
        }
        stdout.WriteLine($"voxels written: {model.Voxels.Count}");
        stdout.WriteLine($"model: {target}, size {model.Size}");
        return ExitCodes.Ok;
    }

    private static AssetStore Store(string? contentRoot, out World world)
    {
        var types = new TypeRegistry();
        types.Register(typeof(VoxelStructureAttributes).Assembly);
        world = new World();
        world.Log.ConsoleEnabled = false;
        return new AssetStore(contentRoot ?? DataFolders.ResolveContentDir(), types, world.Log);
    }

    private static int? Arguments(IReadOnlyList<string> args, string name, string usage, TextWriter stderr,
        out string? file, out string? structurePath, out string? managerPath)
    {
        file = structurePath = managerPath = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "--structure" or "--manager")
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail(stderr, name, $"{a} needs an asset path.", usage);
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
                return Fail(stderr, name, a.StartsWith('-') ? $"unknown switch '{a}'." : $"unexpected argument '{a}'.", usage);
            }
            else
            {
                file = a;
            }
        }
        if (file is null || structurePath is null || managerPath is null)
        {
            return Fail(stderr, name, file is null ? "no .vox file given." : $"{(structurePath is null ? "--structure" : "--manager")} is missing.", usage);
        }
        return null;
    }

    /// <summary>A path relative to the content folder (staying inside it) or absolute.</summary>
    private static string FilePath(AssetStore store, string path)
    {
        if (Path.IsPathRooted(path))
        {
            return Path.GetFullPath(path);
        }
        try
        {
            return store.FullPath(path.Replace('\\', '/'));
        }
        catch (Exception ex) when (ex is ArgumentException or ContentException)
        {
            throw new ArgumentException($"'{path}': {PlyImportCommand.Plain(ex)}", ex);
        }
    }

    /// <summary>The bytes of a regular file no larger than <see cref="MaxFileBytes"/>, however much a device would yield.</summary>
    private static byte[] ReadModelFile(string full)
    {
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            throw new ArgumentException(Directory.Exists(full) ? $"'{full}' is a folder, not a .vox file." : $"no .vox file '{full}'.");
        }
        if (info.Length > MaxFileBytes)
        {
            throw new ArgumentException($"'{full}' is {info.Length} bytes; model files above {MaxFileBytes} bytes are refused.");
        }
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!stream.CanSeek)
        {
            throw new ArgumentException($"'{full}' is not a regular file (a pipe or device); give the path of a .vox file.");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0)
        {
            throw new ArgumentException($"'{full}' yields more than the {bytes.Length} bytes it claims (a device?); give the path of a .vox file.");
        }
        return bytes;
    }

    private static int Fail(TextWriter stderr, string name, string message, string? usage = null)
    {
        stderr.WriteLine($"pointfall: {name}: {LogText.Escape(message)}");
        if (usage is not null)
        {
            stderr.WriteLine(usage);
        }
        return ExitCodes.Usage;
    }
}
