/*
 * Steps a small World holding one DrawGizmosSphere and checks what ends up in the Gizmos system's
 * Spheres list for combinations of editing and selection, then checks the component's default
 * field values.
 */
using System.Numerics;
using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Tools;

public sealed class DrawGizmosSphereTests
{
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void The_sphere_shows_only_while_editing_with_its_object_selected(bool editing, bool selected, int shown)
    {
        var world = new World { IsEditing = editing };
        SceneObject o = world.CreateObject("Marker");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        o.AddComponent<DrawGizmosSphere>(d =>
        {
            d.gizmosRadius = 0.5f;
            d.gizmosColor = Color.Green;
        });
        Gizmos gizmos = world.GetSystem<Gizmos>();
        // The unselected case selects another object rather than nothing, so a component that
        // accepted any selection at all would fail it.
        gizmos.Selected = selected ? o : world.CreateObject("Other");

        world.Step();

        Assert.Equal(shown, gizmos.Spheres.Count);
        if (shown == 1)
        {
            Assert.Equal(new GizmoSphere(new Vector3(1f, 2f, 3f), 0.5f, Color.Green), gizmos.Spheres[0]);
            // Clearing the selection and stepping again must empty the list, so a sphere from an
            // earlier step does not linger.
            gizmos.Selected = null;
            world.Step();
            Assert.Empty(gizmos.Spheres);
        }
    }

    [Fact]
    public void Defaults_are_opaque_white_and_no_radius()
    {
        DrawGizmosSphere d = new World().CreateObject("Marker").AddComponent<DrawGizmosSphere>();
        Assert.Equal((new Color(1, 1, 1, 1), 0f), (d.gizmosColor, d.gizmosRadius));
    }
}
