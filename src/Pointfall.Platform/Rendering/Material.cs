using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

/// <summary>
/// How a renderer draws: a main colour, an optional texture and float properties by name
/// ("_PointSize" for point meshes). A resource shared by reference between renderers.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>Unlit materials ignore the scene's lights (points, lines, UI).</summary>
    public bool Unlit { get; set; }

    public Material Copy()
    {
        var m = new Material { Name = Name, Color = Color, MainTexture = MainTexture, Unlit = Unlit };
        foreach ((string k, float v) in _floats)
        {
            m._floats[k] = v;
        }
        return m;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>Every float property set, for saving the material.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
}
