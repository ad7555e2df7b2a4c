/*
 * Checks the line segments Gizmos produces for a sphere, and how its state changes as a World
 * steps. The outline test collects segments through a callback and relies on their order; the
 * others draw or select through the world's own Gizmos system, then step the world and look at
 * what is left.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Rendering;

public sealed class GizmosTests
{
    [Fact]
    public void A_sphere_outline_is_three_closed_circles_on_the_sphere()
    {
        var s = new GizmoSphere(new Vector3(1f, -2f, 3f), 2.5f, Color.Red);
        var pieces = new List<(Vector3 A, Vector3 B)>();

        Gizmos.Outline(s, (a, b) => pieces.Add((a, b)));

        Assert.Equal(3 * Gizmos.CircleSegments, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(2.5f, Vector3.Distance(p.A, s.Center), 4));
        for (int c = 0; c < 3; c++)
        {
            // Segments arrive circle by circle, so circle c starts at c times CircleSegments.
            var circle = pieces.Skip(c * Gizmos.CircleSegments).Take(Gizmos.CircleSegments).ToList();
            // The closing point may differ from the start by rounding, so it gets a tolerance;
            // neighbouring segments must share their point exactly.
            Assert.Equal(circle[0].A, circle[^1].B, new Vector3Near());
            Assert.All(circle.Zip(circle.Skip(1)), p => Assert.Equal(p.First.B, p.Second.A));
        }
        // Each circle keeps one axis at the centre: z, x and y in turn.
        Assert.All(pieces.Take(Gizmos.CircleSegments), p => Assert.Equal(3f, p.A.Z));
        Assert.All(pieces.Skip(Gizmos.CircleSegments).Take(Gizmos.CircleSegments), p => Assert.Equal(1f, p.A.X));
        Assert.All(pieces.Skip(2 * Gizmos.CircleSegments), p => Assert.Equal(-2f, p.A.Y));
    }

    [Fact]
    public void Spheres_last_one_frame_and_bad_radii_are_ignored()
    {
        var world = new World();
        Gizmos g = world.GetSystem<Gizmos>();
        g.DrawSphere(Vector3.Zero, 1f, Color.White);
        g.DrawSphere(Vector3.Zero, -1f, Color.White);
        g.DrawSphere(Vector3.Zero, float.NaN, Color.White);
        g.DrawSphere(new Vector3(float.PositiveInfinity, 0f, 0f), 1f, Color.White);
        // Just the first call counts: a negative radius, a NaN radius and an infinite centre are
        // dropped without an exception.
        Assert.Single(g.Spheres);

        world.Step();

        Assert.Empty(g.Spheres);
    }

    [Fact]
    public void The_selection_drops_a_dead_object()
    {
        var world = new World();
        SceneObject o = world.CreateObject("Selected");
        Gizmos g = world.GetSystem<Gizmos>();
        g.Selected = o;
        Assert.True(g.IsSelected(o));

        world.Destroy(o);
        world.Step();

        Assert.Null(g.Selected);
        Assert.False(g.IsSelected(o));
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Two vectors within the tolerance count as equal and so must hash alike; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
