using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>Receives the convex pieces of a collider near a region: its whole shape, or the triangles of a mesh.</summary>
internal interface IConvexVisitor
{
    void Visit<T>(in T support, in JQuaternion orientation, in JVector position, Collider owner) where T : ISupportMappable;
}
