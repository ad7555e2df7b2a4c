using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tools;

/// <summary>
/// Imports a voxel model exported as an ASCII PLY point list (or, through <see cref="ReadFile"/>, a
/// binary PLY file) into a structure asset. The author
/// pastes the text into <see cref="input"/> (or names a PLY file, ASCII or binary, in
/// <see cref="file"/>), ticks <see cref="read"/> to parse it into
/// <see cref="vPData"/> and ticks <see cref="write"/> to replace the structure's contents with it.
/// A point's voxel id is the first voxel type of <see cref="manager"/> with the point's colour;
/// points whose colour matches no type keep the id −1, their colours are listed once in
/// <see cref="missingColors"/>, and writing leaves them out. A read that fails logs one error
/// naming the line and keeps the earlier point data. Runs in play and while editing.
/// </summary>
[RunsInEditor]
public sealed partial class PLYPointsReader : Behaviour
{
    /// <summary>The id of a point whose colour matches no voxel type; such points are not written.</summary>
    public const int NoVoxelType = -1;

    /// <summary>The warning written when a read reaches the line budget.</summary>
    public const string LockerWarning = "Further work is blocked. Check the 'Locker' parameter.";

    public string input = "";

    public string startKeyWord = "end_header";

    // Characters between the keyword and the first point line when the keyword's line ends in CR LF.
    private readonly int startOffset = 2;

    public VoxelStructureAttributes? attribute;

    public VoxelManagerAttribute? manager;

    public bool read;

    public bool write;

    [Tooltip("Data")]
    public VoxelPointData vPData = new();

    public List<Color> missingColors = new();

    /// <summary>
    /// A PLY file read in place of <see cref="input"/> when set: ASCII or binary, absolute or
    /// relative to the content folder, no larger than the importer takes.
    /// </summary>
    public string file = "";

    /// <summary>Voxels per unit of a binary <see cref="file"/>'s positions (16 for the scan export, in metres).</summary>
    public float voxelsPerUnit = 1f;

    /// <summary>Point lines one read takes at most (one more than this, then the warning).</summary>
    public static int locker = 2097152;

    private readonly ColorBuckets _missingIndex = new();

    protected override void OnFrame()
    {
        if (read)
        {
            read = false;
            try
            {
                vPData = string.IsNullOrWhiteSpace(file) ? Read(input, startKeyWord) : ReadNamedFile();
            }
            catch (PLYReadException ex)
            {
                World.Log.Error($"PLY: '{Name}': the read stopped at {ex.Message}; the earlier point data is kept.", Name);
            }
            catch (Exception ex) when (ex is ArgumentException or ContentException or IOException or UnauthorizedAccessException)
            {
                World.Log.Error($"PLY: '{Name}': cannot read '{file}': {ex.Message.TrimEnd('.')}; the earlier point data is kept.", Name);
            }
        }
        if (write)
        {
            write = false;
            try
            {
                Write(attribute, vPData);
            }
            catch (InvalidOperationException ex)
            {
                World.Log.Error($"PLY: '{Name}': nothing written: {ex.Message}", Name);
            }
        }
    }

    /// <summary>
    /// Reads <see cref="file"/>: a binary file through <see cref="ReadFile"/> at
    /// <see cref="voxelsPerUnit"/>, a text file through <see cref="Read"/> (whose positions are whole
    /// voxels, so a scale other than 1 is refused rather than ignored).
    /// </summary>
    private VoxelPointData ReadNamedFile()
    {
        string path = file.Trim();
        string full = Path.IsPathRooted(path) ? Path.GetFullPath(path) : World.GetSystem<SceneManager>().Assets.FullPath(path.Replace('\\', '/'));
        (string? text, byte[]? binary, _) = StructureImport.ReadPlyFile(full);
        if (binary is not null)
        {
            return ReadFile(binary, voxelsPerUnit);
        }
        if (voxelsPerUnit != 1f)
        {
            throw new PLYReadException(0, "voxelsPerUnit applies to binary PLY files only; ASCII point lines hold whole voxel positions");
        }
        return Read(text, startKeyWord);
    }

    /// <summary>
    /// Replaces the structure's stored voxels with the points that have a voxel type, in order, and
    /// sets its extent to the points' bounds; marks the asset changed. Returns how many were stored.
    /// Throws <see cref="InvalidOperationException"/>, leaving the structure untouched, when no point
    /// has a voxel type or the bounds exceed the structure limits.
    /// </summary>
    public int Write(VoxelStructureAttributes? _attribute, VoxelPointData? _vPData)
    {
        if (_attribute is null)
        {
            throw new InvalidOperationException("no structure attribute to write into.");
        }
        if (_vPData is null)
        {
            throw new InvalidOperationException("there is no point data; read first.");
        }
        if (VoxelStructureAttributes.SizeProblem(_vPData.bounds) is { } tooLarge)
        {
            throw new InvalidOperationException($"the point data cannot be a structure: {tooLarge}; '{_attribute.Name}' is left as it was.");
        }
        int storable = 0;
        foreach (VoxelPointData.VoxelPoint? p in _vPData.vPoints ?? [])
        {
            storable += p is not null && p.vColDataId >= 0 ? 1 : 0;
        }
        if (storable == 0)
        {
            // Replacing a structure with nothing is never what an import means: keep what it held.
            throw new InvalidOperationException(
                $"none of the {_vPData.vPoints?.Count ?? 0} points has the colour of a voxel type; '{_attribute.Name}' is left as it was.");
        }
        List<VoxelStructPart> parts = _attribute.VoxelStructParts ??= new List<VoxelStructPart>();
        parts.Clear();
        int leftOut = 0;
        foreach (VoxelPointData.VoxelPoint? p in _vPData.vPoints ?? [])
        {
            if (p is null || p.vColDataId < 0)
            {
                leftOut++;
                continue;
            }
            parts.Add(new VoxelStructPart(p.vPos, p.vColDataId));
        }
        _attribute.structureBounds = _vPData.bounds;
        _attribute.InvalidateIndex();
        _attribute.MarkChanged();
        World.Log.Info($"PLY: wrote {parts.Count} voxels into '{_attribute.Name}', bounds {_vPData.bounds}.", Name);
        if (leftOut > 0)
        {
            World.Log.Warning($"PLY: {leftOut} points were left out of '{_attribute.Name}': their colours match no voxel type (see missingColors).", Name);
        }
        return parts.Count;
    }

    /// <summary>The index of the first voxel type of <see cref="manager"/> whose colour equals <paramref name="_col"/>, or −1.</summary>
    public int GetManagerColor(Color _col)
    {
        VoxelAttributes?[]? types = manager?.voxel;
        if (types is null)
        {
            return -1;
        }
        for (int i = 0; i < types.Length; i++)
        {
            if (types[i] is { } t && ColorBuckets.Same(t.color, _col))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The index of <paramref name="_col"/> in <see cref="missingColors"/>, or −1.</summary>
    public int GetMissingColor(Color _col)
    {
        if (missingColors is null)
        {
            return -1;
        }
        for (int i = 0; i < missingColors.Count; i++)
        {
            if (ColorBuckets.Same(missingColors[i], _col))
            {
                return i;
            }
        }
        return -1;
    }
}
