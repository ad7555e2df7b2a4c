namespace Pointfall.Platform.Storage;

/// <summary>
/// Declares that an assembly's types once lived in another namespace, so scene and asset files written
/// before the move still name them. Only the namespace prefix is mapped; the type must still be one of
/// the assembly's registered types, so a file can never reach anything else through it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class FormerNamespaceAttribute(string former, string current) : Attribute
{
    /// <summary>The namespace old files use, such as "MyGame.Voxel".</summary>
    public string Former { get; } = former;

    /// <summary>The namespace the types live in now, such as "MyGame.Voxels".</summary>
    public string Current { get; } = current;
}
