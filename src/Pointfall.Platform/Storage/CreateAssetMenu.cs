using System.Reflection;

namespace Pointfall.Platform.Storage;

/// <summary>One entry of the create-asset menu: where it is listed and what it makes.</summary>
public sealed record CreateAssetEntry(string MenuPath, string DefaultFileName, Type AssetType);

/// <summary>
/// The editing environment's create-asset menu: every registered data-asset type marked with
/// <see cref="CreateAssetAttribute"/>, sorted by menu path. Creating makes the asset with its
/// construction defaults and saves it under a free file name in the chosen content folder.
/// </summary>
public sealed class CreateAssetMenu(TypeRegistry types)
{
    public IReadOnlyList<CreateAssetEntry> Entries =>
        types.AssetTypes
            .Select(static t => (Type: t, Attr: t.GetCustomAttribute<CreateAssetAttribute>(false)))
            .Where(static x => x.Attr is not null)
            .Select(static x => new CreateAssetEntry(x.Attr!.MenuPath, x.Attr.DefaultFileName, x.Type))
            .OrderBy(static e => e.MenuPath, StringComparer.Ordinal)
            .ToArray();

    public CreateAssetEntry? Find(string menuPath) => Entries.FirstOrDefault(e => e.MenuPath == menuPath);

    /// <summary>
    /// Makes a new asset of the entry's type in <paramref name="folder"/> (content-relative, "" for the
    /// top) named after the entry's default file name, adding " 1", " 2"... when that name is taken.
    /// </summary>
    public DataAsset Create(CreateAssetEntry entry, AssetStore store, string folder = "")
    {
        string prefix = folder.Trim('/').Length == 0 ? "" : folder.Trim('/') + "/";
        string path = $"{prefix}{entry.DefaultFileName}.json";
        for (int n = 1; File.Exists(store.FullPath(path)) || store.IsLoaded(path); n++)
        {
            path = $"{prefix}{entry.DefaultFileName} {n}.json";
        }
        var asset = (DataAsset)Activator.CreateInstance(entry.AssetType)!;
        store.Add(asset, path);
        return asset;
    }
}
