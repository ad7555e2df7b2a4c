using System.Text.Json;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Storage;

/// <summary>Saving assets: changed ones, new ones, and the references they hold.</summary>
public sealed partial class AssetStore
{
    /// <summary>
    /// Saves every asset marked changed since it was loaded or last saved; returns how many were
    /// saved. An asset that fails to save stays marked and the failure is logged ("STORE: ...").
    /// </summary>
    public int SaveChanged()
    {
        int saved = 0;
        foreach (DataAsset a in ChangedAssets)
        {
            if (!a.IsChanged)
            {
                lock (_gate)
                {
                    _changed.Remove(a);
                }
                continue;
            }
            try
            {
                Save(a);
                saved++;
            }
            catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
            {
                Report($"STORE: could not save asset '{a.AssetPath}': {ex.Message}");
            }
        }
        return saved;
    }

    /// <summary>Writes the asset to its <see cref="DataAsset.AssetPath"/> atomically and clears its changed mark.</summary>
    public void Save(DataAsset asset)
    {
        if (asset.AssetPath.Length == 0)
        {
            throw new ContentException($"The {asset.GetType().Name} '{asset.Name}' has no asset path; add it to the store with Add first.");
        }
        if (!Types.Contains(asset.GetType()))
        {
            throw new ContentException($"{asset.AssetPath}: {asset.GetType().FullName} is not a data-asset type of the game's registered assemblies.");
        }
        string full = FullPath(asset.AssetPath);
        byte[] bytes = Serialize(asset);
        AtomicFile.WriteAllBytes(full, bytes, BeforeReplace);
        asset.ClearChanged();
        lock (_gate)
        {
            _changed.Remove(asset);
        }
    }

    /// <summary>The file content an asset saves as.</summary>
    public byte[] Serialize(DataAsset asset)
    {
        var writer = new ValueWriter(new AssetReferenceWriter(this)) { Location = $"{asset.AssetPath}: asset {asset.GetType().Name}" };
        return ContentJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("type", TypeRegistry.NameOf(asset.GetType()));
            w.WritePropertyName("fields");
            asset.BeginStoreValues();
            try
            {
                writer.WriteFields(w, asset);
            }
            finally
            {
                asset.EndStoreValues();
            }
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Gives an asset made in memory its path, shares it under that path and saves it. The path must
    /// be free (no file, nothing loaded under it).
    /// </summary>
    public void Add(DataAsset asset, string relativePath)
    {
        string full = FullPath(relativePath);
        lock (_gate)
        {
            if (_loaded.ContainsKey(relativePath) || File.Exists(full))
            {
                throw new ContentException($"{relativePath}: an asset already exists at this path.");
            }
            asset.AssetPath = relativePath;
            asset.Name = Path.GetFileNameWithoutExtension(relativePath);
            _loaded[relativePath] = asset;
            asset.Changed += OnAssetChanged;
        }
        try
        {
            Save(asset);
        }
        catch
        {
            lock (_gate)
            {
                _loaded.Remove(relativePath);
                asset.Changed -= OnAssetChanged;
            }
            throw;
        }
    }

    /// <summary>
    /// Saves a material or mesh as its own file, shared by every field that references it from now on
    /// (such fields then store the path instead of an inline copy).
    /// </summary>
    public void SaveResource(object resource, string relativePath)
    {
        if (resource is not (Material or Mesh))
        {
            throw new ArgumentException($"Only materials and meshes are saved as resource files, not a {resource.GetType().Name}.", nameof(resource));
        }
        string full = FullPath(relativePath);
        var writer = new ValueWriter(new AssetReferenceWriter(this)) { Location = $"{relativePath}: {resource.GetType().Name.ToLowerInvariant()}" };
        byte[] bytes;
        try
        {
            bytes = ContentJson.Write(w =>
            {
                w.WriteStartObject();
                w.WriteString("type", resource.GetType().FullName);
                w.WritePropertyName("fields");
                if (resource is Material m)
                {
                    ResourceValues.WriteMaterial(w, m, writer);
                }
                else
                {
                    ResourceValues.WriteMesh(w, (Mesh)resource, writer);
                }
                w.WriteEndObject();
            });
        }
        catch (ValueError e)
        {
            throw new ContentException($"{writer.Location}, field '{e.FieldPath.TrimStart('.')}': {e.Message}");
        }
        AtomicFile.WriteAllBytes(full, bytes, BeforeReplace);
        SetPath(resource, relativePath);
    }

    /// <summary>Records where a texture or clip made in memory lives, so that fields referencing it can be saved.</summary>
    public void SetPath(object resource, string relativePath)
    {
        FullPath(relativePath);
        lock (_gate)
        {
            _loaded[relativePath] = resource;
            _pathOf.AddOrUpdate(resource, relativePath);
        }
    }

    private void Report(string message)
    {
        if (_log is not null)
        {
            _log.Warning(message);
        }
        else
        {
            Log.WriteWithoutLog(message);
        }
    }

    /// <summary>Writes {"asset": "path"} for assets, textures and clips; anything else cannot be stored in an asset.</summary>
    internal sealed class AssetReferenceWriter(AssetStore store) : IReferenceWriter
    {
        public string? PathOf(object resource) => store.PathOf(resource);

        public void WriteReference(Utf8JsonWriter writer, object value, ValueShape shape)
        {
            if (shape.Kind is not (ValueKind.Asset or ValueKind.Texture or ValueKind.Audio or ValueKind.Material or ValueKind.Mesh))
            {
                throw new ValueError($"a data asset cannot reference a {shape.Type.Name}; only assets, materials, meshes, textures and sounds.");
            }
            string? path = store.PathOf(value);
            if (path is null)
            {
                string what = value switch
                {
                    DataAsset a => $"the {a.GetType().Name} '{a.Name}'",
                    Texture2D t => $"the texture '{t.Name}'",
                    AudioClip c => $"the clip '{c.Name}'",
                    _ => "the value",
                };
                throw new ValueError($"{what} was made in memory and has no file in the content folder; save it to the store first.");
            }
            writer.WriteStartObject();
            writer.WriteString("asset", path);
            writer.WriteEndObject();
        }
    }
}
