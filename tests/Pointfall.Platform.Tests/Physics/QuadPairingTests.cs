using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Physics;

/// <summary>The halves of axis-aligned faces are found and collided as one rectangle.</summary>
public class QuadPairingTests
{
    private static readonly Vector3[] Square = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(0.8f, 0, 0.8f), new(0, 1, 0)];

    [Theory]
    // Two halves over the diagonal 1-2, facing the same way: one rectangle.
    [InlineData(new[] { 0, 2, 1, 1, 2, 3 }, true)]
    // Facing opposite ways.
    [InlineData(new[] { 0, 2, 1, 1, 3, 2 }, false)]
    // Sharing a side (0-1) instead of the diagonal: the halves overlap.
    [InlineData(new[] { 0, 2, 1, 0, 3, 1 }, false)]
    // Not a rectangle: the second triangle ends inside the square.
    [InlineData(new[] { 0, 2, 1, 1, 2, 4 }, false)]
    // Not in one plane.
    [InlineData(new[] { 0, 2, 1, 1, 2, 5 }, false)]
    public void Triangles_pair_only_as_the_two_halves_of_an_axis_aligned_rectangle(int[] indices, bool paired)
    {
        TriangleBvh bvh = TriangleBvh.Build(Square, indices);
        Assert.Equal(2, bvh.TriangleCount);
        Assert.Equal(paired ? 1 : -1, bvh.Partner(0));
        Assert.Equal(paired ? 0 : -1, bvh.Partner(1));
    }

    [Fact]
    public void Only_neighbouring_indices_of_one_face_pair()
    {
        // Triangles 1 and 2 would make a rectangle, but 0-1 and 2-3 are the face pairs the mesh gives.
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(2, 0, 0), new(2, 0, 1)];
        TriangleBvh bvh = TriangleBvh.Build(v, [0, 2, 4, 1, 2, 3, 1, 3, 5, 4, 3, 5]);
        for (int slot = 0; slot < bvh.TriangleCount; slot++)
        {
            Assert.Equal(-1, bvh.Partner(slot));
        }
    }

    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.45f, 0.45f)]
    [InlineData(-0.45f, 0.45f)]
    public void A_box_lands_and_rests_on_a_floor_of_voxel_faces_wherever_it_meets_them(float x, float z)
    {
        var world = new World(seed: 1);
        PhysicsWorld physics = world.GetSystem<PhysicsWorld>();
        // A 4 x 4 floor of unit faces, each two triangles over a diagonal.
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = -2; i < 2; i++)
        {
            for (int k = -2; k < 2; k++)
            {
                int b = vertices.Count;
                vertices.AddRange([new(i, 0, k), new(i + 1, 0, k), new(i, 0, k + 1), new(i + 1, 0, k + 1)]);
                indices.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
            }
        }
        var mesh = new Mesh { Vertices = vertices.ToArray() };
        mesh.SetTriangles(indices.ToArray());
        world.CreateObject("Floor").AddComponent<MeshCollider>().SharedMesh = mesh;
        SceneObject box = world.CreateObject("Box");
        box.Transform.Position = new Vector3(x, 0.6f, z);
        box.AddComponent<BoxCollider>();
        Rigidbody rb = box.AddComponent<Rigidbody>();
        world.Step(180);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        Assert.InRange(box.Transform.Position.X, x - 0.02f, x + 0.02f);
        Assert.InRange(box.Transform.Position.Z, z - 0.02f, z + 0.02f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.True(physics.Raycast(new Vector3(x, 2f, z), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(box, hit.SceneObject);
    }
}
