using Pointfall.Game.Players;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Level;

/// <summary>
/// Every asset the game scene uses, made in memory by the level's own code: voxel types, their
/// atlas and material, the voxel manager and palette, the structures, the step sound sets and the
/// other sounds, and the UI textures. <see cref="Save"/> writes them into a content folder through
/// the asset store, each under a fixed path, so that the scene saved afterwards refers to them by path.
/// </summary>
public sealed class GameContent
{
    public const string AtlasPath = "voxels/atlas.png";
    public const string AtlasMaterialPath = "voxels/Voxel atlas.material.json";
    public const string ManagerPath = "voxels/Level voxels.json";
    public const string PalettePath = "voxels/Level palette.json";
    public const string TypesFolder = "voxels/types";
    public const string StructuresFolder = "structures";
    public const string SoundsFolder = "sounds";
    public const string StepsFolder = "sounds/steps";
    public const string UiFolder = "ui";

    private GameContent()
    {
    }

    public required Texture2D Atlas { get; init; }
    public required Material AtlasMaterial { get; init; }
    public required IReadOnlyList<VoxelAttributes> Types { get; init; }
    public required VoxelManagerAttribute Manager { get; init; }
    public required VoxelPaletteAttribute Palette { get; init; }
    public required IReadOnlyDictionary<string, VoxelStructureAttributes> Structures { get; init; }
    public required StepSoundsAttributes[] StepSets { get; init; }
    public required AudioClip ScannerHum { get; init; }
    public required Texture2D Ring { get; init; }
    public required Texture2D Dot { get; init; }

    public VoxelStructureAttributes Structure(string name) => Structures[name];

    /// <summary>Makes every asset; the same on every call.</summary>
    public static GameContent Create()
    {
        Texture2D atlas = LevelVoxels.PaintAtlas();
        var material = new Material { Name = "Voxel atlas", MainTexture = atlas };
        var types = LevelVoxels.Kinds.Select(LevelVoxels.Attributes).ToList();
        return new GameContent
        {
            Atlas = atlas,
            AtlasMaterial = material,
            Types = types,
            Manager = LevelVoxels.Manager(types, material),
            Palette = LevelVoxels.Palette(),
            Structures = LevelStructures.All().ToDictionary(static s => s.Name, StringComparer.Ordinal),
            StepSets = ShareClipsByName(
            [
                StepSoundSynth.CreateSet(LevelSurfaces.Concrete, StepSoundSynth.StepSurface.Hard),
                StepSoundSynth.CreateSet(LevelSurfaces.Earth, StepSoundSynth.StepSurface.Soft),
            ]),
            ScannerHum = LevelSounds.ScannerHum(),
            Ring = UiTextures.Disc("Joystick ring", 128, 0.88f, 0.2f),
            Dot = UiTextures.Disc("Joystick dot", 64, 0f, 1f),
        };
    }

    /// <summary>Writes every asset into the store's content folder (which must not hold them yet).</summary>
    public void Save(AssetStore store)
    {
        WritePng(store, Atlas, AtlasPath);
        WritePng(store, Ring, $"{UiFolder}/joystick-ring.png");
        WritePng(store, Dot, $"{UiFolder}/joystick-dot.png");
        store.SaveResource(AtlasMaterial, AtlasMaterialPath);
        foreach (VoxelAttributes t in Types)
        {
            store.Add(t, $"{TypesFolder}/{t.Name}.json");
        }
        store.Add(Manager, ManagerPath);
        store.Add(Palette, PalettePath);
        foreach (VoxelStructureAttributes s in Structures.Values.OrderBy(static s => s.Name, StringComparer.Ordinal))
        {
            store.Add(s, $"{StructuresFolder}/{s.Name}.json");
        }
        WriteWav(store, ScannerHum);
        foreach (StepSoundsAttributes set in StepSets)
        {
            foreach (AudioClip clip in set.adClipWalk.Concat(set.adClipJump).Concat(set.adClipFall))
            {
                if (store.PathOf(clip) is null)
                {
                    WriteWav(store, clip);
                }
            }
            store.Add(set, $"{StepsFolder}/{set.Name}.json");
        }
    }

    private static void WritePng(AssetStore store, Texture2D texture, string path)
    {
        WriteFile(store, path, texture.EncodeToPng());
        store.SetPath(texture, path);
    }

    private static void WriteWav(AssetStore store, AudioClip clip)
    {
        string path = $"{SoundsFolder}/{clip.Name}.wav";
        WriteFile(store, path, WavDecoder.EncodePcm16(clip));
        store.SetPath(clip, path);
    }

    private static void WriteFile(AssetStore store, string path, byte[] bytes)
    {
        string full = store.FullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Sets built one by one make equal clips twice (every set has the same jump); keep one instance per clip name.</summary>
    private static StepSoundsAttributes[] ShareClipsByName(StepSoundsAttributes[] sets)
    {
        var byName = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        AudioClip[] Share(AudioClip[] clips) => clips.Select(c => byName.TryAdd(c.Name, c) ? c : byName[c.Name]).ToArray();
        foreach (StepSoundsAttributes set in sets)
        {
            set.adClipWalk = Share(set.adClipWalk);
            set.adClipJump = Share(set.adClipJump);
            set.adClipFall = Share(set.adClipFall);
        }
        return sets;
    }
}
