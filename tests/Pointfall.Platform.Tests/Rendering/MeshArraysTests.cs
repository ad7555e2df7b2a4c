/*
 * Covers the handover of vertex and index storage between MeshArrays and Mesh. Arrays are resized,
 * filled and sealed, then ExchangeArrays swaps them with the mesh's own, and the caller can refill
 * what it gets back. The helpers build squares whose depth shows up directly as a bound or a ray
 * distance, which tells which data was used.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Tests.Physics;

namespace Pointfall.Platform.Tests.Rendering;

/// <summary>
/// Meshes whose storage is longer than their data: everything past the counts is someone's old
/// surface and must never be drawn, collided with or measured.
/// </summary>
public sealed class MeshArraysTests
{
    /// <summary>A 2 m square facing −z at depth <paramref name="z"/> as the counted data, and a stale square at depth 1 past the counts.</summary>
    private static MeshArrays SquareWithStaleTail(float z)
    {
        var a = new MeshArrays();
        // Room for two squares first; the later shrink to 4 and 6 lowers the counts but leaves the
        // second square in vertices 4 to 7 and indices 6 to 11.
        a.Resize(8, 12);
        Square(a, 0, z);
        Square(a, 4, 1f);
        a.Resize(4, 6);
        a.Seal();
        return a;
    }

    /// <summary>
    /// Expects first to be a multiple of 4 and the arrays to be large enough. With first = 4,
    /// indices start at 4 / 4 * 6 = 6 and read 4, 5, 6, 6, 5, 7.
    /// </summary>
    private static void Square(MeshArrays a, int first, float z)
    {
        a.Vertices[first] = new Vector3(-1f, -1f, z);
        a.Vertices[first + 1] = new Vector3(-1f, 1f, z);
        a.Vertices[first + 2] = new Vector3(1f, -1f, z);
        a.Vertices[first + 3] = new Vector3(1f, 1f, z);
        int at = first / 4 * 6;
        ReadOnlySpan<int> quad = [0, 1, 2, 2, 1, 3];
        for (int i = 0; i < 6; i++)
        {
            a.Indices[at + i] = first + quad[i];
        }
    }

    [Fact]
    public void Colliders_and_bounds_see_only_the_counted_data_and_follow_an_in_place_rebuild()
    {
        var world = new World();
        var mesh = new Mesh();
        MeshArrays arrays = SquareWithStaleTail(2f);
        mesh.ExchangeArrays(arrays);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.IndexCount);
        Assert.True(mesh.Vertices.Length >= 8);
        // Counting the stale square would pull the minimum down to 1, and the ray below would stop
        // at 1 instead of 2.
        Assert.Equal(2f, mesh.Bounds.Min.Z);
        Assert.Equal(2f, mesh.Bounds.Max.Z);
        PhysicsScene.MeshObject(world, mesh, Vector3.Zero, Quaternion.Identity);
        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(2f, hit.Distance, 1e-5f);

        // The mesh's former storage came back; refilled and handed over, the same mesh moves.
        arrays.Resize(4, 6);
        Square(arrays, 0, 3f);
        arrays.Seal();
        int version = mesh.Version;
        mesh.ExchangeArrays(arrays);
        // The collider is not created again: the same object must now be hit at 3, so physics has
        // to notice the changed mesh.
        Assert.True(mesh.Version > version);
        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(3f, hit.Distance, 1e-5f);
    }

    [Fact]
    public void Exchanging_hands_the_former_storage_back_and_never_shares_an_array()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Uv = new Vector2[3] };
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateNormals();
        Vector3[] first = mesh.Vertices;
        MeshArrays arrays = SquareWithStaleTail(2f);
        Vector3[] handed = arrays.Vertices;
        mesh.ExchangeArrays(arrays);
        Assert.Same(handed, mesh.Vertices);
        Assert.Same(first, arrays.Vertices);
        // The counts travel with the storage: these 3 and 3 describe the mesh's old triangle.
        Assert.Equal(3, arrays.VertexCount);
        Assert.Equal(3, arrays.IndexCount);
        Assert.False(arrays.IsSealed);
        // Storage comes back unsealed, so it must be sealed again before another exchange.
        Assert.Throws<ArgumentException>(() => mesh.ExchangeArrays(arrays));
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(3, 6)]
    public void Sealing_refuses_partial_triangles_and_indices_past_the_vertices(int vertices, int indices)
    {
        var a = new MeshArrays();
        a.Resize(4, 6);
        Square(a, 0, 1f);
        // Shrinking keeps the written indices. Five indices leave a triangle unfinished; with
        // three vertices the highest valid index is 2, but the square still uses 3.
        a.Resize(vertices, indices);
        Assert.Throws<InvalidOperationException>(a.Seal);
        Assert.False(a.IsSealed);
    }
}
