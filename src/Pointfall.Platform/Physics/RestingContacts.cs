using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Moves contact points so that the solver's tolerances centre on true touching.
/// <para>
/// The contact solver reads a signed depth p = (a − b)·n from the points it is given and acts in
/// three bands: p &gt; 1 cm is pushed apart by a fraction of (p − 1 cm) each step; −2 cm ≤ p ≤ 1 cm
/// only stops the bodies closing; p &lt; −2 cm lets them close by a share (the relaxation factor,
/// 0.9) of the gap within the step. Taken at face value the middle band is 3 cm wide: a body that
/// lands deep stays up to 1 cm sunk, and one whose contact was found a few millimetres early stops in
/// the air. Depths are therefore handed over remapped: an overlap p as p + 1 cm − <see cref="Slop"/>,
/// so anything deeper than the slop is pushed out; a gap g as at least 2 cm, so the solver never
/// takes a gap for touching and lets the body close it (or 1.8 cm, whichever is more; the body's own
/// motion, not this allowance, decides how far it moves).
/// </para>
/// <para>
/// A body therefore rests between touching and <see cref="Slop"/> into what it lies on, on every
/// kind of floor. The remapped points travel with the bodies, so the solver's own updates within and
/// across steps see the same shifted depth.
/// </para>
/// </summary>
internal sealed class RestingContacts : INarrowPhaseFilter
{
    /// <summary>Depth a resting body may keep without being pushed out (metres).</summary>
    public const float Slop = 0.002f;

    /// <summary>The solver leaves overlaps up to this uncorrected.</summary>
    private const float AllowedPenetration = ContactData.Contact.AllowedPenetration;

    /// <summary>Gaps wider than this are closed speculatively; narrower ones count as touching.</summary>
    private const float SpeculativeGap = 0.02f;

    private readonly Jitter2.World _sim;

    public RestingContacts(Jitter2.World sim) => _sim = sim;

    /// <summary>The depth to hand the solver for a true signed depth (positive overlap, negative gap).</summary>
    public static float SolverDepth(float depth, float relaxation)
    {
        if (depth >= 0f)
        {
            return depth + AllowedPenetration - Slop;
        }
        // Just beyond the speculative band, or the gap scaled so that the allowed closing is the gap itself.
        return MathF.Min(-SpeculativeGap * 1.0001f, depth / MathF.Max(relaxation, 0.1f));
    }

    /// <summary>Shifts the first point along the normal so the pair reads <see cref="SolverDepth"/> instead of <paramref name="depth"/>.</summary>
    public static void Remap(ref JVector pointA, in JVector normal, float depth, float relaxation) =>
        pointA += normal * (SolverDepth(depth, relaxation) - depth);

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal,
        ref float penetration)
    {
        float depth = JVector.Dot(pointA - pointB, normal);
        Remap(ref pointA, normal, depth, _sim.CcdRelaxationFactor);
        return true;
    }
}
