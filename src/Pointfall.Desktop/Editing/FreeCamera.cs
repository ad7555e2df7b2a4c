using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Editing;

/// <summary>
/// Flies the scene's first camera while the right mouse button is held: the mouse turns it (yaw
/// about the world's up axis, pitch limited to ±89°), W/S and D/A move along its forward and right
/// axes, E/Q up and down, Shift four times faster. The pose the camera had in the scene is kept, so
/// saving writes the scene's own camera placement rather than wherever the author flew to.
/// </summary>
public sealed class FreeCamera
{
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _scenePose = new();
    private readonly List<(Transform Transform, Vector3 Position, Quaternion Rotation)> _flownPose = new();
    private Camera? _camera;
    private float _yaw;
    private float _pitch;

    /// <summary>Metres per second.</summary>
    public float Speed { get; set; } = 4f;

    public float DegreesPerPixel { get; set; } = 0.2f;

    public const float FastFactor = 4f;

    /// <summary>Moves the camera for one frame of <paramref name="dt"/> seconds; true when it moved.</summary>
    public bool Update(World world, float dt)
    {
        InputState input = world.Input;
        if (!input.GetMouseButton(MouseButton.Right))
        {
            return false;
        }
        Camera? camera = FirstCamera(world);
        if (camera is null)
        {
            return false;
        }
        Transform t = camera.SceneObject.Transform;
        if (!ReferenceEquals(camera, _camera))
        {
            _camera = camera;
            Vector3 f = Vector3.Normalize(t.Forward);
            _yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
            _pitch = -MathF.Asin(System.Math.Clamp(f.Y, -1f, 1f)) * (180f / MathF.PI);
        }
        _scenePose.TryAdd(t, (t.LocalPosition, t.LocalRotation));
        Vector2 d = input.MouseDelta;
        _yaw = Maths.Repeat(_yaw + d.X * DegreesPerPixel, 360f);
        _pitch = System.Math.Clamp(_pitch + d.Y * DegreesPerPixel, -89f, 89f);
        t.Rotation = Rotations.Euler(_pitch, _yaw, 0f);

        Vector3 move = Vector3.Zero;
        if (input.GetKey(Key.W))
        {
            move += t.Forward;
        }
        if (input.GetKey(Key.S))
        {
            move -= t.Forward;
        }
        if (input.GetKey(Key.D))
        {
            move += t.Right;
        }
        if (input.GetKey(Key.A))
        {
            move -= t.Right;
        }
        if (input.GetKey(Key.E))
        {
            move += Vector3.UnitY;
        }
        if (input.GetKey(Key.Q))
        {
            move -= Vector3.UnitY;
        }
        if (move.LengthSquared() > 1e-8f && dt > 0f)
        {
            float speed = Speed * (input.AnyShift ? FastFactor : 1f);
            t.Position += Vector3.Normalize(move) * (speed * dt);
        }
        return true;
    }

    /// <summary>Puts every flown camera back where the scene had it; <see cref="ResumeFlight"/> undoes this.</summary>
    public void ShowScenePose()
    {
        _flownPose.Clear();
        foreach ((Transform t, (Vector3 p, Quaternion r)) in _scenePose)
        {
            if (t.SceneObject.IsAlive)
            {
                _flownPose.Add((t, t.LocalPosition, t.LocalRotation));
                t.LocalPosition = p;
                t.LocalRotation = r;
            }
        }
    }

    public void ResumeFlight()
    {
        foreach ((Transform t, Vector3 p, Quaternion r) in _flownPose)
        {
            t.LocalPosition = p;
            t.LocalRotation = r;
        }
        _flownPose.Clear();
    }

    /// <summary>Forgets cameras and poses (the scene was replaced).</summary>
    public void Reset()
    {
        _scenePose.Clear();
        _flownPose.Clear();
        _camera = null;
    }

    private static Camera? FirstCamera(World world)
    {
        foreach (Camera c in world.GetSystem<RenderScene>().Cameras)
        {
            if (c.Enabled && c.IsAlive && c.SceneObject.ActiveInHierarchy)
            {
                return c;
            }
        }
        return null;
    }
}
