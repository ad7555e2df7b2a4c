using Pointfall.Platform.Core;

namespace Pointfall.Platform.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : RenderComponent
{
    [Stored]
    private Material? _material;

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public MeshFilter? Filter => SceneObject.GetComponent<MeshFilter>();
}
