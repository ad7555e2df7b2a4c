using System.Runtime.CompilerServices;
using System.Text.Json;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Storage;

/// <summary>
/// Loads and saves the content folder's resources by content-relative path: data assets (JSON
/// files naming one registered <see cref="DataAsset"/> type and its field values), PNG textures and
/// WAV clips. Each path yields one shared instance; references between assets are stored as paths
/// (relative to the content folder) and resolved on load, cycles included. An asset marked changed
/// is saved by <see cref="SaveChanged"/>, atomically (see <see cref="AtomicFile"/>).
/// Loading is thread-safe (a background scene load preloads assets); saving is for the main thread.
/// </summary>
public sealed partial class AssetStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<object, string> _pathOf = new();
    private readonly HashSet<DataAsset> _changed = new();
    private readonly Queue<(DataAsset Asset, JsonDocument Doc, string Path)> _toFill = new();
    private readonly List<string> _createdInThisLoad = new();
    private readonly Log? _log;

    public AssetStore(string contentRoot, TypeRegistry types, Log? log = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Types = types;
        _log = log;
    }

    public string ContentRoot { get; }

    public TypeRegistry Types { get; }

    /// <summary>An asset file larger than this is refused.</summary>
    public long MaxFileBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>An asset file with more array elements than this (all arrays together) is refused.</summary>
    public long MaxElements { get; set; } = 8L * 1024 * 1024;

    /// <summary>Runs between writing a temporary file and renaming it over the asset; tests simulate a crash here.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Assets marked changed and not yet saved.</summary>
    public IReadOnlyCollection<DataAsset> ChangedAssets
    {
        get
        {
            lock (_gate)
            {
                return _changed.ToArray();
            }
        }
    }

    /// <summary>Full path of a content-relative path, after checking it stays inside the content folder.</summary>
    public string FullPath(string relativePath) => ContentJson.Resolve(ContentRoot, relativePath);

    public bool IsLoaded(string relativePath)
    {
        lock (_gate)
        {
            return _loaded.ContainsKey(relativePath);
        }
    }

    /// <summary>The content-relative path a resource was loaded from or saved to, or null.</summary>
    public string? PathOf(object resource)
    {
        if (resource is DataAsset { AssetPath.Length: > 0 } a)
        {
            return a.AssetPath;
        }
        return _pathOf.TryGetValue(resource, out string? p) ? p : null;
    }

    public T Load<T>(string relativePath) where T : class => (T)Load(relativePath, typeof(T));

    /// <summary>
    /// The shared instance for the path, loaded on first use. <paramref name="expected"/> is a data-asset
    /// type, <see cref="Texture2D"/> or <see cref="AudioClip"/>. Throws <see cref="ContentException"/>
    /// for a missing or bad file, naming the file, field and what was expected.
    /// </summary>
    public object Load(string relativePath, Type expected)
    {
        lock (_gate)
        {
            _createdInThisLoad.Clear();
            try
            {
                object result = LoadOrQueue(relativePath, expected, relativePath);
                DrainFillQueue();
                return result;
            }
            catch
            {
                // Nothing half-filled stays shared: a later load reads the files afresh.
                foreach (string p in _createdInThisLoad)
                {
                    _loaded.Remove(p);
                }
                while (_toFill.Count > 0)
                {
                    _toFill.Dequeue().Doc.Dispose();
                }
                throw;
            }
            finally
            {
                _createdInThisLoad.Clear();
            }
        }
    }

    /// <summary>Forgets the shared instance of a path; the next load reads the file again.</summary>
    public void Unload(string relativePath)
    {
        lock (_gate)
        {
            if (_loaded.Remove(relativePath, out object? o) && o is DataAsset a)
            {
                a.Changed -= OnAssetChanged;
                _changed.Remove(a);
            }
        }
    }

    private object LoadOrQueue(string relativePath, Type expected, string shownBy)
    {
        if (_loaded.TryGetValue(relativePath, out object? cached))
        {
            return CheckType(cached, relativePath, expected);
        }
        string full;
        try
        {
            full = FullPath(relativePath);
        }
        catch (ArgumentException ex)
        {
            throw new ContentException($"{shownBy}: {ex.Message}");
        }
        object made;
        if (expected == typeof(Texture2D))
        {
            byte[] bytes = ContentJson.ReadBounded(full, relativePath, MaxFileBytes);
            try
            {
                Texture2D t = Texture2D.LoadPng(bytes);
                t.Name = Path.GetFileNameWithoutExtension(relativePath);
                made = t;
            }
            catch (Exception ex) when (ex is not ContentException)
            {
                throw new ContentException($"{relativePath}: expected a PNG image ({ex.Message}).", ex);
            }
        }
        else if (expected == typeof(AudioClip))
        {
            byte[] bytes = ContentJson.ReadBounded(full, relativePath, MaxFileBytes);
            try
            {
                made = WavDecoder.Decode(Path.GetFileNameWithoutExtension(relativePath), bytes);
            }
            catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
            {
                throw new ContentException($"{relativePath}: expected a WAV sound ({ex.Message}).", ex);
            }
        }
        else if (typeof(DataAsset).IsAssignableFrom(expected) || expected == typeof(Material) || expected == typeof(Mesh) || expected == typeof(object))
        {
            made = CreateFromFile(full, relativePath, expected);
        }
        else
        {
            throw new ContentException($"{relativePath}: a {expected.Name} cannot be loaded from the content folder.");
        }
        _loaded[relativePath] = made;
        _pathOf.AddOrUpdate(made, relativePath);
        _createdInThisLoad.Add(relativePath);
        return made;
    }

    private object CreateFromFile(string full, string relativePath, Type expected)
    {
        byte[] bytes = ContentJson.ReadBounded(full, relativePath, MaxFileBytes);
        JsonDocument doc = ContentJson.Parse(bytes, relativePath);
        try
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out JsonElement typeEl) || typeEl.ValueKind != JsonValueKind.String)
            {
                throw new ContentException($"{relativePath}: expected an object {{\"type\": \"asset type\", \"fields\": {{...}}}}.");
            }
            string typeName = typeEl.GetString()!;
            if (typeName == typeof(Material).FullName || typeName == typeof(Mesh).FullName)
            {
                object resource = ReadResourceFile(doc.RootElement, relativePath, typeName == typeof(Material).FullName);
                doc.Dispose();
                return CheckType(resource, relativePath, expected);
            }
            if (!Types.TryResolve(typeName, typeof(DataAsset), out Type type, out string problem))
            {
                throw new ContentException($"{relativePath}: {problem}.");
            }
            if (!expected.IsAssignableFrom(type))
            {
                throw new ContentException($"{relativePath}: expected a {expected.Name} asset, but the file holds a {type.Name}.");
            }
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            asset.AssetPath = relativePath;
            asset.Name = Path.GetFileNameWithoutExtension(relativePath);
            asset.Changed += OnAssetChanged;
            _toFill.Enqueue((asset, doc, relativePath));
            return asset;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>A material or mesh file: {"type": "...Material" or "...Mesh", "fields": body}; it may reference textures only.</summary>
    private object ReadResourceFile(JsonElement root, string path, bool material)
    {
        var reader = new ValueReader(new AssetReferences(this), MaxElements) { Location = $"{path}: {(material ? "material" : "mesh")}" };
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name is not ("type" or "fields"))
            {
                throw new ContentException($"{path}: unexpected entry '{p.Name}'; a {(material ? "material" : "mesh")} file holds \"type\" and \"fields\".");
            }
        }
        JsonElement body = root.TryGetProperty("fields", out JsonElement f) ? f : default;
        try
        {
            if (body.ValueKind == JsonValueKind.Undefined)
            {
                return material ? new Material() : new Mesh();
            }
            return material ? ResourceValues.ReadMaterial(body, reader) : ResourceValues.ReadMesh(body, reader);
        }
        catch (ValueError e)
        {
            throw new ContentException($"{reader.Location}, field '{e.FieldPath.TrimStart('.')}': {e.Message}");
        }
    }

    private void DrainFillQueue()
    {
        var reader = new ValueReader(new AssetReferences(this), MaxElements);
        while (_toFill.Count > 0)
        {
            (DataAsset asset, JsonDocument doc, string path) = _toFill.Dequeue();
            using (doc)
            {
                reader.Location = $"{path}: asset {asset.GetType().Name}";
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (p.Name is not ("type" or "fields"))
                    {
                        throw new ContentException($"{path}: unexpected entry '{p.Name}'; an asset file holds \"type\" and \"fields\".");
                    }
                }
                if (doc.RootElement.TryGetProperty("fields", out JsonElement fields))
                {
                    reader.FillFields(asset, fields);
                }
            }
            if (asset.CheckLoadedValues() is { } problem)
            {
                throw new ContentException($"{reader.Location}, {problem}");
            }
            asset.ClearChanged();
        }
    }

    private static object CheckType(object cached, string path, Type expected)
    {
        if (!expected.IsInstanceOfType(cached))
        {
            throw new ContentException($"{path}: expected a {expected.Name}, but the file holds a {cached.GetType().Name}.");
        }
        return cached;
    }

    private void OnAssetChanged(DataAsset asset)
    {
        lock (_gate)
        {
            _changed.Add(asset);
        }
    }

    /// <summary>Resolves {"asset": "path"} inside asset files; assets cannot point into a scene.</summary>
    private sealed class AssetReferences(AssetStore store) : IReferenceReader
    {
        public object ReadReference(JsonElement value, ValueShape shape)
        {
            if (shape.Kind is not (ValueKind.Asset or ValueKind.Texture or ValueKind.Audio or ValueKind.Material or ValueKind.Mesh))
            {
                throw new ValueError($"a data asset cannot reference a {shape.Type.Name} (only other assets, materials, meshes, textures and sounds); expected null.");
            }
            return store.ReadAssetReference(value, shape, nested: true);
        }
    }

    /// <summary>
    /// The asset behind {"asset": "relative/path"}. Inside an asset file (<paramref name="nested"/>) the
    /// referenced asset is filled by the running load; from a scene it is loaded completely here.
    /// </summary>
    internal object ReadAssetReference(JsonElement value, ValueShape shape, bool nested)
    {
        if (!value.TryGetProperty("asset", out JsonElement pathEl) || pathEl.ValueKind != JsonValueKind.String || value.GetPropertyCount() != 1)
        {
            throw ValueReader.Mismatch(value, shape);
        }
        string path = pathEl.GetString()!;
        lock (_gate)
        {
            try
            {
                return nested ? LoadOrQueue(path, shape.Type, path) : Load(path, shape.Type);
            }
            catch (ContentException ex)
            {
                throw new ValueError($"the referenced asset could not be loaded: {ex.Message}");
            }
        }
    }
}
