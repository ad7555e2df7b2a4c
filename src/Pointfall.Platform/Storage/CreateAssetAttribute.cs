namespace Pointfall.Platform.Storage;

/// <summary>
/// Lists a data-asset type in the editing environment's create-asset menu under
/// <see cref="MenuPath"/>, with <see cref="DefaultFileName"/> as the new file's name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CreateAssetAttribute(string menuPath, string defaultFileName) : Attribute
{
    public string MenuPath { get; } = menuPath;

    public string DefaultFileName { get; } = defaultFileName;
}
