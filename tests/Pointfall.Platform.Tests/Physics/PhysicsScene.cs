/*
 * Builds the objects that the physics tests share, each a new scene object with one collider. The
 * builders return the collider, from which a test reaches the object and its transform to turn,
 * scale or add a body.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Physics;

/// <summary>Small scene builders for physics tests.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Box(World world, Vector3 position, Vector3 size, string name = "Box", int layer = 0)
    {
        SceneObject o = world.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        BoxCollider box = o.AddComponent<BoxCollider>();
        // The size goes on the collider and not into the transform's scale, so tests can set
        // LocalScale on top of it.
        box.Size = size;
        return box;
    }

    public static MeshCollider MeshObject(World world, Mesh mesh, Vector3 position, Quaternion rotation, bool convex = false,
        string name = "Voxels", SceneObject? parent = null)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        MeshCollider mc = o.AddComponent<MeshCollider>();
        // Chosen before the mesh is assigned, so the mesh arrives with the hull or triangle choice
        // already made.
        mc.Convex = convex;
        mc.SharedMesh = mesh;
        return mc;
    }

    public static PhysicsWorld Physics(this World world) => world.GetSystem<PhysicsWorld>();
}
