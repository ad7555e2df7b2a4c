using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Saves;

/// <summary>
/// The world's side of saved games, which outlives scene changes: the folder saves are kept in, and
/// the save waiting to be put into the scene that is being loaded for it. Main thread only.
/// </summary>
public sealed class WorldSaves : WorldSystem
{
    public const string FolderName = "saves";

    private string? _folder;

    /// <summary>
    /// The saves folder; unless a program set it, "saves" in the game's data folder (the command
    /// line's <c>--data-dir</c>, else the user's data folder).
    /// </summary>
    public string Folder
    {
        get => _folder ??= Path.Combine(DataFolders.ResolveDataDir(Environment.GetCommandLineArgs()), FolderName);
        set => _folder = value;
    }

    /// <summary>A checked save for the scene about to start; taken by that scene's <see cref="WorldSave"/> on its first frame.</summary>
    internal WorldSaveData? Pending { get; set; }
}
