namespace Pointfall.Platform.Core;

/// <summary>
/// Objects built outside the running scene: a scene load makes its objects and components apart
/// from the world's list (so the current scene neither finds nor runs them) and adopts them when it
/// switches over.
/// </summary>
public sealed partial class World
{
    /// <summary>A new object that belongs to this world but is not listed in <see cref="Objects"/> until adopted.</summary>
    internal SceneObject CreateStagedObject(string name) => new(this, name);

    /// <summary>Lists a staged object; its components are registered by the caller afterwards.</summary>
    internal void AdoptStaged(SceneObject o) => _objects.Add(o);
}
