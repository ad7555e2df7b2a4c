/*
 * Checks the mesh builders in Primitives by their geometry instead of a stored vertex list, so
 * triangles may be reordered as long as winding, normals, bounds and counts hold.
 */
using System.Numerics;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Rendering;

public sealed class PrimitivesTests
{
    [Fact]
    public void Box_faces_point_outward_with_flat_normals()
    {
        Mesh box = Primitives.Box(new Vector3(2f, 1f, 4f));
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(36, box.Indices.Length);
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            Vector3 a = box.Vertices[box.Indices[i]], b = box.Vertices[box.Indices[i + 1]], c = box.Vertices[box.Indices[i + 2]];
            Vector3 centre = (a + b + c) / 3f;
            // Works for a box centred on the origin: there a triangle's centre is itself an
            // outward direction, so a positive dot product proves the winding, and the normalized
            // cross product must equal the stored flat normal.
            Vector3 n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, centre) > 0f, $"triangle {i / 3} faces inward");
            Assert.Equal(Vector3.Normalize(n), box.Normals[box.Indices[i]]);
        }
        Assert.Equal(new Vector3(2f, 1f, 4f), box.Bounds.Size);
    }

    [Fact]
    public void Points_mesh_has_one_dot_per_position_in_its_colour()
    {
        Mesh m = Primitives.Points([Vector3.Zero, Vector3.One], [Color.White, new Color(2f, 0f, 0f, 0.5f)]);
        Assert.Equal(MeshTopology.Points, m.Topology);
        Assert.Equal([0, 1], m.Indices);
        Assert.Equal(2f, m.Colors[1].R);
        // One position with no colours must be refused, as the two lists have to match in length.
        Assert.Throws<ArgumentException>(() => Primitives.Points([Vector3.Zero], []));
    }
}
