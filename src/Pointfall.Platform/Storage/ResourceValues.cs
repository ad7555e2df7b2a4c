/*
 * Converts materials and meshes to and from the JSON objects that describe them. Both readers
 * first refuse unknown entries, then look up each one by name, so the order in the file does not
 * matter, and hand its value to the ValueReader with the shape of the wanted type. The writers put
 * out the complete set of entries in a fixed order through the ValueWriter. A bad value travels up
 * as a ValueError that gains path steps on the way. The key lists, readers and writers have to
 * change together.
 */
using System.Numerics;
using System.Text.Json;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Storage;

/// <summary>
/// Materials and meshes written inside a file: a material as its name, colour, texture reference,
/// unlit flag and float properties; a mesh as its name, topology, vertices, indices, UVs, colours
/// and normals. The same bodies make up material and mesh files ({"type": ..., "fields": body}).
/// </summary>
internal static class ResourceValues
{
    /// <summary>
    /// A closed list: an entry missing here is refused by CheckKeys before ReadMaterial looks at
    /// it.
    /// </summary>
    private static readonly string[] MaterialKeys = ["name", "color", "texture", "unlit", "floats"];
    private static readonly string[] MeshKeys = ["name", "topology", "vertices", "indices", "uv", "colors", "normals"];

    /// <summary>
    /// Entries are optional: an absent one keeps what the Material constructor set, while a name
    /// given as null becomes "Material".
    /// </summary>
    public static Material ReadMaterial(JsonElement e, ValueReader reader)
    {
        CheckKeys(e, MaterialKeys, "material");
        var m = new Material();
        if (e.TryGetProperty("name", out JsonElement name))
        {
            m.Name = Field<string>(reader, name, "name") ?? "Material";
        }
        if (e.TryGetProperty("color", out JsonElement color))
        {
            m.Color = Field<Color>(reader, color, "color");
        }
        if (e.TryGetProperty("texture", out JsonElement tex))
        {
            m.MainTexture = Field<Texture2D?>(reader, tex, "texture");
        }
        if (e.TryGetProperty("unlit", out JsonElement unlit))
        {
            m.Unlit = Field<bool>(reader, unlit, "unlit");
        }
        if (e.TryGetProperty("floats", out JsonElement floats))
        {
            if (floats.ValueKind != JsonValueKind.Object)
            {
                throw new ValueError($"expected an object of float properties {{\"_PointSize\": 2}}, found {ValueReader.Describe(floats)}.").Prepend(".floats");
            }
            foreach (JsonProperty p in floats.EnumerateObject())
            {
                // Field adds the leading dot, so a bad "_PointSize" is reported at
                // ".floats._PointSize".
                m.SetFloat(p.Name, Field<float>(reader, p.Value, "floats." + p.Name));
            }
        }
        return m;
    }

    public static void WriteMaterial(Utf8JsonWriter w, Material m, ValueWriter writer)
    {
        w.WriteStartObject();
        w.WriteString("name", m.Name);
        w.WritePropertyName("color");
        writer.Write(w, m.Color, ValueShape.Of(typeof(Color)));
        w.WritePropertyName("texture");
        // Goes through WriteField so that a texture that cannot be stored is reported at
        // ".texture".
        WriteField(w, writer, m.MainTexture, typeof(Texture2D), "texture");
        w.WriteBoolean("unlit", m.Unlit);
        w.WritePropertyName("floats");
        w.WriteStartObject();
        // Sorted by ordinal key so the same floats give the same text, whatever order the material
        // lists them in.
        foreach ((string key, float value) in m.Floats.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(key);
            writer.Write(w, value, ValueShape.Of(typeof(float)));
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Arrays that are absent keep the new mesh's own; those given as null become empty. Indices go
    /// in last because SetIndices may reject them against the vertices already set.
    /// </summary>
    public static Mesh ReadMesh(JsonElement e, ValueReader reader)
    {
        CheckKeys(e, MeshKeys, "mesh");
        var mesh = new Mesh();
        if (e.TryGetProperty("name", out JsonElement name))
        {
            mesh.Name = Field<string>(reader, name, "name") ?? "Mesh";
        }
        if (e.TryGetProperty("vertices", out JsonElement v))
        {
            mesh.Vertices = Field<Vector3[]>(reader, v, "vertices") ?? [];
        }
        if (e.TryGetProperty("uv", out JsonElement uv))
        {
            mesh.Uv = Field<Vector2[]>(reader, uv, "uv") ?? [];
        }
        if (e.TryGetProperty("colors", out JsonElement colors))
        {
            mesh.Colors = Field<Color[]>(reader, colors, "colors") ?? [];
        }
        if (e.TryGetProperty("normals", out JsonElement normals))
        {
            mesh.Normals = Field<Vector3[]>(reader, normals, "normals") ?? [];
        }
        // Read ahead of the indices because SetIndices takes both; a mesh without the entry is
        // made of triangles.
        MeshTopology topology = e.TryGetProperty("topology", out JsonElement top) ? Field<MeshTopology>(reader, top, "topology") : MeshTopology.Triangles;
        int[] indices = e.TryGetProperty("indices", out JsonElement idx) ? Field<int[]>(reader, idx, "indices") ?? [] : [];
        try
        {
            mesh.SetIndices(indices, topology);
        }
        catch (ArgumentException ex)
        {
            // Turned into a ValueError so that it carries a path like other bad values do.
            throw new ValueError($"the indices do not fit the vertices ({ex.Message}).").Prepend(".indices");
        }
        return mesh;
    }

    public static void WriteMesh(Utf8JsonWriter w, Mesh mesh, ValueWriter writer)
    {
        w.WriteStartObject();
        w.WriteString("name", mesh.Name);
        // Stored as the enum member's name, so renaming a member changes what files must contain.
        w.WriteString("topology", mesh.Topology.ToString());
        w.WritePropertyName("vertices");
        // Copied to an array because a span cannot be boxed and passed as an object.
        writer.Write(w, mesh.VertexSpan.ToArray(), ValueShape.Of(typeof(Vector3[])));
        w.WritePropertyName("indices");
        writer.Write(w, mesh.IndexSpan.ToArray(), ValueShape.Of(typeof(int[])));
        w.WritePropertyName("uv");
        writer.Write(w, mesh.UvSpan.ToArray(), ValueShape.Of(typeof(Vector2[])));
        w.WritePropertyName("colors");
        writer.Write(w, mesh.ColorSpan.ToArray(), ValueShape.Of(typeof(Color[])));
        w.WritePropertyName("normals");
        writer.Write(w, mesh.NormalSpan.ToArray(), ValueShape.Of(typeof(Vector3[])));
        w.WriteEndObject();
    }

    private static void CheckKeys(JsonElement e, string[] keys, string what)
    {
        // Tested first because EnumerateObject throws InvalidOperationException on anything but an
        // object.
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ValueError($"expected the {what} to be an object, found {ValueReader.Describe(e)}.");
        }
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // The match is exact and case-sensitive: "Color" is refused where "color" is expected.
            if (Array.IndexOf(keys, p.Name) < 0)
            {
                throw new ValueError($"a {what} has no entry '{p.Name}'; expected one of {string.Join(", ", keys)}.").Prepend("." + p.Name);
            }
        }
    }

    /// <summary>
    /// T picks the shape to read and the type to cast to. The catch puts this entry's name in front
    /// of the path built further in, so paths grow from the inside out.
    /// </summary>
    private static T Field<T>(ValueReader reader, JsonElement e, string name)
    {
        try
        {
            return (T)reader.Read(e, ValueShape.Of(typeof(T)))!;
        }
        catch (ValueError err)
        {
            throw err.Prepend("." + name);
        }
    }

    /// <summary>
    /// The type is passed in because the value may be null, as with a material that has no texture.
    /// </summary>
    private static void WriteField(Utf8JsonWriter w, ValueWriter writer, object? value, Type type, string name)
    {
        try
        {
            writer.Write(w, value, ValueShape.Of(type));
        }
        catch (ValueError err)
        {
            throw err.Prepend("." + name);
        }
    }
}
