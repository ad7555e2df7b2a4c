using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Pointfall.Platform.Physics;

/// <summary>
/// The simulation step: bring the simulated bodies in line with the scene, collide bodies with
/// static triangle meshes, step, and write the poses back to the transforms.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<MeshCollider> _staticMeshes = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _wakeRegions = new();
    private JWorld? _sim;

    /// <summary>Bodies simulated now (dynamic and kinematic), for counters.</summary>
    public int SimulatedBodyCount
    {
        get
        {
            int n = 0;
            foreach (Rigidbody rb in _bodies)
            {
                n += rb.SimBody is null ? 0 : 1;
            }
            return n;
        }
    }

    internal JWorld Simulation => _sim ??= CreateSimulation();

    /// <summary>
    /// The simulation keeps its bodies and contacts in unmanaged memory (a couple of megabytes even
    /// when empty); a world that is dropped without clearing its scene must not leak it.
    /// </summary>
    ~PhysicsWorld()
    {
        try
        {
            if (_sim is { IsDisposed: false } sim)
            {
                sim.Dispose();
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static JWorld CreateSimulation()
    {
        var w = new JWorld { SubstepCount = 2 };
        w.NarrowPhaseFilter = new RestingContacts(w);
        return w;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (!_bodies.Contains(rb))
        {
            _bodies.Add(rb);
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        _bodies.Remove(rb);
        DestroySimBody(rb);
        foreach (Collider c in _colliders)
        {
            if (c.SimulationBody == rb)
            {
                c.SimulationBody = null;
                c.BuiltShapeVersion = -1;
            }
        }
    }

    /// <summary>A collider's shape, enabled or active state changed: its body rebuilds, and queries look at it again.</summary>
    internal void OnColliderChanged(Collider c)
    {
        if (c.SimulationBody is { } rb)
        {
            rb.ShapeDirty = true;
        }
        MarkQueryDirty(c);
    }

    private void DetachFromSimulation(Collider c)
    {
        NoteStatic(c, false);
        if (c.SimulationBody is { } rb)
        {
            rb.ShapeDirty = true;
            c.SimulationBody = null;
        }
        RemoveStaticBody(c);
    }

    private void ClearSimulation()
    {
        foreach (Rigidbody rb in _bodies)
        {
            rb.SimBody = null;
        }
        _bodies.Clear();
        _staticMeshes.Clear();
        if (_sim is not null)
        {
            _sim.Dispose();
            _sim = null;
        }
    }

    protected internal override void OnSimulate(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        JWorld sim = Simulation;
        sim.Gravity = Geometry.ToJ(Gravity);
        SyncColliders();
        SyncBodies(dt);
        WakeBodiesInChangedRegions();
        SyncControllers();
        CollideStaticMeshes(dt);
        sim.Step(dt, false);
        WriteBack();
    }

    /// <summary>Assigns every collider to its body or to static geometry, rebuilding what changed.</summary>
    private void SyncColliders()
    {
        _staticMeshes.Clear();
        foreach (Collider c in _colliders)
        {
            if (c is CharacterController)
            {
                continue;
            }
            c.Refresh();
            bool participating = c.IsParticipating;
            Rigidbody? body = participating ? c.AttachedRigidbody : null;
            if (body is not null && !IsBodyParticipating(body))
            {
                body = null;
            }
            if (body != c.SimulationBody)
            {
                if (c.SimulationBody is { } old)
                {
                    old.ShapeDirty = true;
                }
                c.SimulationBody = body;
                c.BuiltTransformVersion = int.MinValue;
                c.BuiltShapeVersion = -1;
                if (body is not null)
                {
                    body.ShapeDirty = true;
                }
            }
            if (body is not null)
            {
                RemoveStaticBody(c);
                NoteStatic(c, false);
                if (c.BuiltShapeVersion != c.ShapeVersion)
                {
                    body.ShapeDirty = true;
                }
                else if (c.BuiltTransformVersion != c.Transform.Version && !RelativePoseUnchanged(c, body))
                {
                    body.ShapeDirty = true;
                }
                continue;
            }
            if (!participating)
            {
                RemoveStaticBody(c);
                NoteStatic(c, false);
                continue;
            }
            NoteStatic(c, true);
            if (c is MeshCollider { Convex: false } mesh)
            {
                RemoveStaticBody(c);
                _staticMeshes.Add(mesh);
                continue;
            }
            if (c.StaticBody is null || c.BuiltShapeVersion != c.ShapeVersion)
            {
                BuildStaticBody(c);
            }
            else if (c.BuiltTransformVersion != c.Transform.Version)
            {
                MoveStaticBody(c);
            }
        }
    }

    /// <summary>
    /// Records where static geometry appeared, changed or went, so that bodies asleep there wake:
    /// a part resting on a structure must fall when the cells under it are broken out.
    /// </summary>
    private void NoteStatic(Collider c, bool present)
    {
        bool changed = present != c.StaticPresent ||
                       (present && (c.StaticShapeVersion != c.ShapeVersion || c.StaticTransformVersion != c.Transform.Version));
        if (!changed)
        {
            return;
        }
        if (c.StaticPresent)
        {
            _wakeRegions.Add((c.StaticMin, c.StaticMax));
        }
        c.StaticPresent = present;
        if (present)
        {
            c.StaticMin = c.BoundsMin;
            c.StaticMax = c.BoundsMax;
            c.StaticShapeVersion = c.ShapeVersion;
            c.StaticTransformVersion = c.Transform.Version;
            _wakeRegions.Add((c.StaticMin, c.StaticMax));
        }
    }

    private void WakeBodiesInChangedRegions()
    {
        if (_wakeRegions.Count == 0)
        {
            return;
        }
        const float margin = 0.05f;
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.SimBody is not { IsActive: false } b || rb.IsKinematic)
            {
                continue;
            }
            foreach (RigidBodyShape shape in b.Shapes)
            {
                JBoundingBox box = shape.WorldBoundingBox;
                Vector3 min = Geometry.ToV(box.Min) - new Vector3(margin), max = Geometry.ToV(box.Max) + new Vector3(margin);
                if (TouchesWakeRegion(min, max))
                {
                    b.SetActivationState(true);
                    break;
                }
            }
        }
        _wakeRegions.Clear();
    }

    // A loop rather than a capturing predicate: this runs for every sleeping body each step a region wakes.
    private bool TouchesWakeRegion(Vector3 min, Vector3 max)
    {
        foreach ((Vector3 rMin, Vector3 rMax) in _wakeRegions)
        {
            if (!(rMax.X < min.X || rMax.Y < min.Y || rMax.Z < min.Z || rMin.X > max.X || rMin.Y > max.Y || rMin.Z > max.Z))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsBodyParticipating(Rigidbody rb) => rb.IsAlive && rb.IsPrimary && rb.SceneObject.ActiveInHierarchy;

    /// <summary>Whether a collider still sits where its body's compound was built from (the body may have moved).</summary>
    private static bool RelativePoseUnchanged(Collider c, Rigidbody body)
    {
        Matrix4x4 now = ToBodyMatrix(c, body);
        c.BuiltTransformVersion = c.Transform.Version;
        return NearlyEqual(now, c.BuiltToBody);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps &&
               MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps &&
               MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps &&
               MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    /// <summary>Maps the collider's local space into the body's frame: the body object's position and rotation, without its scale.</summary>
    private static Matrix4x4 ToBodyMatrix(Collider c, Rigidbody body)
    {
        Matrix4x4 frame = Matrix4x4.CreateFromQuaternion(body.Transform.Rotation) * Matrix4x4.CreateTranslation(body.Transform.Position);
        Matrix4x4.Invert(frame, out Matrix4x4 inv);
        return c.Transform.LocalToWorldMatrix * inv;
    }

    private void BuildStaticBody(Collider c)
    {
        RemoveStaticBody(c);
        c.BuiltShapeVersion = c.ShapeVersion;
        c.BuiltTransformVersion = c.Transform.Version;
        // The static body sits at the object's position and rotation; the shape carries the scale.
        Matrix4x4 toBody = StaticShapeMatrix(c);
        c.BuiltToBody = toBody;
        RigidBodyShape? shape = CreateShapeSafely(c, toBody);
        if (shape is null)
        {
            return;
        }
        RigidBody sb = Simulation.CreateRigidBody();
        sb.MotionType = MotionType.Static;
        sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        sb.Position = Geometry.ToJ(c.Transform.Position);
        sb.Orientation = Geometry.ToJ(c.Transform.Rotation);
        sb.Tag = c;
        c.StaticBody = sb;
    }

    /// <summary>
    /// A static collider whose transform changed (a turning beacon, a door) keeps its body and
    /// shape when only its position or rotation moved: the body is placed anew, which the
    /// simulation supports for static bodies (it refreshes their bounds and wakes what touched
    /// them). A changed scale, or a parent's, reshapes the collider, so it is built again.
    /// </summary>
    private void MoveStaticBody(Collider c)
    {
        if (!NearlyEqual(StaticShapeMatrix(c), c.BuiltToBody))
        {
            BuildStaticBody(c);
            return;
        }
        c.BuiltTransformVersion = c.Transform.Version;
        RigidBody sb = c.StaticBody!;
        JVector position = Geometry.ToJ(c.Transform.Position);
        JQuaternion orientation = Geometry.ToJ(c.Transform.Rotation);
        if (sb.Position != position)
        {
            sb.Position = position;
        }
        if (sb.Orientation != orientation)
        {
            sb.Orientation = orientation;
        }
    }

    /// <summary>The collider's local space in its static body's frame (the object's position and rotation): what is left is the scale.</summary>
    private static Matrix4x4 StaticShapeMatrix(Collider c)
    {
        Matrix4x4 frame = Matrix4x4.CreateFromQuaternion(c.Transform.Rotation) * Matrix4x4.CreateTranslation(c.Transform.Position);
        Matrix4x4.Invert(frame, out Matrix4x4 inv);
        return c.Transform.LocalToWorldMatrix * inv;
    }

    /// <summary>A collider's shape, or none (logged) when the simulation refuses it: one odd collider must not stop the step.</summary>
    private RigidBodyShape? CreateShapeSafely(Collider c, in Matrix4x4 toBody)
    {
        try
        {
            return c.CreateSimulationShape(toBody);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            World.Log.Warning($"PHYSICS: '{c.SceneObject.Name}' ({c.GetType().Name}) has no simulated shape: {ex.Message}");
            return null;
        }
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody is { } sb)
        {
            if (_sim is not null && sb.IsValid)
            {
                _sim.Remove(sb);
            }
            c.StaticBody = null;
        }
    }

    private void SyncBodies(float dt)
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (!IsBodyParticipating(rb))
            {
                DestroySimBody(rb);
                continue;
            }
            bool created = false;
            if (rb.SimBody is null)
            {
                RigidBody jb = Simulation.CreateRigidBody();
                jb.Tag = rb;
                rb.SimBody = jb;
                rb.ShapeDirty = true;
                created = true;
            }
            RigidBody b = rb.SimBody;
            MotionType motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (b.MotionType != motion)
            {
                b.MotionType = motion;
            }
            if (rb.ShapeDirty)
            {
                RebuildCompound(rb);
                if (created)
                {
                    b.Velocity = Geometry.ToJ(rb.StoredVelocity);
                    b.AngularVelocity = Geometry.ToJ(rb.StoredAngularVelocity);
                }
            }
            else if (rb.Transform.Version != rb.WrittenVersion)
            {
                PlaceSimBody(rb);
            }
            b.AffectedByGravity = rb.UseGravity;
            float lin = Damping(rb.Drag, dt), ang = Damping(rb.AngularDrag, dt);
            b.Damping = (lin, ang);
            if (!rb.IsKinematic && rb.PendingForce != Vector3.Zero)
            {
                // A continuous force over this step: Δv = F/m · dt.
                b.Velocity += Geometry.ToJ(rb.PendingForce * (dt / b.Mass));
                b.SetActivationState(true);
            }
            if (!rb.IsKinematic && rb.PendingTorque != Vector3.Zero)
            {
                // Δω = I⁻¹ τ dt, with the inverse inertia turned into world axes.
                JVector dw = JVector.Transform(Geometry.ToJ(rb.PendingTorque * dt), b.Data.InverseInertiaWorld);
                b.AngularVelocity += dw;
                b.SetActivationState(true);
            }
            rb.ClearForce();
        }
    }

    /// <summary>Per-step damping factor for a per-second drag: v ← v / (1 + drag·dt).</summary>
    private static float Damping(float drag, float dt) => drag > 0f ? System.Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f) : 0f;

    /// <summary>Rebuilds a body's compound shape around its centre of mass from the colliders it owns.</summary>
    private void RebuildCompound(Rigidbody rb)
    {
        RigidBody b = rb.SimBody!;
        rb.ShapeDirty = false;
        float totalVolume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (Collider c in _colliders)
        {
            if (c.SimulationBody != rb)
            {
                continue;
            }
            Matrix4x4 toBody = ToBodyMatrix(c, rb);
            c.BuiltToBody = toBody;
            c.BuiltShapeVersion = c.ShapeVersion;
            c.BuiltTransformVersion = c.Transform.Version;
            float v = c.SimulationWeight(toBody, out Vector3 centre);
            totalVolume += v;
            weighted += centre * v;
        }
        Vector3 com = totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
        _shapeScratch.Clear();
        Matrix4x4 shift = Matrix4x4.CreateTranslation(-com);
        foreach (Collider c in _colliders)
        {
            if (c.SimulationBody == rb && CreateShapeSafely(c, c.BuiltToBody * shift) is { } shape)
            {
                _shapeScratch.Add(shape);
            }
        }
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        if (_shapeScratch.Count > 0)
        {
            b.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        }
        _shapeScratch.Clear();
        b.SetMassInertia(rb.Mass > 0f ? rb.Mass : 1e-3f);
        rb.CenterOfMass = com;
        PlaceSimBody(rb);
    }

    private static void PlaceSimBody(Rigidbody rb)
    {
        RigidBody b = rb.SimBody!;
        Quaternion q = rb.Transform.Rotation;
        Vector3 position = rb.Transform.Position;
        if (!IsFinite(position) || !(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) ||
            !(q.LengthSquared() > 1e-12f))
        {
            // The body keeps the pose it had, and the transform is given it back.
            rb.Refuse(IsFinite(position) ? "rotation" : "position", IsFinite(position) ? q.ToString() : position.ToString());
            Quaternion kept = Quaternion.Normalize(Geometry.ToQ(b.Orientation));
            rb.Transform.Rotation = kept;
            rb.Transform.Position = Geometry.ToV(b.Position) - Vector3.Transform(rb.CenterOfMass, kept);
            rb.WrittenVersion = rb.Transform.Version;
            return;
        }
        b.Position = Geometry.ToJ(rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, q));
        b.Orientation = Geometry.ToJ(q);
        rb.WrittenVersion = rb.Transform.Version;
        b.SetActivationState(true);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void DestroySimBody(Rigidbody rb)
    {
        if (rb.SimBody is not { } b)
        {
            return;
        }
        rb.SaveVelocities();
        if (_sim is not null && b.IsValid)
        {
            _sim.Remove(b);
        }
        rb.SimBody = null;
        rb.ShapeDirty = true;
    }

    /// <summary>Copies the simulated poses of awake dynamic bodies to their transforms.</summary>
    private void WriteBack()
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.SimBody is not { } b || rb.IsKinematic || !b.IsActive)
            {
                continue;
            }
            Quaternion q = Quaternion.Normalize(Geometry.ToQ(b.Orientation));
            Vector3 p = Geometry.ToV(b.Position) - Vector3.Transform(rb.CenterOfMass, q);
            rb.Transform.Rotation = q;
            rb.Transform.Position = p;
            rb.WrittenVersion = rb.Transform.Version;
        }
    }
}
