using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Rendering;

/// <summary>The renderer's lights: the frame's set within the tier's budget, and per mesh only those that reach it.</summary>
public sealed partial class GlRenderer
{
    private readonly Vector4[] _lightPos = new Vector4[Shaders.LightSlots];
    private readonly Vector4[] _lightDir = new Vector4[Shaders.LightSlots];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.LightSlots];
    private readonly Vector4[] _drawPos = new Vector4[Shaders.LightSlots];
    private readonly Vector4[] _drawDir = new Vector4[Shaders.LightSlots];
    private readonly Vector4[] _drawColor = new Vector4[Shaders.LightSlots];
    private int _frameLights;
    private int _uploadedLightMask = -1;

    /// <summary>Gathers the frame's lights (at most the tier's budget) and sets the ambient.</summary>
    private void SetLights(RenderScene scene, GlProgram program)
    {
        Color amb = scene.Ambient;
        _gl.Uniform3(program["u_ambient"], amb.R, amb.G, amb.B);
        int n = 0;
        IReadOnlyList<Light> lights = scene.Lights;
        for (int i = 0; i < lights.Count && n < Options.MaxLights; i++)
        {
            Light l = lights[i];
            if (!l.Enabled || !l.IsAlive || !l.SceneObject.ActiveInHierarchy || l.Intensity <= 0f)
            {
                continue;
            }
            Transform t = l.SceneObject.Transform;
            float type = l.Type switch
            {
                LightType.Spot => 0f,
                LightType.Point => 1f,
                _ => 2f,
            };
            float cosHalf = MathF.Cos(System.Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * (MathF.PI / 180f));
            _lightPos[n] = new Vector4(t.Position, type);
            _lightDir[n] = new Vector4(Vector3.Normalize(t.Forward), cosHalf);
            _lightColor[n] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, System.Math.Max(l.Range, 1e-3f));
            n++;
        }
        _frameLights = n;
        _uploadedLightMask = -1;
    }

    /// <summary>
    /// Hands the shader only the frame's lights whose range reaches the mesh's bounding sphere
    /// (directional lights always), so each fragment loops over the few lights that can light it.
    /// Uploads only when the set differs from the previous draw's.
    /// </summary>
    private unsafe void UseLightsReaching(GlProgram program, Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < _frameLights; i++)
        {
            Vector4 p = _lightPos[i];
            if (p.W > 1.5f)
            {
                mask |= 1 << i;
                continue;
            }
            float reach = radius + _lightColor[i].W;
            if (Vector3.DistanceSquared(new Vector3(p.X, p.Y, p.Z), centre) <= reach * reach)
            {
                mask |= 1 << i;
            }
        }
        if (mask == _uploadedLightMask)
        {
            return;
        }
        _uploadedLightMask = mask;
        int n = 0;
        for (int i = 0; i < _frameLights; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                _drawPos[n] = _lightPos[i];
                _drawDir[n] = _lightDir[i];
                _drawColor[n] = _lightColor[i];
                n++;
            }
        }
        _gl.Uniform1(program["u_lightCount"], n);
        if (n > 0)
        {
            fixed (Vector4* p = _drawPos, d = _drawDir, c = _drawColor)
            {
                _gl.Uniform4(program["u_lightPos[0]"], (uint)n, (float*)p);
                _gl.Uniform4(program["u_lightDir[0]"], (uint)n, (float*)d);
                _gl.Uniform4(program["u_lightColor[0]"], (uint)n, (float*)c);
            }
        }
        Stats.LightUploads++;
    }
}
