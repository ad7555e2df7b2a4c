using System.Numerics;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Players;

/// <summary>
/// Builds the player in two steps, so that a scene can add its own components to the body before
/// the camera goes on: <see cref="Body"/> (capsule, step sounds, head bob, the player) and
/// <see cref="Eye"/> (the camera at standing eye height that follows the body and bobs with it).
/// </summary>
public static class PlayerBuilder
{
    /// <summary>
    /// The player object tagged "Player" at <paramref name="position"/>: a capsule of 1.6 m, an
    /// audio source, footsteps from <paramref name="stepSets"/> starting on <paramref name="surface"/>,
    /// the head bob and the player. Left inactive when <paramref name="inactive"/>.
    /// </summary>
    public static Player Body(World world, Vector3 position, StepSoundsAttributes[] stepSets, string surface, bool inactive = false)
    {
        SceneObject body = world.CreateObject("Player");
        body.Tag = "Player";
        if (inactive)
        {
            body.SetActive(false);
        }
        body.Transform.Position = position;
        CharacterController controller = body.AddComponent<CharacterController>();
        controller.Radius = 0.17f;
        controller.Height = 1.6f;
        controller.Center = new Vector3(0f, 0.8f, 0f);
        body.AddComponent<AudioSource>().Volume = 0.8f;
        PlayerSteps steps = body.AddComponent<PlayerSteps>();
        steps.class_AudioClips = stepSets;
        steps.surface = surface;
        body.AddComponent<PlayerHeadBob>();
        Player player = body.AddComponent<Player>();
        player.playerCharacterController = controller;
        return player;
    }

    /// <summary>
    /// The "Main Camera" under the player's body at standing eye height, clearing to
    /// <paramref name="background"/>; the player and its head bob move it.
    /// </summary>
    public static SceneObject Eye(World world, Player player, Color background)
    {
        SceneObject eye = world.CreateObject("Main Camera", player.SceneObject);
        eye.Transform.LocalPosition = new Vector3(0f, player.StandingEyeHeight, 0f);
        PlayerCameraTransform follower = eye.AddComponent<PlayerCameraTransform>();
        Camera camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = background;
        camera.ClearMode = CameraClear.SolidColor;
        camera.FieldOfView = 70f;
        player.GetComponent<PlayerHeadBob>()!.headBob = follower;
        player.camPos = follower;
        return eye;
    }

    /// <summary>How the player moves: carried motion lost, air control, gravity, jump and the fall speed that hurts.</summary>
    public static void Tune(Player player, float viscosity, float airControl, float gravity, float jumpForce, float fallDelta)
    {
        player.viscosityMultiplier = viscosity;
        player.airControlMultiplier = airControl;
        player.playerGravityMultiplier = gravity;
        player.jumpForce = jumpForce;
        player.fallDelta = fallDelta;
    }
}
