namespace Pointfall.Game.Voxels;

/// <summary>An explicit start hook, called by the component that owns the scene's start-up order.</summary>
public interface IOnStart
{
    void OnStart();
}
