namespace Pointfall.Platform.Physics;

/// <summary>Receives the colliders a ray query of the <see cref="ColliderIndex"/> meets, with the distance at which the ray enters each box.</summary>
internal interface IRayVisitor
{
    void Visit(Collider collider, float enter);
}
