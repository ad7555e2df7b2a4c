using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pointfall.Platform.Rendering;
using JWorld = Jitter2.World;

namespace Pointfall.Bench.Physics;

/// <summary>
/// The physics library's own way of holding a voxel mesh, for the suites that measure our pieces
/// against it: the mesh's triangles as one triangle shape each in the library's dynamic tree, on a
/// static body placed like the scene object.
/// </summary>
internal static class LibraryWay
{
    /// <summary>A world as ours is set up (two substeps), without our contact remapping.</summary>
    public static JWorld CreateWorld() => new() { SubstepCount = 2 };

    /// <summary>The library's mesh of the triangles, degenerate ones left out as our hierarchy does.</summary>
    public static TriangleMesh Triangles(Mesh mesh)
    {
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = mesh.Vertices[i];
            vertices[i] = new JVector(v.X, v.Y, v.Z);
        }
        return new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true);
    }

    /// <summary>A static body of one shape per triangle, at <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public static RigidBody AddStaticMesh(JWorld world, Mesh mesh, Vector3 position, Quaternion rotation)
    {
        RigidBody body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.AddShapes(TriangleShape.CreateAllShapes(Triangles(mesh)), MassInertiaUpdateMode.Preserve);
        body.Position = new JVector(position.X, position.Y, position.Z);
        body.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        return body;
    }
}
