namespace Pointfall.Platform.Physics;

/// <summary>Receives triangle slots from <see cref="TriangleBvh.Query{TVisitor}"/>.</summary>
internal interface ITriangleVisitor
{
    void Visit(int slot);
}
