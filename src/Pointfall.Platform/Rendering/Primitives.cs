using System.Numerics;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

/// <summary>Small meshes built in code (boxes, point grids) for scenes, tools and tests.</summary>
public static class Primitives
{
    /// <summary>
    /// A box centred on the origin, four vertices per face so normals stay flat, every face wound
    /// clockwise seen from outside (normal = (b − a) × (c − a) points out). Each face maps the whole
    /// texture (0..1) unless <paramref name="uvMin"/>/<paramref name="uvMax"/> pick a cell.
    /// </summary>
    public static Mesh Box(Vector3 size, Vector2? uvMin = null, Vector2? uvMax = null)
    {
        Vector2 u0 = uvMin ?? Vector2.Zero, u1 = uvMax ?? Vector2.One;
        Vector3 h = size * 0.5f;
        var verts = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var tris = new List<int>(36);
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in normals)
        {
            // Two axes across the face; their order is fixed below by the winding check.
            Vector3 a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 b = Vector3.Cross(n, a);
            Vector3 c = n * h;
            Vector3 ea = a * h, eb = b * h;
            int start = verts.Count;
            verts.Add(c - ea - eb);
            verts.Add(c - ea + eb);
            verts.Add(c + ea + eb);
            verts.Add(c + ea - eb);
            uvs.Add(new Vector2(u0.X, u0.Y));
            uvs.Add(new Vector2(u0.X, u1.Y));
            uvs.Add(new Vector2(u1.X, u1.Y));
            uvs.Add(new Vector2(u1.X, u0.Y));
            Vector3 fn = Vector3.Cross(verts[start + 1] - verts[start], verts[start + 2] - verts[start]);
            if (Vector3.Dot(fn, n) > 0f)
            {
                tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
            else
            {
                tris.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }
        var mesh = new Mesh { Name = "Box", Vertices = verts.ToArray(), Uv = uvs.ToArray() };
        mesh.SetTriangles(tris.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A point-topology mesh with one dot per position in its own colour.</summary>
    public static Mesh Points(Vector3[] positions, Color[] colors)
    {
        if (positions.Length != colors.Length)
        {
            throw new ArgumentException($"{positions.Length} positions but {colors.Length} colours.", nameof(colors));
        }
        var mesh = new Mesh { Name = "Points", Vertices = positions, Colors = colors };
        int[] idx = new int[positions.Length];
        for (int i = 0; i < idx.Length; i++)
        {
            idx[i] = i;
        }
        mesh.SetIndices(idx, MeshTopology.Points);
        return mesh;
    }
}
