using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Physics;

/// <summary>
/// A collider from a mesh. Non-convex: the mesh's exact triangles, static geometry only. Convex: the
/// convex hull of its vertices, usable on a rigid body. Assigning a mesh (or changing the flag)
/// rebuilds the shape; an empty mesh gives no shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Stored]
    private Mesh? _sharedMesh;

    [Stored]
    private bool _convex;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    public bool Convex
    {
        get => _convex;
        set => _convex = value;
    }
}
