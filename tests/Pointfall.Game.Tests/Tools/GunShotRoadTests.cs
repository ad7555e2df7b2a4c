using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Tools;

/// <summary>
/// One gun shot followed from the fire button to the clean-up timers: gathering, the ray, loading
/// an untouched structure, the break-out with its hinge bookkeeping, the controller's rebuilds
/// frame by frame, the explosion push, and the parts and bodies retired later.
/// </summary>
public class GunShotRoadTests
{
    private static readonly Int3 WallSize = new(32, 32, 4);

    /// <summary>The wall's map cell at the brush point (0, 0, 2) of the first shot.</summary>
    private static readonly Int3 HitCell = new(16, 16, 0);

    /// <summary>A closed box over the whole structure, as a scene would author it before the map is loaded.</summary>
    private static Mesh SceneMesh(Int3 size)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        Vector3 extent = size.ToVector3() / VoxelData.voxelsInMeter;
        for (int f = 0; f < 6; f++)
        {
            int b = vertices.Count;
            for (int j = 0; j < 4; j++)
            {
                vertices.Add(VoxelData.vertexCoords[VoxelData.trisCoords[f, j]] * extent);
            }
            triangles.AddRange([b, b + 1, b + 2, b + 2, b + 1, b + 3]);
        }
        return VoxelObject.CreateMeshRendererMesh([.. vertices], [.. triangles], new Vector2[vertices.Count]);
    }

    [Fact]
    public void A_shot_runs_from_the_fire_button_through_break_out_and_rebuilds_to_the_clean_up_timers()
    {
        var rig = new ToolRig();
        VoxelObjectsController controller = rig.Controller;
        controller.maxPartsOnScene = 1;
        controller.partLifetime = 0.5f;
        controller.OnStart();

        // A beam far from the shot whose only pivot rests on the wall's cell at the brush point.
        VoxelObject beam = rig.W.AddObject(VoxelTestWorld.Solid(new Int3(8, 2, 2)), "Beam", new Vector3(3f, 0f, 2f),
            configure: v => v.pivot.pos.Add(Int3.Zero));
        VoxelObject wall = rig.W.AddObject(VoxelTestWorld.Solid(WallSize), "Wall", new Vector3(-1f, -1f, 2f), configure: v =>
        {
            v.pivot.pos.Add(new Int3(0, 0, 3));
            var hinge = new VoxelObject.Hinge { hingeVObj = beam };
            hinge.hingePivot.Add(new VoxelObject.HingePivot { hingePos = HitCell, vObjPrivotPos = Int3.Zero });
            v.hinge.Add(hinge);
        });
        Mesh authored = SceneMesh(WallSize);
        wall.meshCollider!.SharedMesh = authored;
        wall.meshFilter!.SharedMesh = authored;
        Rigidbody ball = rig.Ball(new Vector3(0.5f, 0f, 0f));
        VoxelGun gun = rig.Tool<VoxelGun>();
        var target = new Vector3(0f, 0f, 2f);
        // The wall is solid, so every brush point inside its box takes a voxel.
        HashSet<Int3> taken = gun.CollectBrushPoints(target, out _)
            .Select(p => VoxelData.GetArrayPosFromTransform(p, wall.Transform)).Where(wall.IsVoxelPosInBounds).ToHashSet();
        int n = taken.Count;
        Assert.Contains(HitCell, taken);
        Assert.False(wall.isInit);

        // 1. Fire: the road is set, the bodies around the gun are gathered, the ray meets the authored mesh.
        gun.OnShot();

        Assert.Equal(gun.maxShootDistance, gun.ShootRoad);
        Assert.Equal([ball], gun.GatheredBodies);
        // 3. The brush loaded the untouched wall (map, surface, mesh) before breaking it.
        Assert.True(wall.isInit);
        Assert.NotSame(authored, wall.meshFilter.SharedMesh);
        Assert.NotSame(authored, wall.meshCollider.SharedMesh);
        Assert.True(wall.meshCollider.SharedMesh!.IndexCount < wall.meshFilter.SharedMesh!.IndexCount);
        // 4. One part holding the brushed voxels; the hinge let the beam fall, the wall stays anchored.
        VoxelObject part = Assert.Single(rig.Parts());
        Assert.Equal("newPart" + n, part.Name);
        Assert.Equal(n, part.voxelsCount);
        Assert.True(part.isPart && part.IsEditable);
        Assert.Equal(WallSize.X * WallSize.Y * WallSize.Z - n, wall.voxelsCount);
        Assert.Empty(wall.hinge);
        Assert.False(wall.isRigidbody);
        Assert.Null(wall.vObjRig);
        Assert.True(beam.isRigidbody);
        Assert.NotNull(beam.vObjRig);
        Assert.Equal(VoxelData.voxelMass * 32, beam.vObjRig.Mass);
        Assert.Same(controller.Transform, beam.Transform.Parent);
        Assert.Contains(part.vObjRig!, controller.rigidbodyObjects);
        Assert.Contains(beam.vObjRig, controller.rigidbodyObjects);
        // 5. The part was queued by the break-out, then the wall by the brush.
        Assert.Equal([part, wall], controller.voxelObjectsToUpdateSurface);
        Assert.Equal([wall], controller.voxelObjectsToDraw);
        Mesh loaded = wall.meshFilter.SharedMesh!, loadedCollision = wall.meshCollider.SharedMesh;

        rig.W.Step();

        // Frame 1: the part's surface is walked from the update list and queued; the draw queue's
        // head, the wall queued by its loading, leaves without a build (its meshes already show that
        // surface), so the frame's one build goes to the part.
        Assert.Equal([wall], controller.voxelObjectsToUpdateSurface);
        Assert.Same(part, part.meshFilter!.SharedMesh!.Owner);
        Assert.NotEmpty(part.SurfaceVertices);
        Assert.Equal(part.SurfaceVertices.Count, part.meshFilter.SharedMesh.VertexCount);
        Assert.Empty(controller.voxelObjectsToDraw);
        Assert.Same(loaded, wall.meshFilter.SharedMesh);
        Assert.Same(loadedCollision, wall.meshCollider.SharedMesh);
        int shownVersion = wall.meshFilter.SharedMesh!.Version, shownVertices = wall.meshFilter.SharedMesh.VertexCount;
        // 6. The gathered ball was pushed along the shot by the blast at the brush point (0, 0, 2).
        Vector3 b = ball.Velocity;
        Assert.True(b.Z > 0f && MathF.Abs(b.X) < 1e-4f * b.Z && MathF.Abs(b.Y) < 1e-4f * b.Z, $"{b}");

        rig.W.Step();

        // Frame 2: the wall's surface is walked and its meshes built from the draw queue: it shows its hole.
        Assert.Empty(controller.voxelObjectsToUpdateSurface);
        Assert.Empty(controller.voxelObjectsToDraw);
        // The wall's own mesh is rebuilt in place: same mesh, new data.
        Assert.Same(loaded, wall.meshFilter.SharedMesh);
        Assert.NotEqual(shownVersion, wall.meshFilter.SharedMesh!.Version);
        Assert.NotEqual(shownVertices, wall.meshFilter.SharedMesh.VertexCount);
        rig.W.Step(4);
        Assert.Empty(controller.voxelObjectsToDraw);

        // A second shot elsewhere makes one part more than the cap; "CheckParts" removes the oldest.
        gun.Transform.Position = new Vector3(0.5f, 0.5f, 0f);
        gun.OnShot();
        VoxelObject second = Assert.Single(rig.Parts(), p => !ReferenceEquals(p, part));
        rig.W.Step(40);
        Assert.False(part.IsAlive);
        Assert.True(second.IsAlive);
        Assert.Equal([second.SceneObject], controller.parts);

        // "CheckRig", every 10 s, takes the body of the beam that fell out of the world, not the beam.
        Rigidbody beamBody = beam.vObjRig;
        beam.Transform.Position = new Vector3(3f, -150f, 2f);
        rig.W.Step(600);
        Assert.False(beamBody.IsAlive);
        Assert.True(beam.IsAlive);
        Assert.DoesNotContain(beamBody, controller.rigidbodyObjects);
        Assert.Contains(second.vObjRig!, controller.rigidbodyObjects);
    }
}
