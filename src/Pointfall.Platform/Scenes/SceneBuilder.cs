/*
 * Turns a SceneDocument into staged objects a few units at a time, then swaps them into the world
 * in one go. Step is called until it returns true, and Commit after that. CreateObject runs first
 * for the nodes and fills the object array, the path lookup and the component list; Fill then goes
 * through that list in order and has the ValueReader set the fields. The reader is given this
 * builder as its reference reader, so ReadReference resolves references against the staged objects
 * and not against the running scene.
 */
using System.Text.Json;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Scenes;

/// <summary>
/// Builds a parsed scene into a world in bounded steps on the main thread: first every object with
/// its placement and (detached) components, then the components' field values, references
/// included. The objects stay staged, unseen by the running scene, until <see cref="Commit"/> clears
/// the world, adopts them, restores derived state and registers the components (creation and
/// enable handlers run then). Abandoning a builder before the commit leaves the world untouched.
/// </summary>
internal sealed class SceneBuilder : IReferenceReader
{
    /// <summary>
    /// Shared by the builders and kept between scenes, so attribute reflection is not repeated for
    /// each component; concurrent because it is static and not tied to one thread.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type[]> Required = new();

    private readonly World _world;
    private readonly SceneDocument _doc;
    private readonly AssetStore _assets;
    private readonly ValueReader _reader;
    /// <summary>
    /// Same indexes as the document's Nodes, so a node's Parent can be used directly as an index
    /// here.
    /// </summary>
    private readonly SceneObject[] _objects;
    /// <summary>
    /// Holds each object under its fully ranked key and, where still free, under its path as shown
    /// in messages.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byKey = new(StringComparer.Ordinal);
    /// <summary>
    /// Grows while objects are created and is complete only after the last one. Its order is the
    /// order of filling, restoring and registering.
    /// </summary>
    private readonly List<(Component Component, ComponentData Data, NodeData Node)> _components = new();
    private int _nextObject;
    private int _nextFill;

    public SceneBuilder(World world, SceneDocument doc, AssetStore assets, SceneLimits limits)
    {
        _world = world;
        _doc = doc;
        _assets = assets;
        _reader = new ValueReader(this, limits.MaxElements);
        _objects = new SceneObject[doc.Nodes.Count];
    }

    /// <summary>
    /// One unit per created object and one per filled component. Required components added by the
    /// builder count too, so 3 objects with 5 listed components and 1 added end at 9.
    /// </summary>
    public int DoneUnits => _nextObject + _nextFill;

    /// <summary>
    /// The component count is provisional until the last object exists, so both halves are needed.
    /// A scene without objects is ready from the start.
    /// </summary>
    public bool IsReady => _nextObject == _objects.Length && _nextFill == _components.Count;

    /// <summary>Does up to <paramref name="budget"/> units of work; true when everything is built.</summary>
    public bool Step(int budget)
    {
        while (budget > 0 && _nextObject < _objects.Length)
        {
            CreateObject(_nextObject++);
            budget--;
        }
        // Filling waits for the last object because a reference may point to an object further
        // down the file. With 4 objects, 9 components and a budget of 10, the first call creates 4
        // and fills 6; the second fills 3 and returns true.
        while (budget > 0 && _nextObject == _objects.Length && _nextFill < _components.Count)
        {
            Fill(_components[_nextFill++]);
            budget--;
        }
        return IsReady;
    }

    /// <summary>Replaces the world's scene with the built one.</summary>
    public void Commit()
    {
        // Checked before the world is cleared, so a commit made too early costs nothing of the
        // running scene.
        if (!IsReady)
        {
            throw new InvalidOperationException("The scene is not completely built yet.");
        }
        _world.Clear();
        foreach (SceneObject o in _objects)
        {
            _world.AdoptStaged(o);
        }
        // A separate pass before registration, so that a creation handler that looks at another
        // component finds its restore step already done. A failing component is logged and the
        // rest carry on.
        foreach ((Component c, _, NodeData node) in _components)
        {
            try
            {
                c.OnFieldsRestored();
            }
            catch (Exception ex)
            {
                _world.Log.Error($"SCENE: {_doc.ShownPath}: object '{node.Path}', component '{c.GetType().Name}' failed to restore its fields: {ex.Message}");
            }
        }
        foreach ((Component c, _, _) in _components)
        {
            // Handlers run by an earlier registration, or by the restore pass, may have destroyed
            // this component in the meantime.
            if (c.IsAlive)
            {
                _world.RegisterComponent(c);
            }
        }
    }

    private void CreateObject(int index)
    {
        NodeData node = _doc.Nodes[index];
        SceneObject o = _world.CreateStagedObject(node.Name);
        // Roots have parent -1. Parents come earlier in the document, so the parent's slot is
        // already filled.
        if (node.Parent >= 0)
        {
            o.Transform.SetParent(_objects[node.Parent].Transform, keepWorld: false);
        }
        o.Tag = node.Tag;
        o.Layer = node.Layer;
        o.SetActive(node.Active);
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        _objects[index] = o;
        _byKey[node.Key] = o;
        // The path as written (ranks only where names repeat) is what references use; look it up directly.
        _byKey.TryAdd(node.Path, o);
        foreach (ComponentData data in node.Components)
        {
            // Required components are not added here, because the file may list them further on
            // for the same object and they would then exist twice.
            Component c = o.CreateDetached(data.Type, addRequired: false);
            // A null Enabled means the file said nothing, and the component keeps its own initial
            // state.
            if (data.Enabled is bool enabled && c is Behaviour b)
            {
                b.EnabledSilently = enabled;
            }
            _components.Add((c, data, node));
        }
        // Done inside the last object's unit, so IsReady cannot turn true before the added
        // components are in the list.
        if (index == _objects.Length - 1)
        {
            AddMissingRequired();
        }
    }

    // A file written by hand may leave out a component that another requires; add it as adding would.
    private void AddMissingRequired()
    {
        // Loops over a copy because the body appends to the list, which would break a direct
        // enumeration.
        foreach ((Component c, _, NodeData node) in _components.ToArray())
        {
            foreach (Type t in RequiredBy(c.GetType()))
            {
                if (c.SceneObject.GetComponent(t) is null)
                {
                    Component added = c.SceneObject.CreateDetached(t, addRequired: false);
                    // Data without Fields makes Fill return early, so an added component keeps the
                    // values its type starts with.
                    _components.Add((added, new ComponentData { Type = t }, node));
                }
            }
        }
    }

    private static Type[] RequiredBy(Type type) => Required.GetOrAdd(type, static t =>
        t.GetCustomAttributes(typeof(RequiresAttribute), true).Cast<RequiresAttribute>().SelectMany(static r => r.Types).ToArray());

    private void Fill((Component Component, ComponentData Data, NodeData Node) item)
    {
        // Undefined is the kind of a default JsonElement, meaning the component had no "fields"
        // entry.
        if (item.Data.Fields.ValueKind == JsonValueKind.Undefined)
        {
            return;
        }
        // One reader serves all components, so its location must be set anew before each fill or
        // errors would name the previous one.
        _reader.Location = $"{_doc.ShownPath}: object '{item.Node.Path}', component '{item.Component.GetType().Name}'";
        _reader.FillFields(item.Component, item.Data.Fields);
    }

    public object ReadReference(JsonElement value, ValueShape shape)
    {
        if (shape.Kind is ValueKind.Asset or ValueKind.Texture or ValueKind.Audio or ValueKind.Material or ValueKind.Mesh)
        {
            return _assets.ReadAssetReference(value, shape, nested: false);
        }
        if (!value.TryGetProperty("object", out JsonElement pathEl) || pathEl.ValueKind != JsonValueKind.String)
        {
            throw ValueReader.Mismatch(value, shape);
        }
        string path = pathEl.GetString()!;
        // The path as written is tried first; only if that fails is it converted to the ranked key
        // and looked up again.
        if (!_byKey.TryGetValue(path, out SceneObject? target) && (ScenePath.Canonical(path) is not { } key || !_byKey.TryGetValue(key, out target)))
        {
            throw new ValueError($"expected {shape.Expected}, but the scene has no object '{path}'.");
        }
        foreach (JsonProperty p in value.EnumerateObject())
        {
            bool isObject = p.NameEquals("object"u8);
            if (!isObject && (shape.Kind != ValueKind.Component || !(p.NameEquals("component"u8) || p.NameEquals("index"u8))))
            {
                throw new ValueError($"expected {shape.Expected}, found an unexpected entry '{p.Name}'.");
            }
        }
        switch (shape.Kind)
        {
            case ValueKind.SceneObject:
                return target;
            case ValueKind.Transform:
                return target.Transform;
        }
        // Without a "component" entry the field's declared type selects the component; with one,
        // the named type does, provided it fits the field.
        Type type = shape.Type;
        if (value.TryGetProperty("component", out JsonElement typeEl))
        {
            if (typeEl.ValueKind != JsonValueKind.String)
            {
                throw new ValueError($"expected \"component\" to be a component type name, found {ValueReader.Describe(typeEl)}.");
            }
            if (!_assets.Types.TryResolve(typeEl.GetString()!, typeof(Component), out type, out string problem))
            {
                throw new ValueError($"the referenced component type is refused: {problem}.");
            }
            if (!shape.Type.IsAssignableFrom(type))
            {
                throw new ValueError($"expected a reference to a {shape.Type.Name}, but it names a {type.Name}.");
            }
        }
        int index = 0;
        // A missing index means 0. Fractions such as 1.5, negative numbers and values too large
        // for an int are refused.
        if (value.TryGetProperty("index", out JsonElement indexEl) && (indexEl.ValueKind != JsonValueKind.Number || !indexEl.TryGetInt32(out index) || index < 0))
        {
            throw new ValueError($"expected \"index\" to be a whole number from 0 up, found {ValueReader.Describe(indexEl)}.");
        }
        int seen = 0;
        foreach (Component c in target.Components)
        {
            // Only instances of the type advance the count. For components A, B, A and index 1,
            // the first A raises seen to 1, B is passed over and the second A is returned. With
            // index 2 nothing matches, and seen, now 2, goes into the message.
            if (type.IsInstanceOfType(c) && seen++ == index)
            {
                return c;
            }
        }
        throw new ValueError($"object '{path}' has no {type.Name} number {index} (it has {seen}).");
    }
}
