using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Lidar;

/// <summary>A headless world with a points controller and helpers that place box walls to be scanned.</summary>
internal sealed class LidarScene
{
    public LidarScene(int seed = 1)
        : this(new World(seed))
    {
    }

    public LidarScene(World world)
    {
        World = world;
        World.Log.ConsoleEnabled = false;
        Points = World.CreateObject("Points").AddComponent<LIDARPointsController>();
        Points.maxPointsCount = 0;
        Points.maxPointsCloud = 0;
    }

    public World World { get; }

    public LIDARPointsController Points { get; }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, optionally tagged and drawn with a material colour.</summary>
    public SceneObject Box(Vector3 center, Vector3 size, string? tag = null, Color? material = null, int layer = 0)
    {
        SceneObject o = World.CreateObject("Box");
        o.Transform.Position = center;
        o.Layer = layer;
        if (tag is not null)
        {
            o.Tag = tag;
        }
        o.AddComponent<BoxCollider>().Size = size;
        if (material is Color c)
        {
            o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>().Material = new Material { Color = c };
        }
        return o;
    }

    /// <summary>A wall across the +z axis whose near face lies at z = <paramref name="z"/>.</summary>
    public SceneObject WallAt(float z, string? tag = null, Color? material = null) =>
        Box(new Vector3(0f, 0f, z + 0.5f), new Vector3(400f, 400f, 1f), tag, material);

    /// <summary>Six walls of a closed cube of half-size <paramref name="half"/> around the origin.</summary>
    public void Room(float half)
    {
        float t = 1f, span = 2f * half + 2f * t;
        Box(new Vector3(0f, 0f, half + t / 2f), new Vector3(span, span, t));
        Box(new Vector3(0f, 0f, -half - t / 2f), new Vector3(span, span, t));
        Box(new Vector3(half + t / 2f, 0f, 0f), new Vector3(t, span, span));
        Box(new Vector3(-half - t / 2f, 0f, 0f), new Vector3(t, span, span));
        Box(new Vector3(0f, half + t / 2f, 0f), new Vector3(span, t, span));
        Box(new Vector3(0f, -half - t / 2f, 0f), new Vector3(span, t, span));
    }

    /// <summary>Every point of every cloud, oldest cloud first.</summary>
    public List<(Vector3 p, Color c)> AllPoints()
    {
        var p = new List<Vector3>();
        var c = new List<Color>();
        Points.GetWorldPoints(p, c);
        return p.Zip(c).ToList();
    }

    /// <summary>Every point as the renderer places it: each cloud's shown vertices through its transform.</summary>
    public List<Vector3> DrawnPoints() =>
        Points.pointsCloud
            .Where(static f => f.IsAlive && f.SceneObject.ActiveInHierarchy)
            .SelectMany(f => f.SharedMesh!.Vertices.Take(Points.PointCountOf(f)).Select(v => f.Transform.TransformPoint(v)))
            .ToList();

    public int[] CloudSizes() => Points.pointsCloud.Select(Points.PointCountOf).ToArray();
}
