using System.Globalization;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tools;

/// <summary>How an import or export ended.</summary>
public enum StructureImportOutcome
{
    /// <summary>The structure asset (or the model file) was written.</summary>
    Done,

    /// <summary>Bad paths or a file that cannot make a whole structure: nothing was written.</summary>
    Refused,

    /// <summary>The input was good but the result could not be written.</summary>
    NotSaved,
}

/// <summary>
/// The end of one import or export: on <see cref="StructureImportOutcome.Done"/> the summary
/// <see cref="Lines"/> (counts, colours that matched no type, the asset and its bounds), else the
/// reason in <see cref="Error"/>. Texts may quote paths and file contents as they are; whoever
/// prints them to a terminal or a log escapes them.
/// </summary>
public sealed record StructureImportResult(StructureImportOutcome Outcome, string Error, IReadOnlyList<string> Lines)
{
    public bool Succeeded => Outcome == StructureImportOutcome.Done;

    /// <summary>The structure written by a successful import; null otherwise and for exports.</summary>
    public VoxelStructureAttributes? Structure { get; init; }

    public static StructureImportResult Refused(string error) => new(StructureImportOutcome.Refused, error, []);

    public static StructureImportResult NotSaved(string error) => new(StructureImportOutcome.NotSaved, error, []);
}

/// <summary>
/// The names the caller gives the structure, manager and scale inputs, used in error texts (the
/// command line names its switches, the editor its fields).
/// </summary>
public sealed record StructureImportLabels(string Structure, string Manager, string Scale)
{
    public static StructureImportLabels CommandLine { get; } = new("--structure", "--manager", "--scale");
}

/// <summary>
/// Brings PLY point files and voxel-editor models into structure assets of one content folder and
/// writes structures back out as models. File paths are relative to the content folder (staying
/// inside it) or absolute; asset paths must lie inside it and end in ".json". An import replaces an
/// existing structure or adds a new one; any fault before the write leaves the asset (on disk and
/// in the store) as it was. Main thread only, like the store it writes through.
/// </summary>
public sealed partial class StructureImport(AssetStore store, StructureImportLabels? labels = null)
{
    /// <summary>Larger point files are refused before reading (the line budget stops far earlier).</summary>
    public const long MaxPlyBytes = 256L * 1024 * 1024;

    /// <summary>Larger model files are refused unread: a full 256³ model with its palette is about 67 MB.</summary>
    public const long MaxVoxBytes = 80L * 1024 * 1024;

    /// <summary>Longest line accepted (header or point); a point line needs a few dozen characters.</summary>
    public const int MaxLineChars = 4096;

    private readonly StructureImportLabels _labels = labels ?? StructureImportLabels.CommandLine;

    public AssetStore Store { get; } = store;

    /// <summary>An importer over the content folder at <paramref name="contentRoot"/> with a store of its own.</summary>
    public static StructureImport ForContent(string contentRoot, StructureImportLabels? labels = null)
    {
        var types = new TypeRegistry();
        types.Register(typeof(VoxelStructureAttributes).Assembly);
        return new StructureImport(new AssetStore(contentRoot, types), labels);
    }

    /// <summary>
    /// Reads a PLY point file (ASCII, or binary in either byte order, whose positions are multiplied
    /// by <paramref name="voxelsPerUnit"/>) with the game's PLY reader and stores its points as the
    /// structure, matching colours against the voxel manager asset.
    /// </summary>
    public StructureImportResult ImportPly(string file, string structurePath, string managerPath, float voxelsPerUnit = 1f)
    {
        // The reader reports through its world's log; the budget's warning is read back from it.
        var world = new World();
        world.Log.ConsoleEnabled = false;
        string structureRel;
        string? text;
        byte[]? binary;
        VoxelManagerAttribute manager;
        VoxelStructureAttributes structure;
        bool isNew, truncated;
        try
        {
            structureRel = AssetPath(structurePath, _labels.Structure);
            string managerRel = AssetPath(managerPath, _labels.Manager);
            (text, binary, truncated) = ReadPly(file);
            manager = Store.Load<VoxelManagerAttribute>(managerRel);
            (structure, isNew) = Target(structureRel);
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return StructureImportResult.Refused(ex.Message);
        }

        PLYPointsReader reader = world.CreateObject("PLY import").AddComponent<PLYPointsReader>(r =>
        {
            r.manager = manager;
            r.attribute = structure;
        });
        PLYPointsReader.VoxelPointData data;
        try
        {
            data = binary is not null ? reader.ReadFile(binary, voxelsPerUnit) : voxelsPerUnit == 1f ? reader.Read(text, reader.startKeyWord)
                : throw new PLYReadException(0, $"{_labels.Scale} applies to binary PLY files only; ASCII point lines hold whole voxel positions");
        }
        catch (PLYReadException ex)
        {
            return StructureImportResult.Refused($"{file}: {ex.Message}.");
        }
        if (data.vPoints.Count == 0)
        {
            return StructureImportResult.Refused($"{file}: no point lines follow '{reader.startKeyWord}'.");
        }
        if (truncated || world.Log.Contains(PLYPointsReader.LockerWarning))
        {
            return StructureImportResult.Refused(
                $"{file}: the file holds more than {PLYPointsReader.locker} {(binary is null ? "point lines" : "points")}, the most one import reads; " +
                $"split the model into smaller files. '{structureRel}' is left as it was.");
        }

        int stored;
        try
        {
            stored = reader.Write(structure, data);
        }
        catch (InvalidOperationException ex)
        {
            return StructureImportResult.Refused($"{file}: nothing imported: {ex.Message}");
        }
        if (StoreStructure(structure, structureRel, isNew) is { } notSaved)
        {
            return notSaved;
        }

        CultureInfo inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            $"points read: {data.vPoints.Count}",
            $"points stored: {stored}",
            $"missing colours: {reader.missingColors.Count}",
        };
        foreach (Color c in reader.missingColors)
        {
            lines.Add(string.Create(inv, $"  {c.R * 255f:0.###} {c.G * 255f:0.###} {c.B * 255f:0.###}"));
        }
        lines.Add($"structure: {structureRel} {(isNew ? "created" : "replaced")}, bounds {structure.structureBounds}");
        return new StructureImportResult(StructureImportOutcome.Done, "", lines) { Structure = structure };
    }

    /// <summary>
    /// Reads a voxel editor's model and stores it as the structure, matching its palette against
    /// the voxel manager asset (<see cref="VoxStructures.Import"/>).
    /// </summary>
    public StructureImportResult ImportVox(string file, string structurePath, string managerPath)
    {
        string structureRel;
        VoxelManagerAttribute manager;
        VoxelStructureAttributes structure;
        VoxModel model;
        bool isNew;
        try
        {
            structureRel = AssetPath(structurePath, _labels.Structure);
            string managerRel = AssetPath(managerPath, _labels.Manager);
            byte[] bytes = ReadModelFile(FilePath(file));
            manager = Store.Load<VoxelManagerAttribute>(managerRel);
            (structure, isNew) = Target(structureRel);
            model = VoxModel.Read(bytes);
        }
        catch (VoxReadException ex)
        {
            return StructureImportResult.Refused($"{file}: {ex.Message}.");
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return StructureImportResult.Refused(ex.Message);
        }
        var missing = new List<Color>();
        int stored;
        try
        {
            stored = VoxStructures.Import(model, manager, structure, missing);
        }
        catch (InvalidOperationException ex)
        {
            return StructureImportResult.Refused($"{file}: nothing imported: {ex.Message}");
        }
        if (StoreStructure(structure, structureRel, isNew) is { } notSaved)
        {
            return notSaved;
        }
        var lines = new List<string>
        {
            $"voxels read: {model.Voxels.Count}",
            $"voxels stored: {stored}",
            $"missing colours: {missing.Count}",
        };
        foreach (Color c in missing)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {c.R * 255f:0} {c.G * 255f:0} {c.B * 255f:0}"));
        }
        lines.Add($"structure: {structureRel} {(isNew ? "created" : "replaced")}, bounds {structure.structureBounds}");
        return new StructureImportResult(StructureImportOutcome.Done, "", lines) { Structure = structure };
    }

    /// <summary>
    /// Writes the structure out as a voxel editor's model (a ".vox" path in an existing folder) with
    /// the manager's type colours as its palette. The model is written beside the target and renamed
    /// over it, so a failed write leaves an earlier file whole.
    /// </summary>
    public StructureImportResult ExportVox(string structurePath, string managerPath, string file)
    {
        VoxModel model;
        string target;
        try
        {
            string structureRel = AssetPath(structurePath, _labels.Structure);
            string managerRel = AssetPath(managerPath, _labels.Manager);
            target = FilePath(file);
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
            model = VoxStructures.Export(Store.Load<VoxelStructureAttributes>(structureRel), Store.Load<VoxelManagerAttribute>(managerRel));
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return StructureImportResult.Refused(ex.Message);
        }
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
            return StructureImportResult.NotSaved($"cannot write '{target}': {ex.Message}");
        }
        return new StructureImportResult(StructureImportOutcome.Done, "", [$"voxels written: {model.Voxels.Count}", $"model: {target}, size {model.Size}"]);
    }

    /// <summary>The structure at <paramref name="structureRel"/>, or a new one when no file is there yet.</summary>
    private (VoxelStructureAttributes Structure, bool IsNew) Target(string structureRel) =>
        File.Exists(Store.FullPath(structureRel)) ? (Store.Load<VoxelStructureAttributes>(structureRel), false) : (new VoxelStructureAttributes(), true);

    /// <summary>Adds a new structure asset or saves the one loaded; the refusal when it cannot be written.</summary>
    private StructureImportResult? StoreStructure(VoxelStructureAttributes structure, string structureRel, bool isNew)
    {
        try
        {
            if (isNew)
            {
                Store.Add(structure, structureRel);
            }
            else
            {
                Store.Save(structure);
            }
            return null;
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            return StructureImportResult.NotSaved($"cannot save '{structureRel}': {ex.Message}");
        }
    }
}
