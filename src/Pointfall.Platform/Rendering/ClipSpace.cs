using System.Numerics;

namespace Pointfall.Platform.Rendering;

/// <summary>
/// Camera matrices from our left-handed frame (y up, +z forward, +x right) to GL's clip space, in
/// System.Numerics' row-vector convention: clip = p * View * Projection.
/// </summary>
/// <remarks>
/// GL's normalised device space is itself left-handed (x right, y up, z into the screen), so no axis
/// is mirrored: view-space z maps to clip w, and depth runs from −1 at the near plane to +1 at the far
/// plane. Mirroring nothing keeps screen winding as it is in the world: a face wound clockwise seen
/// from outside stays clockwise on screen when its outside faces the camera.
/// </remarks>
public static class ClipSpace
{
    /// <summary>World to view: the inverse of the camera's rotation and position (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 camToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(camToWorld, out Matrix4x4 view) ? view : Matrix4x4.Identity;
    }

    /// <summary>
    /// Perspective projection. With f = 1 / tan(fov / 2): x' = x f / aspect, y' = y f,
    /// z' = z (far + near) / (far − near) − 2 far near / (far − near), w' = z;
    /// so z = near gives z'/w' = −1 and z = far gives +1.
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float fov = System.Math.Clamp(verticalFovDegrees, 1f, 179f) * (MathF.PI / 180f);
        near = System.Math.Max(near, 1e-4f);
        far = System.Math.Max(far, near * 1.001f);
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        float f = 1f / MathF.Tan(fov * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>View times projection for a camera component.</summary>
    public static Matrix4x4 ViewProjection(Camera camera, float aspect)
    {
        Core.Transform t = camera.SceneObject.Transform;
        return View(t.Position, t.Rotation) * Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
    }

    /// <summary>Projects a world point to window pixels (origin top-left); false when behind the camera.</summary>
    public static bool WorldToPixel(Matrix4x4 viewProjection, Vector3 world, int width, int height, out Vector2 pixel)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (c.W <= 1e-6f)
        {
            pixel = default;
            return false;
        }
        float x = c.X / c.W, y = c.Y / c.W;
        pixel = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        return true;
    }
}
