using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Bench.Storage;

/// <summary>One stored voxel of the structure-like bench asset.</summary>
[Serializable]
public sealed class BenchVoxel
{
    public Int3 position;
    public int id;
}

/// <summary>A structure-like asset: an extent and a long list of small records.</summary>
public sealed class BenchStructure : DataAsset
{
    public Int3 structureBounds;
    public List<BenchVoxel> parts = new();
}

/// <summary>A behaviour with the usual mix of authored fields, including a reference.</summary>
public sealed class BenchProp : Behaviour
{
    public int id;
    public float speed;
    public Vector3 offset;
    public Color tint;
    public string label = "";
    public SceneObject? target;
}
