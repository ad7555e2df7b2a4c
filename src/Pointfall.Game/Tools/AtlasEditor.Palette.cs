using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tools;

/// <summary>The line palette: voxel id i becomes pixel (i, 0) of a 256 × 1 PNG in the project.</summary>
public sealed partial class AtlasEditor
{
    /// <summary>Where the line palette goes, relative to the project folder.</summary>
    public const string LinePalettePath = "Assets/Voxel Assets/PLYPoints/linePalette.png";

    public const int LinePaletteWidth = 256;

    private string? _projectFolder;

    /// <summary>
    /// The folder the line palette path is taken under: the content folder while a scene is open
    /// for editing (the palette is authoring data), else the data folder, so that play never writes
    /// anywhere else. Tests and tools may set it.
    /// </summary>
    public string ProjectFolder
    {
        get => _projectFolder ??= ResolveProjectFolder();
        set => _projectFolder = value;
    }

    /// <summary>The palette texture as the switch writes it (pixels s to e − s − 1, see <see cref="PackLineColorAtlas"/>).</summary>
    public Texture2D MakeLineColorAtlas(VoxelManagerAttribute m)
    {
        var texture = new Texture2D(LinePaletteWidth, 1);
        int e = System.Math.Min(lineAtlasIndexBounds.Y, texture.Width);
        int s = lineAtlasIndexBounds.X;
        VoxelAttributes?[] types = m.voxel ?? [];
        for (int i = System.Math.Max(s, 0); i < e - s; i++)
        {
            texture.SetPixel(i, 0, i < types.Length && types[i] is { } t ? t.color : Color.Black);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The full path of the line palette file, checked to stay inside the project folder.</summary>
    public string LinePaletteFullPath()
    {
        string root = Path.GetFullPath(ProjectFolder);
        string full = Path.GetFullPath(Path.Combine(root, LinePalettePath));
        // Links followed: a linked folder inside the root must not carry the file out of it.
        if (!RealPath.IsInside(root, full) || full == root)
        {
            throw new InvalidOperationException($"ATLAS: the line palette path leaves the folder '{root}'.");
        }
        return full;
    }

    /// <summary>
    /// Packs the voxel types' colours into the line palette and writes it as PNG, replacing an earlier
    /// file and creating its folder when missing. The switch is cleared first; a failed write is logged.
    /// </summary>
    private void PackLineColorAtlas(VoxelManagerAttribute m)
    {
        packLineColorAtlas = false;
        byte[] png = MakeLineColorAtlas(m).EncodeToPng();
        string full = LinePaletteFullPath();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.WriteAllBytes(full, png);
            World.Log.Info($"ATLAS: wrote the line palette to {full}", Name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"ATLAS: cannot write the line palette to {full}: {ex.Message}", Name);
        }
    }

    private string ResolveProjectFolder()
    {
        if (World.IsEditing)
        {
            return DataFolders.ResolveContentDir();
        }
        try
        {
            return DataFolders.ResolveDataDir(Environment.GetCommandLineArgs());
        }
        catch (ArgumentException)
        {
            return DataFolders.ResolveDataDir([]);
        }
    }
}
