using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tools;

/// <summary>
/// Editor aid: while its object is selected in the editing environment, shows a sphere of
/// <see cref="gizmosColor"/> and <see cref="gizmosRadius"/> at the object's position. Nothing in play.
/// </summary>
[RunsInEditor]
public sealed class DrawGizmosSphere : Behaviour
{
    public Color gizmosColor = new(1f, 1f, 1f, 1f);

    public float gizmosRadius;

    protected override void OnFrame()
    {
        if (!World.IsEditing)
        {
            return;
        }
        Gizmos gizmos = World.GetSystem<Gizmos>();
        if (gizmos.IsSelected(SceneObject))
        {
            gizmos.DrawSphere(Transform.Position, gizmosRadius, gizmosColor);
        }
    }
}
