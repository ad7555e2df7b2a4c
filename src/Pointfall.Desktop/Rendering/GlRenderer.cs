using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>
/// Draws a world's <see cref="RenderScene"/> with OpenGL 3.3 core. Every frame renders into an
/// off-screen target (multisampled when the quality asks for it), resolves it, runs the post pass into
/// the frame target, lets overlays draw there, and the window then shows it; screenshots read the frame
/// target, so they are exactly what is shown. Per camera (by depth): clear (the first camera by its
/// clear mode, later ones depth only), sky, opaque meshes lit by the ambient and the scene's lights,
/// lines, then point meshes as blended dots. Meshes and textures upload when their version changes and
/// are freed when destroyed or not drawn for <see cref="EvictAfterFrames"/> frames.
/// Needs the GL context current on the calling thread; main thread only.
/// </summary>
public sealed partial class GlRenderer : IRenderer
{
    private readonly GL _gl;
    private readonly GlProgram _meshProgram;
    private readonly GlProgram _pointProgram;
    private readonly GlProgram _lineProgram;
    private readonly GlProgram _skyProgram;
    private readonly GlProgram _postProgram;
    private readonly uint _emptyVao;
    private readonly List<Camera> _cameras = new();
    private bool _mirroredFront;
    private long _frame;
    private Frustum _frustum;
    private int _viewWidth = 1;
    private bool _blackUnderPoints;
    private int _viewHeight = 1;
    private Camera? _lastCamera;
    private bool _disposed;

    public GlRenderer(GL gl)
    {
        _gl = gl;
        _meshProgram = new GlProgram(gl, "mesh", Shaders.MeshVertex, Shaders.MeshFragment);
        _pointProgram = new GlProgram(gl, "points", Shaders.PointVertex, Shaders.PointFragment);
        _lineProgram = new GlProgram(gl, "lines", Shaders.LineVertex, Shaders.LineFragment);
        _skyProgram = new GlProgram(gl, "sky", Shaders.FullScreenVertex, Shaders.SkyFragment);
        _postProgram = new GlProgram(gl, "post", Shaders.FullScreenVertex, Shaders.PostFragment);
        _emptyVao = gl.GenVertexArray();
        Stats.LiveVertexArrays++;
        CreateWhiteTexture();
        CreateLineBuffers();
        gl.GetInteger(GLEnum.MaxSamples, out int maxSamples);
        MaxSamples = System.Math.Max(0, maxSamples);
        Vendor = gl.GetStringS(StringName.Renderer) ?? "unknown";
        IsSoftware = SoftwareRenderers.Any(n => Vendor.Contains(n, StringComparison.OrdinalIgnoreCase));
    }

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swiftshader", "software rasterizer", "gdi generic"];

    /// <summary>True on a software rasteriser (Mesa llvmpipe and the like), where every sample costs CPU time.</summary>
    public bool IsSoftware { get; }

    /// <summary>
    /// Multisampling on a software rasteriser multiplies its rasterising work (about 1.7× the frame of
    /// the game scene at two samples), so it stays off there unless this is set.
    /// </summary>
    public bool MultisampleOnSoftware { get; set; }

    /// <summary>Samples per pixel of the last frame: the quality's request, capped by the driver and by <see cref="MultisampleOnSoftware"/>.</summary>
    public int EffectiveSamples { get; private set; }

    public RendererStats Stats { get; } = new();

    /// <summary>A cached mesh not drawn for this many frames gives its GPU memory back.</summary>
    public int EvictAfterFrames { get; set; } = 300;

    /// <summary>Options in force for the last frame (from the scene's tier, quality and post switch).</summary>
    public RenderOptions Options { get; private set; }

    public int MaxSamples { get; }

    /// <summary>The GL renderer string ("llvmpipe ..." on software GL).</summary>
    public string Vendor { get; }

    public GL Gl => _gl;

    public bool HasPixels => true;

    public void DrawOverlays(IReadOnlyList<IFrameOverlay> overlays, World world, int width, int height)
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            try
            {
                overlays[i].Draw(world, _gl, width, height);
            }
            catch (Exception ex)
            {
                world.Log.Error($"RENDER: overlay {overlays[i].GetType().Name} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Draws the world into the frame target of <paramref name="width"/> × <paramref name="height"/> pixels.
    /// Afterwards the frame target is bound for overlays; <see cref="Present"/> shows it.
    /// </summary>
    public void Render(World world, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        _frame++;
        Stats.DrawCalls = 0;
        Stats.PointsDrawn = 0;
        Stats.TrianglesDrawn = 0;
        Stats.Culled = 0;
        Stats.PointChunksCulled = 0;
        Stats.PointsThinned = 0;
        Stats.LightUploads = 0;
        RenderScene scene = world.GetSystem<RenderScene>();
        Options = RenderOptions.From(scene);
        EffectiveSamples = IsSoftware && !MultisampleOnSoftware ? 0 : System.Math.Min(Options.MsaaSamples, MaxSamples);
        EnsureTargets(width, height, EffectiveSamples);
        _viewWidth = width;
        _viewHeight = height;

        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _sceneFbo);
        _gl.Viewport(0, 0, (uint)width, (uint)height);
        _gl.DepthMask(true);
        _gl.ColorMask(true, true, true, true);
        GatherCameras(scene);
        _lastCamera = null;
        SyncPoints(scene);
        if (_cameras.Count == 0)
        {
            _gl.ClearColor(0f, 0f, 0f, 1f);
            _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        }
        float aspect = width / (float)height;
        for (int i = 0; i < _cameras.Count; i++)
        {
            DrawCamera(world, scene, _cameras[i], aspect, first: i == 0);
        }
        ResolveAndPost(width, height, scene);
        SweepMeshes();
        SweepTextures();
        GLEnum err = _gl.GetError();
        if (err != GLEnum.NoError)
        {
            world.Log.Error($"RENDER: GL error {err}");
        }
    }

    private void GatherCameras(RenderScene scene)
    {
        _cameras.Clear();
        IReadOnlyList<Camera> all = scene.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            Camera c = all[i];
            if (c.Enabled && c.IsAlive && c.SceneObject.ActiveInHierarchy)
            {
                // Insertion by depth keeps registration order among equal depths, with no allocation.
                int j = _cameras.Count;
                _cameras.Add(c);
                while (j > 0 && _cameras[j - 1].Depth > c.Depth)
                {
                    _cameras[j] = _cameras[j - 1];
                    j--;
                }
                _cameras[j] = c;
            }
        }
    }

    private void DrawCamera(World world, RenderScene scene, Camera camera, float aspect, bool first)
    {
        Matrix4x4 viewProj = ClipSpace.ViewProjection(camera, aspect);
        _frustum = Frustum.FromViewProjection(viewProj);
        if (first)
        {
            Color bg = camera.BackgroundColor;
            _gl.ClearColor(Maths.Clamp01(bg.R), Maths.Clamp01(bg.G), Maths.Clamp01(bg.B), 1f);
            _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            if (camera.ClearMode == CameraClear.Skybox)
            {
                DrawSky(viewProj);
            }
        }
        else
        {
            _gl.Clear(ClearBufferMask.DepthBufferBit);
        }

        _lastCamera = camera;
        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthFunc(DepthFunction.Less);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        // Outward faces are clockwise on screen (see ClipSpace): those are the front faces.
        _gl.FrontFace(FrontFaceDirection.CW);
        _mirroredFront = false;
        _gl.Disable(EnableCap.Blend);
        if (EffectiveSamples > 0)
        {
            _gl.Enable(EnableCap.Multisample);
        }
        long triangles = Stats.TrianglesDrawn;
        DrawMeshes(scene, camera, viewProj, MeshTopology.Triangles);
        _blackUnderPoints = first && camera.ClearMode == CameraClear.SolidColor && Stats.TrianglesDrawn == triangles
            && camera.BackgroundColor.R <= 0f && camera.BackgroundColor.G <= 0f && camera.BackgroundColor.B <= 0f;
        _gl.Disable(EnableCap.CullFace);
        DrawLines(world, scene, camera, viewProj);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.Enable(EnableCap.ProgramPointSize);
        DrawMeshes(scene, camera, viewProj, MeshTopology.Lines);
        DrawPoints(scene, camera, viewProj);
        _gl.Disable(EnableCap.Blend);
        _gl.BindVertexArray(0);
    }

    private unsafe void DrawSky(Matrix4x4 viewProj)
    {
        if (!Matrix4x4.Invert(viewProj, out Matrix4x4 inv))
        {
            return;
        }
        _gl.Disable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.CullFace);
        _gl.DepthMask(false);
        _skyProgram.Use();
        _gl.UniformMatrix4(_skyProgram["u_invViewProj"], 1, false, (float*)&inv);
        _gl.BindVertexArray(_emptyVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        Stats.DrawCalls++;
        _gl.DepthMask(true);
    }

    private unsafe void DrawMeshes(RenderScene scene, Camera camera, Matrix4x4 viewProj, MeshTopology pass)
    {
        GlProgram program = pass == MeshTopology.Triangles ? _meshProgram : _pointProgram;
        program.Use();
        _gl.UniformMatrix4(program["u_viewProj"], 1, false, (float*)&viewProj);
        if (pass == MeshTopology.Triangles)
        {
            SetLights(scene, program);
            _gl.Uniform1(program["u_tex"], 0);
            _gl.ActiveTexture(TextureUnit.Texture0);
        }
        else
        {
            _gl.Uniform1(program["u_round"], Options.SmoothPoints ? 1 : 0);
        }
        IReadOnlyList<MeshRenderer> renderers = scene.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.Enabled || !r.IsAlive)
            {
                continue;
            }
            SceneObject o = r.SceneObject;
            if (!o.ActiveInHierarchy || !camera.DrawsLayer(o.Layer))
            {
                continue;
            }
            Mesh? mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
            {
                continue;
            }
            bool isTriangles = mesh.Topology == MeshTopology.Triangles;
            // Point meshes live in the point store and draw from there.
            if (isTriangles != (pass == MeshTopology.Triangles) || mesh.Topology == MeshTopology.Points)
            {
                continue;
            }
            GpuMesh? gpu = Prepare(mesh, scene.World);
            if (gpu is null || gpu.Count == 0)
            {
                continue;
            }
            Matrix4x4 model = o.Transform.LocalToWorldMatrix;
            (Vector3 centre, float radius) = Frustum.WorldSphere(mesh.Bounds, model);
            if (!_frustum.Intersects(centre, radius))
            {
                Stats.Culled++;
                continue;
            }
            Material? material = r.Material;
            Color tint = material?.Color ?? Color.White;
            _gl.UniformMatrix4(program["u_model"], 1, false, (float*)&model);
            if (isTriangles)
            {
                Matrix4x4 normalMat = Matrix4x4.Invert(model, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
                // A mirroring transform (negative determinant) reverses the winding on screen.
                bool mirrored = model.GetDeterminant() < 0f;
                if (mirrored != _mirroredFront)
                {
                    _mirroredFront = mirrored;
                    _gl.FrontFace(mirrored ? FrontFaceDirection.Ccw : FrontFaceDirection.CW);
                }
                _gl.UniformMatrix4(program["u_normalMat"], 1, false, (float*)&normalMat);
                _gl.Uniform4(program["u_color"], tint.R, tint.G, tint.B, tint.A);
                _gl.Uniform1(program["u_unlit"], material?.Unlit == true ? 1 : 0);
                _gl.BindTexture(TextureTarget.Texture2D, TextureFor(material?.MainTexture));
                if (material?.Unlit != true)
                {
                    UseLightsReaching(program, centre, radius);
                }
                Stats.TrianglesDrawn += gpu.Count / 3;
            }
            else
            {
                // Dots carry their own colours; the material colour tints only meshes without any.
                Color t = gpu.HasColors ? Color.White : tint;
                _gl.Uniform4(program["u_tint"], t.R, t.G, t.B, t.A);
                float size = material is not null && material.HasFloat("_PointSize") ? material.GetFloat("_PointSize") : 2f;
                _gl.Uniform1(program["u_size"], System.Math.Clamp(size, 1f, 256f));
                _gl.Uniform1(program["u_isPoint"], mesh.Topology == MeshTopology.Points ? 1 : 0);
                if (mesh.Topology == MeshTopology.Points)
                {
                    Stats.PointsDrawn += gpu.Count;
                }
            }
            _gl.BindVertexArray(gpu.Vao);
            PrimitiveType prim = mesh.Topology switch
            {
                MeshTopology.Points => PrimitiveType.Points,
                MeshTopology.Lines => PrimitiveType.Lines,
                _ => PrimitiveType.Triangles,
            };
            if (gpu.Ebo == 0)
            {
                _gl.DrawArrays(prim, 0, (uint)gpu.Count);
            }
            else
            {
                _gl.DrawElements(prim, (uint)gpu.Count, DrawElementsType.UnsignedInt, null);
            }
            Stats.DrawCalls++;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        FreeAllMeshes();
        _points?.Dispose();
        FreeAllTextures();
        DeleteTargets();
        DeleteLineBuffers();
        _gl.DeleteTexture(_white);
        _gl.DeleteVertexArray(_emptyVao);
        _meshProgram.Dispose();
        _pointProgram.Dispose();
        _lineProgram.Dispose();
        _skyProgram.Dispose();
        _postProgram.Dispose();
    }
}
