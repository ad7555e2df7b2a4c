/*
 * Saves the live part of a world in the form SceneDocument reads back. Serialize works in two
 * passes over the same tree: ReferenceWriter.AssignPaths first gives each object its path, then
 * WriteObject writes the objects recursively, and the ValueWriter turns to the ReferenceWriter for
 * references. The passes cannot be merged, because a field may refer to an object that is written
 * later. Defaults left out here, path ranks and component indexes must agree with what
 * SceneDocument and SceneBuilder assume, or a saved scene would load differently.
 */
using System.Numerics;
using System.Text.Json;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Scenes;

/// <summary>
/// Writes a world's scene as a scene file: the live objects from the roots down, each with name,
/// tag, layer, active flag, local placement (rotation as Euler degrees when they reproduce it
/// exactly, else as a quaternion), its components with their stored fields, and its children.
/// Values at their defaults are left out of the object entries. References to objects and
/// components are written as paths, references to assets as content paths.
/// </summary>
public static class SceneFile
{
    /// <summary>The version of the scene format written in every file's "format" entry.</summary>
    public const int Format = 1;

    /// <summary>Saves the scene atomically to a content-relative path ("scenes/Game.json").</summary>
    public static void Save(World world, AssetStore assets, string relativePath)
    {
        string full = assets.FullPath(relativePath);
        // The bytes are complete before the file is touched, so an error while serializing leaves
        // an earlier save as it was.
        AtomicFile.WriteAllBytes(full, Serialize(world, assets, relativePath));
    }

    /// <summary>The scene file's bytes; errors name <paramref name="shownPath"/>, the object, component and field.</summary>
    public static byte[] Serialize(World world, AssetStore assets, string shownPath)
    {
        var refs = new ReferenceWriter(assets);
        // Made into a list because both passes use it and must see the same roots in the same
        // order.
        List<SceneObject> roots = Live(world.Roots).ToList();
        refs.AssignPaths(roots, "");
        var values = new ValueWriter(refs);
        return ContentJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WritePropertyName("objects");
            w.WriteStartArray();
            foreach (SceneObject o in roots)
            {
                WriteObject(w, o, refs, values, assets.Types, shownPath);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Both passes filter with this, which keeps ranks and written objects in step. A branch under
    /// an object being destroyed is left out whole, as neither pass descends into it.
    /// </summary>
    private static IEnumerable<SceneObject> Live(IEnumerable<SceneObject> objects) =>
        objects.Where(static o => o.IsAlive && !o.IsDestroyPending);

    private static void WriteObject(Utf8JsonWriter w, SceneObject o, ReferenceWriter refs, ValueWriter values, TypeRegistry types, string shownPath)
    {
        // Not null, since AssignPaths has already visited the same live objects.
        string path = refs.PathOf(o)!;
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        // The values skipped from here on are the fallbacks in SceneDocument.ReadObject; changing
        // one side alone would alter objects on loading.
        if (o.Tag != SceneObject.DefaultTag)
        {
            w.WriteString("tag", o.Tag);
        }
        if (o.Layer != 0)
        {
            w.WriteNumber("layer", o.Layer);
        }
        if (!o.ActiveSelf)
        {
            w.WriteBoolean("active", false);
        }
        Transform t = o.Transform;
        if (t.LocalPosition != Vector3.Zero)
        {
            w.WritePropertyName("position");
            values.Write(w, t.LocalPosition, ValueShape.Of(typeof(Vector3)));
        }
        if (t.LocalRotation != Quaternion.Identity)
        {
            w.WritePropertyName("rotation");
            // No marker is written for the form used: the reader takes three numbers as Euler
            // angles and four as a quaternion.
            if (ReproducingEuler(t.LocalRotation) is { } euler)
            {
                values.Write(w, euler, ValueShape.Of(typeof(Vector3)));
            }
            else
            {
                values.Write(w, t.LocalRotation, ValueShape.Of(typeof(Quaternion)));
            }
        }
        if (t.LocalScale != Vector3.One)
        {
            w.WritePropertyName("scale");
            values.Write(w, t.LocalScale, ValueShape.Of(typeof(Vector3)));
        }
        // Components being destroyed are left out, and WriteReference skips them when counting, so
        // its indexes fit the list written here.
        List<Component> components = o.Components.Where(static c => c.IsAlive && !c.IsDestroyPending).ToList();
        if (components.Count > 0)
        {
            w.WritePropertyName("components");
            w.WriteStartArray();
            foreach (Component c in components)
            {
                string where = $"{shownPath}: object '{path}', component '{c.GetType().Name}'";
                // A type the registry does not know could not be resolved on loading, so the save
                // fails now, while the scene still exists in memory.
                if (!types.Contains(c.GetType()))
                {
                    throw new ContentException($"{where}: {c.GetType().FullName} is not a component type of the game's registered assemblies.");
                }
                w.WriteStartObject();
                w.WriteString("type", TypeRegistry.NameOf(c.GetType()));
                // Only false is written; on loading, a missing entry leaves the behaviour in its
                // initial state.
                if (c is Behaviour { Enabled: false })
                {
                    w.WriteBoolean("enabled", false);
                }
                if (StoredSlot.For(c.GetType()).Length > 0)
                {
                    w.WritePropertyName("fields");
                    // The writer is shared by the whole recursion, so the location is set again
                    // for each component.
                    values.Location = where;
                    values.WriteFields(w, c);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        List<SceneObject> children = Live(t.Children.Select(static x => x.SceneObject)).ToList();
        if (children.Count > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            foreach (SceneObject child in children)
            {
                WriteObject(w, child, refs, values, types, shownPath);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    // Euler angles are written only when reading them back gives the very same quaternion (up to
    // sign); authored angles usually do once rounded to a thousandth of a degree.
    private static Vector3? ReproducingEuler(Quaternion q)
    {
        Vector3 raw = Rotations.ToEuler(q);
        Vector3 rounded = new(Round(raw.X), Round(raw.Y), Round(raw.Z));
        // The rounded angles come first because they read better in the file: a raw 89.99999 is
        // tried as 90. The raw ones are the second chance, and null makes the caller write the
        // quaternion.
        foreach (Vector3 e in new[] { rounded, raw })
        {
            // Repeats the reader's own steps, conversion and then normalizing, so that the
            // comparison is made with what loading will produce.
            Quaternion back = Quaternion.Normalize(Rotations.Euler(e));
            // The comparison is exact, without tolerance. The negated quaternion is accepted
            // because q and -q describe the same rotation.
            if (back == q || back == -q)
            {
                return e;
            }
        }
        return null;
    }

    private static float Round(float degrees)
    {
        float r = MathF.Round(degrees * 1000f) / 1000f;
        // Rounding can reach a full turn: 359.9996 becomes 360 and is returned as 0.
        return r >= 360f ? r - 360f : r;
    }

    /// <summary>Object and component references as paths within the saved scene; assets through the store.</summary>
    private sealed class ReferenceWriter(AssetStore assets) : IReferenceWriter
    {
        /// <summary>
        /// Filled by AssignPaths before writing starts; a live object missing here does not belong
        /// to the saved scene.
        /// </summary>
        private readonly Dictionary<SceneObject, string> _paths = new();
        private readonly AssetStore.AssetReferenceWriter _assetRefs = new(assets);

        public string? PathOf(SceneObject o) => _paths.GetValueOrDefault(o);

        /// <summary>
        /// The overload is picked by the argument's declared type, so a SceneObject held in an
        /// object variable ends up here, in the asset lookup.
        /// </summary>
        public string? PathOf(object resource) => _assetRefs.PathOf(resource);

        /// <summary>
        /// Ranks equal names just as SceneDocument.ReadSiblings does, so the paths resolve on
        /// loading. Two siblings named Lamp get ranks 0 and 1, both shown because the count is 2,
        /// and their children build on those distinct paths.
        /// </summary>
        public void AssignPaths(List<SceneObject> siblings, string parentPath)
        {
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (SceneObject o in siblings)
            {
                counts[o.Name] = counts.GetValueOrDefault(o.Name) + 1;
            }
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (SceneObject o in siblings)
            {
                int rank = seen.TryGetValue(o.Name, out int r) ? r + 1 : 0;
                seen[o.Name] = rank;
                string seg = ScenePath.Segment(o.Name, rank, counts[o.Name] > 1);
                string path = parentPath.Length == 0 ? seg : parentPath + "/" + seg;
                _paths[o] = path;
                AssignPaths(Live(o.Transform.Children.Select(static c => c.SceneObject)).ToList(), path);
            }
        }

        public void WriteReference(Utf8JsonWriter writer, object value, ValueShape shape)
        {
            if (shape.Kind is ValueKind.Asset or ValueKind.Texture or ValueKind.Audio)
            {
                _assetRefs.WriteReference(writer, value, shape);
                return;
            }
            // Paths lead to objects only, so the reference is first reduced to the object that
            // owns it.
            SceneObject target = value switch
            {
                SceneObject o => o,
                Transform t => t.SceneObject,
                Component c => c.SceneObject,
                _ => throw new ValueError($"a {value.GetType().Name} cannot be stored in files."),
            };
            // Must precede the path lookup: a destroyed object has no path and would raise an
            // error there where null is wanted.
            bool dead = value is Component { IsAlive: false } or Component { IsDestroyPending: true } || !target.IsAlive || target.IsDestroyPending;
            if (dead)
            {
                // A reference to something destroyed reads as missing, as it does at run time.
                writer.WriteNullValue();
                return;
            }
            if (!_paths.TryGetValue(target, out string? path))
            {
                throw new ValueError($"the referenced object '{target.Name}' is not part of the scene being saved.");
            }
            writer.WriteStartObject();
            writer.WriteString("object", path);
            if (value is Component comp)
            {
                Type type = comp.GetType();
                // Counts the live components before this one that are instances of its type,
                // derived types included, which is the test ReadReference applies. With A, B, a
                // type derived from A, and a second A, a reference to the last gets index 2: the
                // first A and the derived one count, B does not.
                int index = 0;
                foreach (Component other in target.Components)
                {
                    if (other == comp)
                    {
                        break;
                    }
                    if (type.IsInstanceOfType(other) && other.IsAlive && !other.IsDestroyPending)
                    {
                        index++;
                    }
                }
                // The actual type is named, not the field's declared one, because the index was
                // counted against the actual type.
                writer.WriteString("component", TypeRegistry.NameOf(type));
                // The reader takes a missing index as 0.
                if (index > 0)
                {
                    writer.WriteNumber("index", index);
                }
            }
            writer.WriteEndObject();
        }
    }
}
