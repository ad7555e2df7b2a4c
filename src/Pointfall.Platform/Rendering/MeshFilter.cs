using Pointfall.Platform.Core;

namespace Pointfall.Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Stored]
    private Mesh? _sharedMesh;

    /// <summary>The mesh drawn; shared by reference with clones. Replacing it does not destroy the old one.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }
}
