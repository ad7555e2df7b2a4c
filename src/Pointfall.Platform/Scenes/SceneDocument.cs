/*
 * Reads the bytes of a scene file into a flat list of nodes, so that mistakes in its structure
 * surface before anything is built. Parse checks the root entries and then calls ReadSiblings,
 * which ranks equal names and passes each element to ReadObject; that adds a node, reads its
 * components and goes back to ReadSiblings for the children. Field values stay as JSON elements
 * belonging to the parsed document, which ties their life to this object. Failures become a
 * ContentException that says where in the file the trouble is.
 */
using System.Numerics;
using System.Text.Json;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Scenes;

/// <summary>
/// A parsed and checked scene file: its objects in creation order (parents first), their
/// placement, and their components with resolved types and unread field values. Made off the
/// main thread; touches no world. Field values are read into components later by <see cref="SceneBuilder"/>.
/// </summary>
internal sealed class SceneDocument : IDisposable
{
    /// <summary>
    /// Encoded once, so that IsOneOf can compare names as UTF-8 bytes without creating a string per
    /// entry.
    /// </summary>
    private static readonly JsonEncodedText[] ObjectKeys = Keys("name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children");
    private static readonly JsonEncodedText[] ComponentKeys = Keys("type", "enabled", "fields");

    /// <summary>
    /// Owns the memory behind each ComponentData.Fields.
    /// </summary>
    private readonly JsonDocument _doc;
    /// <summary>
    /// Set in Parse before the objects are read, because ReadComponent consults it. A false alarm,
    /// such as an object named "asset", costs only a needless walk.
    /// </summary>
    private bool _mayReferenceAssets;

    private SceneDocument(string shownPath, JsonDocument doc)
    {
        ShownPath = shownPath;
        _doc = doc;
    }

    public string ShownPath { get; }

    public List<NodeData> Nodes { get; } = new();

    /// <summary>
    /// Counts the components listed in the file; those SceneBuilder adds because another requires
    /// them are not included.
    /// </summary>
    public int ComponentCount { get; private set; }

    /// <summary>Every asset path referenced anywhere in the file, for preloading.</summary>
    public HashSet<string> AssetPaths { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Call this only after the builder has filled its last component: reading a JsonElement of a
    /// disposed document throws.
    /// </summary>
    public void Dispose() => _doc.Dispose();

    private static JsonEncodedText[] Keys(params string[] names) => names.Select(static n => JsonEncodedText.Encode(n)).ToArray();

    private static string KeyList(JsonEncodedText[] keys) => string.Join(", ", keys.Select(static k => k.Value));

    /// <summary>Parses and checks the file; throws <see cref="ContentException"/> naming file, object and component.</summary>
    public static SceneDocument Parse(byte[] bytes, string shownPath, TypeRegistry types, SceneLimits limits)
    {
        // Outside the try block because a failure here leaves no document to dispose.
        JsonDocument doc = ContentJson.Parse(bytes, shownPath);
        var scene = new SceneDocument(shownPath, doc);
        try
        {
            JsonElement root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException($"{shownPath}: expected an object {{\"objects\": [...]}} holding the scene's root objects.");
            }
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (p.Name is not ("objects" or "format"))
                {
                    throw new ContentException($"{shownPath}: unexpected entry '{p.Name}'; a scene file holds \"format\" and \"objects\".");
                }
            }
            // The entry may be missing, but if present it must be a whole number equal to the
            // current format; the string "1" is refused.
            if (root.TryGetProperty("format", out JsonElement format) && (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != SceneFile.Format))
            {
                throw new ContentException($"{shownPath}: expected \"format\": {SceneFile.Format}, found {ValueReader.Describe(format)} (a file of another version of the game?).");
            }
            // Most scenes reference no assets; then no field value needs walking before the build.
            scene._mayReferenceAssets = bytes.AsSpan().IndexOf("\"asset\""u8) >= 0;
            // Parent -1 marks the roots, and the empty paths keep a leading slash off their
            // segments.
            scene.ReadSiblings(objects, -1, "", "", types, limits);
            return scene;
        }
        catch
        {
            // The caller never receives a half-read scene and so could not release its document.
            scene.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Goes through the array in passes: collect the names, count them, then rank and read. The
    /// counts must be complete before the first path is made, since the first of two equal names
    /// already has to show its rank. For Lamp, Door, Lamp the ranks are 0, 0, 1 and shared is true,
    /// false, true.
    /// </summary>
    private void ReadSiblings(JsonElement array, int parent, string parentPath, string parentKey, TypeRegistry types, SceneLimits limits)
    {
        // Ranks among same-named siblings make each path unique.
        var names = new List<string>();
        foreach (JsonElement o in array.EnumerateArray())
        {
            // An element without a usable name gets a placeholder here, so the ranks still work
            // out; ReadObject then refuses it and can say where it is.
            names.Add(o.ValueKind == JsonValueKind.Object && o.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "");
        }
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string n in names)
        {
            counts[n] = counts.GetValueOrDefault(n) + 1;
        }
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (JsonElement o in array.EnumerateArray())
        {
            string name = names[i++];
            int rank = seen.TryGetValue(name, out int r) ? r + 1 : 0;
            seen[name] = rank;
            bool shared = counts[name] > 1;
            string shownSeg = ScenePath.Segment(name, rank, shared);
            string shown = parentPath.Length == 0 ? shownSeg : parentPath + "/" + shownSeg;
            // The key carries a rank in every segment, whereas the shown path does so only for
            // repeated names. A segment that is already ranked is reused as it is.
            string keySeg = shared || rank > 0 ? shownSeg : ScenePath.Segment(name, rank, shared: true);
            string key = parentKey.Length == 0 ? keySeg : parentKey + "/" + keySeg;
            ReadObject(o, name, parent, shown, key, types, limits);
        }
    }

    private void ReadObject(JsonElement o, string name, int parent, string path, string key, TypeRegistry types, SceneLimits limits)
    {
        var where = new Where(ShownPath, path);
        if (o.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{where}: expected an object with \"name\", \"components\" and \"children\", found {ValueReader.Describe(o)}.");
        }
        // Tested before adding: with a limit of 100, the 100th object sees a count of 99 and
        // passes, and the 101st is refused.
        if (Nodes.Count >= limits.MaxObjects)
        {
            throw new ContentException($"{ShownPath}: the scene holds more than {limits.MaxObjects} objects, which is more than a scene may hold.");
        }
        // Unknown entries are refused, so a misspelt name is reported where it would otherwise be
        // silently ignored.
        foreach (JsonProperty p in o.EnumerateObject())
        {
            if (!IsOneOf(p, ObjectKeys))
            {
                throw new ContentException($"{where}: unexpected entry '{p.Name}'; expected one of {KeyList(ObjectKeys)}.");
            }
        }
        if (!o.TryGetProperty("name", out JsonElement nameEl) || nameEl.ValueKind != JsonValueKind.String)
        {
            throw new ContentException($"{where}: expected \"name\" to be a string.");
        }
        var node = new NodeData
        {
            Name = name,
            Path = path,
            Key = key,
            Parent = parent,
        };
        node.Tag = Optional(o, "tag", where, SceneObject.DefaultTag);
        node.Layer = Optional(o, "layer", where, 0);
        if (node.Layer is < 0 or > 31)
        {
            throw new ContentException($"{where}, field 'layer': expected a whole number from 0 to 31, found the number {node.Layer}.");
        }
        node.Active = Optional(o, "active", where, true);
        node.Position = Placement(Optional(o, "position", where, Vector3.Zero), "position", where);
        node.Scale = Placement(Optional(o, "scale", where, Vector3.One), "scale", where);
        if (o.TryGetProperty("rotation", out JsonElement rot))
        {
            // The length decides the meaning, and anything that is not an array counts as 0 and
            // ends in the error. GetArrayLength throws on other kinds, hence the test before it.
            int n = rot.ValueKind == JsonValueKind.Array ? rot.GetArrayLength() : 0;
            node.Rotation = n switch
            {
                3 => Rotations.Euler(Optional(o, "rotation", where, Vector3.Zero)),
                4 => Optional(o, "rotation", where, Quaternion.Identity),
                _ => throw new ContentException(
                    $"{where}, field 'rotation': expected Euler angles in degrees [x, y, z] or a quaternion [x, y, z, w], found {ValueReader.Describe(rot)}."),
            };
        }
        Quaternion q = node.Rotation;
        // Must come before Normalize, which divides by the length. The finite test is needed on
        // its own because comparisons with NaN are false. The limit on the squared length refuses
        // quaternions shorter than about 0.000001.
        if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) || q.LengthSquared() < 1e-12f)
        {
            throw new ContentException($"{where}, field 'rotation': {q} is not a rotation (not finite, or of length 0).");
        }
        // Files need not give unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        node.Rotation = Quaternion.Normalize(q);
        // Added before its children are read, so its index is known to them and parents precede
        // children. Root A with child B, followed by root C, gives A index 0, B index 1 with
        // parent 0, and C index 2 with parent -1.
        Nodes.Add(node);
        int index = Nodes.Count - 1;
        if (o.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException($"{where}, field 'components': expected an array of components, found {ValueReader.Describe(comps)}.");
            }
            foreach (JsonElement c in comps.EnumerateArray())
            {
                node.Components.Add(ReadComponent(c, where, types));
            }
            ComponentCount += node.Components.Count;
        }
        if (o.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException($"{where}, field 'children': expected an array of objects, found {ValueReader.Describe(children)}.");
            }
            ReadSiblings(children, index, path, key, types, limits);
        }
    }

    private ComponentData ReadComponent(JsonElement c, Where where, TypeRegistry types)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out JsonElement typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            throw new ContentException($"{where}: expected each component to be an object {{\"type\": \"component type\", \"fields\": {{...}}}}, found {ValueReader.Describe(c)}.");
        }
        string typeName = typeEl.GetString()!;
        // Resolved here so that an unknown or refused type stops the load before any object is
        // built.
        if (!types.TryResolve(typeName, typeof(Component), out Type type, out string problem))
        {
            throw new ContentException($"{where}, component '{typeName}': {problem}.");
        }
        foreach (JsonProperty p in c.EnumerateObject())
        {
            if (!IsOneOf(p, ComponentKeys))
            {
                string cwhere = $"{where}, component '{typeName}'";
                throw new ContentException($"{cwhere}: unexpected entry '{p.Name}'; expected one of {KeyList(ComponentKeys)}.");
            }
        }
        var data = new ComponentData { Type = type };
        if (c.TryGetProperty("enabled", out JsonElement en))
        {
            // Only behaviours can be switched off, so the entry is refused on other components
            // even when its value is a proper boolean.
            if (en.ValueKind is not (JsonValueKind.True or JsonValueKind.False) || !typeof(Behaviour).IsAssignableFrom(type))
            {
                throw new ContentException($"{where}, component '{typeName}', field 'enabled': expected true or false on a behaviour, found {ValueReader.Describe(en)}.");
            }
            data.Enabled = en.GetBoolean();
        }
        if (c.TryGetProperty("fields", out JsonElement fields))
        {
            // Kept unread: values may refer to objects that come later, and those exist only once
            // the builder has created them.
            data.Fields = fields;
            if (_mayReferenceAssets)
            {
                CollectAssetPaths(fields);
            }
        }
        return data;
    }

    /// <summary>
    /// Takes the string under "asset" from an object at whatever depth, without knowing the field's
    /// type. It descends only into objects and arrays, as other values cannot contain a path. The
    /// set drops repeats, so a texture used by two fields is listed once.
    /// </summary>
    private void CollectAssetPaths(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.String)
                {
                    AssetPaths.Add(a.GetString()!);
                }
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    {
                        CollectAssetPaths(p.Value);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    if (item.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    {
                        CollectAssetPaths(item);
                    }
                }
                break;
        }
    }

    private static bool IsOneOf(JsonProperty p, JsonEncodedText[] keys)
    {
        foreach (JsonEncodedText k in keys)
        {
            // NameEquals compares with the unescaped name while the key bytes are in escaped form,
            // so the key lists may hold only names that need no JSON escaping.
            if (p.NameEquals(k.EncodedUtf8Bytes))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>"file: object 'path'", made into text only when an error is reported.</summary>
    private readonly record struct Where(string File, string Path)
    {
        public override string ToString() => $"{File}: object '{Path}'";
    }

    /// <summary>
    /// Largest placement coordinate or scale a scene file may give, in metres: far beyond any level,
    /// well inside what the physics broad phase and single-precision positions handle.
    /// </summary>
    public const float MaxPlacement = 100_000f;

    private static Vector3 Placement(Vector3 v, string key, Where where)
    {
        // NaN would slip through the size comparisons, so finiteness is tested first. The limit is
        // inclusive and applies to the magnitude: -100000 passes, as do negative scales, while
        // 100001 is refused.
        if (!(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) ||
            MathF.Abs(v.X) > MaxPlacement || MathF.Abs(v.Y) > MaxPlacement || MathF.Abs(v.Z) > MaxPlacement)
        {
            throw new ContentException($"{where}, field '{key}': {v} is not finite or beyond ±{MaxPlacement} m; the engine cannot place an object there.");
        }
        return v;
    }

    private static T Optional<T>(JsonElement o, string key, Where where, T fallback)
    {
        // The fallback stands in only for a missing entry. One that is present but unreadable is
        // an error, which gains the file, object and field name here.
        if (!o.TryGetProperty(key, out JsonElement e))
        {
            return fallback;
        }
        try
        {
            return (T)PlainValues.Read(e, ValueShape.Of(typeof(T)))!;
        }
        catch (ValueError err)
        {
            throw new ContentException($"{where}, field '{key}': {err.Message}");
        }
    }
}

/// <summary>One object of a scene file.</summary>
internal sealed class NodeData
{
    public string Name = "";
    /// <summary>
    /// Used in messages and accepted in references; carries ranks only where siblings share a name.
    /// </summary>
    public string Path = "";
    /// <summary>
    /// The same path with a rank in every segment, matching what the builder looks up after
    /// ScenePath.Canonical.
    /// </summary>
    public string Key = "";
    /// <summary>
    /// Index into the document's Nodes, lower than the node's own index, or -1 for a root.
    /// </summary>
    public int Parent = -1;
    public string Tag = SceneObject.DefaultTag;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    /// <summary>
    /// Unit length once ReadObject has added the node.
    /// </summary>
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<ComponentData> Components = new();
}

/// <summary>One component of a scene file with its resolved type.</summary>
internal sealed class ComponentData
{
    public Type Type = null!;
    /// <summary>
    /// Null when the file has no "enabled" entry, which is different from false.
    /// </summary>
    public bool? Enabled;
    /// <summary>
    /// Left at its default, of kind Undefined, when the component has no "fields" entry.
    /// </summary>
    public JsonElement Fields;
}
