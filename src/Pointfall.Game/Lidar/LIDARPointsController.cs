using System.Numerics;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>
/// Owns the point clouds the scanners leave behind. Every hand-over of a group of points becomes one
/// point-topology mesh on a "Points Cloud" object on the points layer, parented here. The clouds are
/// kept oldest first; a point budget and a cloud budget are held by removing the oldest cloud, one
/// per hand-over, and more only while the points exceed the budget by more than the new cloud, so
/// a hand-over costs the same on average however many clouds exist.
/// </summary>
public sealed partial class LIDARPointsController : Behaviour, ISettingsButton, ISettingsScrollbar
{
    /// <summary>The points layer: the only layer the camera draws in LIDAR mode.</summary>
    public const int PointsLayer = 7;

    /// <summary>Name of the material property holding the dot width in pixels.</summary>
    public const string PointSizeProperty = "_PointSize";

    public const string CloudName = "Points Cloud";

    public bool clearAllPointClouds;

    public bool clearHalfPointClouds;

    public Material? pointsMaterial;

    [Tooltip("Dot width in pixels")]
    [InspectorRange(1f, 30f)]
    public float DotWidth = 3f;

    public int pointsCount;

    public int maxPointsCount = 224000;

    public int maxPointsCloud = 1000;

    public List<MeshFilter> pointsCloud = new();

    /// <summary>
    /// The material every cloud shares when the scene gives none: unlit, dots of
    /// <see cref="DotWidth"/> pixels in their vertex colour, channels above 1 drawn saturated and
    /// alpha fading the dot towards the background.
    /// </summary>
    public static Material CreatePointsMaterial(float dotWidth = 3f)
    {
        var m = new Material { Name = "LIDAR Points", Color = Color.White, Unlit = true };
        m.SetFloat(PointSizeProperty, dotWidth);
        return m;
    }

    protected override void OnCreated()
    {
        pointsMaterial ??= CreatePointsMaterial(DotWidth);
        PointIndices.Prepare(BlockCapacity);
        World.SetCounter("points", () => pointsCount);
        World.SetCounter("clouds", () => pointsCloud?.Count ?? 0);
    }

    protected override void OnFrame()
    {
        if (clearAllPointClouds)
        {
            clearAllPointClouds = false;
            DeletePointsClouds(1f);
        }
        if (clearHalfPointClouds)
        {
            clearHalfPointClouds = false;
            DeletePointsClouds(0.5f);
        }
        if (World.Controls().Pressed(GameAction.ExportScan))
        {
            ExportPoints();
        }
    }

    protected override void OnDestroyed()
    {
        if (_cellSource is not null)
        {
            _cellSource.CellsMoved -= OnCellsMoved;
            _cellSource = null;
        }
        ForgetBlocks(destroyObjects: false);
        // The clouds go with this object; their meshes are ours and are released with them.
        if (pointsCloud is null)
        {
            return;
        }
        foreach (MeshFilter f in pointsCloud)
        {
            f.SharedMesh?.Destroy();
        }
    }

    /// <summary>
    /// Hands over one group of points (world positions and their colours, same length). The arrays
    /// become the cloud's mesh data as they are, without a copy: the caller must not change them
    /// afterwards. <see cref="pointsCount"/> is not changed here; the scanners count as they record.
    /// </summary>
    public void CreatePointsCloud(Vector3[] positionToWrite, Color[] colorsToWrite)
    {
        ArgumentNullException.ThrowIfNull(positionToWrite);
        ArgumentNullException.ThrowIfNull(colorsToWrite);
        if (positionToWrite.Length != colorsToWrite.Length)
        {
            throw new ArgumentException(
                $"LIDAR: a cloud needs one colour per point; got {positionToWrite.Length} points and {colorsToWrite.Length} colours.",
                nameof(colorsToWrite));
        }
        MeshFilter filter = CreatePointsCloud(Transform, pointsMaterial!);
        filter.SharedMesh = CreateMeshPointCloud(positionToWrite, colorsToWrite);
        filter.SceneObject.Layer = PointsLayer;
        pointsCloud.Add(filter);
        // One removal keeps the count steady only while the clouds are alike; when large clouds
        // follow small ones, older clouds go until the overshoot is no more than this cloud.
        // Each cloud goes once, so this costs nothing extra on average.
        HoldBudgets(positionToWrite.Length);
    }

    /// <summary>Makes an empty cloud object at the world origin under <paramref name="parent"/>, drawn with <paramref name="_matVertex"/>.</summary>
    public static MeshFilter CreatePointsCloud(Transform parent, Material _matVertex)
    {
        SceneObject cloud = parent.SceneObject.World.CreateObject(CloudName);
        MeshFilter filter = cloud.AddComponent<MeshFilter>();
        cloud.AddComponent<MeshRenderer>().Material = _matVertex;
        cloud.Transform.SetParent(parent, keepWorld: true);
        return filter;
    }

    /// <summary>
    /// Removes every cloud when <paramref name="proccent"/> is exactly 1, otherwise the oldest
    /// ⌈N × proccent⌉ of the N clouds (none for a share of 0 or less, all for a share above 1).
    /// </summary>
    public void DeletePointsClouds(float proccent)
    {
        if (pointsCloud is null)
        {
            return;
        }
        if (proccent == 1f)
        {
            // The count holds the points in clouds plus those a scanner has recorded but not yet
            // handed over. Only the first part goes: the pending points arrive later in a cloud
            // that will be uncounted again when it is removed, so zeroing them here would drive the
            // count below the points shown and let the budget be overrun. Releasing uncounts each
            // cloud, which leaves exactly the pending part.
            foreach (MeshFilter f in pointsCloud)
            {
                ReleaseCloud(f);
            }
            pointsCloud = new List<MeshFilter>();
            pointsCount = System.Math.Max(0, pointsCount);
            return;
        }
        float share = pointsCloud.Count * proccent;
        int count = share <= 0f ? 0 : (int)MathF.Min(pointsCloud.Count, MathF.Ceiling(share));
        RemoveOldest(count);
    }

    /// <summary>Button 0 clears the older half of the clouds, button 1 clears them all.</summary>
    public void SetButton(int settingsId)
    {
        switch (settingsId)
        {
            case 0:
                DeletePointsClouds(0.5f);
                break;
            case 1:
                DeletePointsClouds(1f);
                break;
        }
    }

    /// <summary>The screen's slider sets the dot width of every cloud at once, whichever entry it is.</summary>
    public void SetVal(int settingsId, float _value) => pointsMaterial!.SetFloat(PointSizeProperty, _value);

    /// <summary>Degrees to radians in x and y; z passes through.</summary>
    public static Vector3 angleToVector(Vector3 _angle) => new(_angle.X / 57.295776f, _angle.Y / 57.295776f, _angle.Z);

    private static Mesh CreateMeshPointCloud(Vector3[] _pos, Color[] _col)
    {
        var mesh = new Mesh { Name = CloudName, Vertices = _pos, Colors = _col };
        mesh.SetIndices(PointIndices.Sequence(_pos.Length), MeshTopology.Points);
        return mesh;
    }

    private void RemoveOldest(int count)
    {
        for (int i = 0; i < count; i++)
        {
            ReleaseCloud(pointsCloud[i]);
        }
        pointsCloud.RemoveRange(0, count);
    }

    /// <summary>Uncounts and releases a cloud; one destroyed elsewhere (a scene change) only gives back its count.</summary>
    private void ReleaseCloud(MeshFilter cloud)
    {
        if (_blocks.TryGetValue(cloud, out PointBlock? block))
        {
            ReleaseBlock(block);
            return;
        }
        Mesh? mesh = cloud.SharedMesh;
        if (mesh is not null)
        {
            pointsCount -= mesh.VertexCount;
            mesh.Destroy();
        }
        if (cloud.IsAlive)
        {
            World.Destroy(cloud.SceneObject);
        }
    }
}
