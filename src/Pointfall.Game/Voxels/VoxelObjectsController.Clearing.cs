using System.Numerics;
using Pointfall.Platform.Rendering;
using SceneObject = Pointfall.Platform.Core.SceneObject;

namespace Pointfall.Game.Voxels;

/// <summary>
/// Parts the cap clears leave the player's view gently: a stand-in with the part's mesh and
/// material, and nothing else (no body, no collider, no voxels: rays, tools and the scanner pass
/// through it), shrinks about the mesh's middle while sinking a little, then is put away and the
/// mesh released. Stand-ins are kept for reuse, so clearing in steady play allocates nothing per
/// frame.
/// </summary>
public sealed partial class VoxelObjectsController
{
    /// <summary>How long a cleared part takes to shrink away, seconds.</summary>
    public const float ClearSeconds = 1f;

    /// <summary>How far a cleared part sinks while it shrinks, metres.</summary>
    public const float ClearSinkDepth = 0.2f;

    /// <summary>Name of the stand-ins that show cleared parts shrinking away.</summary>
    public const string ClearingName = "Clearing Part";

    private const int SpareStandInsKept = 8;

    private readonly List<Clearing> _clearing = new();
    private readonly Stack<SceneObject> _spareStandIns = new();

    /// <summary>A cleared part's stand-in, the part's mesh with the part that made it, where the mesh's middle was, and its pose and scale then.</summary>
    private readonly record struct Clearing(SceneObject StandIn, Mesh Mesh, VoxelObject Owner, float Start, Vector3 Middle, Vector3 Position, Vector3 Scale);

    /// <summary>The stand-ins now shrinking away, oldest first.</summary>
    internal IEnumerable<SceneObject> ClearingParts
    {
        get
        {
            foreach (Clearing c in _clearing)
            {
                yield return c.StandIn;
            }
        }
    }

    /// <summary>Hands a part's mesh to a stand-in at its pose; a part that shows nothing simply goes.</summary>
    private void BeginClearing(SceneObject part)
    {
        if (part.GetComponent<MeshFilter>() is not { SharedMesh: { } mesh } filter || part.GetComponent<MeshRenderer>() is not { } renderer
            || !part.ActiveInHierarchy || !renderer.Enabled || mesh.Owner is not VoxelObject owner || !ReferenceEquals(owner.SceneObject, part)
            || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            return;
        }
        // The part no longer holds the mesh (a part's collider may share it), so its destruction
        // leaves it to the stand-in.
        filter.SharedMesh = null;
        if (part.GetComponent<Pointfall.Platform.Physics.MeshCollider>() is { } collider && ReferenceEquals(collider.SharedMesh, mesh))
        {
            collider.SharedMesh = null;
        }
        SceneObject standIn = TakeStandIn();
        standIn.Layer = part.Layer;
        Pointfall.Platform.Core.Transform from = part.Transform, to = standIn.Transform;
        to.Position = from.Position;
        to.Rotation = from.Rotation;
        to.LocalScale = from.LossyScale;
        standIn.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        standIn.GetComponent<MeshRenderer>()!.Material = renderer.Material;
        standIn.SetActive(true);
        Vector3 middle = Vector3.Transform(mesh.Bounds.Center, from.LocalToWorldMatrix);
        _clearing.Add(new Clearing(standIn, mesh, owner, World.Time.TimeSinceStart, middle, from.Position, from.LossyScale));
    }

    private SceneObject TakeStandIn()
    {
        while (_spareStandIns.Count > 0)
        {
            SceneObject spare = _spareStandIns.Pop();
            if (spare.IsAlive)
            {
                return spare;
            }
        }
        SceneObject o = World.CreateObject(ClearingName, SceneObject);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// Shrinks every stand-in about its mesh's middle, k = 1 − t, sinking by <see cref="ClearSinkDepth"/>·t; at t = 1 it is put away and the
    /// mesh released. A point p of the part stays at middle + k·(p − middle), so the position follows
    /// as middle + k·(position − middle).
    /// </summary>
    private void ShrinkClearingParts()
    {
        float now = World.Time.TimeSinceStart;
        for (int i = _clearing.Count - 1; i >= 0; i--)
        {
            Clearing c = _clearing[i];
            float t = (now - c.Start) / ClearSeconds;
            if (t >= 1f || !c.StandIn.IsAlive)
            {
                EndClearing(c);
                _clearing.RemoveAt(i);
                continue;
            }
            // Never quite zero: a degenerate scale would leave the lighting's normals undefined.
            float k = MathF.Max(1f - t, 0.02f);
            Pointfall.Platform.Core.Transform to = c.StandIn.Transform;
            to.LocalScale = c.Scale * k;
            to.Position = c.Middle + (c.Position - c.Middle) * k - new Vector3(0f, ClearSinkDepth * t, 0f);
        }
    }

    private void EndClearing(Clearing c)
    {
        if (c.StandIn.IsAlive)
        {
            c.StandIn.GetComponent<MeshFilter>()!.SharedMesh = null;
            c.StandIn.SetActive(false);
            if (_spareStandIns.Count < SpareStandInsKept)
            {
                _spareStandIns.Push(c.StandIn);
            }
            else
            {
                World.Destroy(c.StandIn);
            }
        }
        // The part that made the mesh is gone; the release still goes by it, the mesh's owner.
        ReleaseMesh(c.Mesh, c.Owner);
    }
}
