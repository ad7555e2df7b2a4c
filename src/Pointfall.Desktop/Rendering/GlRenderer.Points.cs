using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>
/// Point meshes: kept in the <see cref="PointStore"/>, brought up to date once per frame, drawn per
/// camera. A cloud whose transform has not changed for <see cref="SettleFrames"/> frames (or that sits
/// at the world origin from the start) is still: its points go into the store's cells in world
/// coordinates. A cloud whose transform changes (it rides a falling structure) is moving: it draws
/// from chunks of its own with its transform until it has been still again for that long.
/// </summary>
public sealed partial class GlRenderer
{
    /// <summary>Frames a moved cloud must stay put before its points are baked into the world cells.</summary>
    public const int SettleFrames = 30;

    private readonly Dictionary<MeshRenderer, int> _cloudIndex = new(ReferenceEqualityComparer.Instance);
    private PointStore? _points;
    private Cloud[] _clouds = new Cloud[64];
    private int _cloudHigh;
    private int _freeCloud = -1;
    private readonly List<int> _pendingClouds = new();
    private Vector3[] _pointScratch = new Vector3[1024];
    private uint[] _colorScratch = new uint[1024];

    private PointStore Points => _points ??= new PointStore(_gl, Stats);

    /// <summary>
    /// True (the default) to draw only as many points of a far, dense chunk as its pixels can show
    /// (see <see cref="PointDetail"/>) where that keeps the picture: square dots outside the point
    /// view, and in the point view only when <see cref="PointViewOptions.ThinFarPoints"/> asks; and to
    /// leave out cells wholly past the point view's fade. False draws every point in view.
    /// </summary>
    public bool ThinFarPoints { get; set; } = true;

    /// <summary>The point store, once a point mesh was seen; for tests and diagnostics.</summary>
    internal PointStore? PointStore => _points;

    /// <summary>Brings the store in line with the scene's point meshes: new and changed ones in, gone ones out.</summary>
    private void SyncPoints(RenderScene scene)
    {
        IReadOnlyList<MeshRenderer> renderers = scene.MeshRenderers;
        _pendingClouds.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.Enabled || !r.IsAlive)
            {
                continue;
            }
            SceneObject o = r.SceneObject;
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            Mesh? mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.Topology != MeshTopology.Points || mesh.VertexCount == 0)
            {
                continue;
            }
            if (!_cloudIndex.TryGetValue(r, out int slot))
            {
                _pendingClouds.Add(i);
                continue;
            }
            ref Cloud c = ref _clouds[slot];
            c.SeenFrame = _frame;
            Transform t = o.Transform;
            bool same = ReferenceEquals(c.Mesh, mesh) && c.MeshVersion == mesh.Version && ReferenceEquals(c.Material, r.Material) && c.Layer == o.Layer;
            if (!same)
            {
                Unplace(ref c);
                Stats.MeshesFreed++;
                Place(ref c, r, mesh, t.LocalToWorldMatrix, t.Version, moving: !c.Still);
                continue;
            }
            if (c.TransformVersion != t.Version)
            {
                c.TransformVersion = t.Version;
                Matrix4x4 model = t.LocalToWorldMatrix;
                // A pose set again to what it was is no move.
                if (model == c.Model)
                {
                    continue;
                }
                c.StillFrames = 0;
                if (c.Still)
                {
                    Unplace(ref c);
                    Place(ref c, r, mesh, model, t.Version, moving: true);
                }
                else
                {
                    c.Model = model;
                }
                continue;
            }
            if (!c.Still && ++c.StillFrames >= SettleFrames)
            {
                Unplace(ref c);
                Place(ref c, r, mesh, t.LocalToWorldMatrix, t.Version, moving: false);
            }
        }
        // Gone first, then new, so a frame that replaces every cloud needs no more room than one set.
        for (int s = 0; s < _cloudHigh; s++)
        {
            ref Cloud c = ref _clouds[s];
            if (c.Renderer is { } gone && c.SeenFrame != _frame)
            {
                Unplace(ref c);
                _cloudIndex.Remove(gone);
                Stats.MeshesFreed++;
                c = new Cloud { NextFree = _freeCloud };
                _freeCloud = s;
            }
        }
        for (int k = 0; k < _pendingClouds.Count; k++)
        {
            MeshRenderer r = renderers[_pendingClouds[k]];
            Transform t = r.SceneObject.Transform;
            Mesh mesh = r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            int slot = NewCloud();
            _cloudIndex.Add(r, slot);
            ref Cloud c = ref _clouds[slot];
            c.SeenFrame = _frame;
            Matrix4x4 model = t.LocalToWorldMatrix;
            // A cloud placed anywhere but the origin may be riding something; it settles into the cells once still.
            Place(ref c, r, mesh, model, t.Version, moving: !model.IsIdentity);
        }
        _points?.Trim();
        Stats.StoredPoints = _points?.StoredPoints ?? 0;
    }

    private void Unplace(ref Cloud c)
    {
        Points.Remove(c.FirstPiece);
        Points.ReleaseBucket(c.Bucket);
        c.FirstPiece = -1;
    }

    private void Place(ref Cloud c, MeshRenderer r, Mesh mesh, Matrix4x4 model, int transformVersion, bool moving)
    {
        c.Renderer = r;
        c.Mesh = mesh;
        c.MeshVersion = mesh.Version;
        c.Material = r.Material;
        c.Layer = r.SceneObject.Layer;
        c.TransformVersion = transformVersion;
        c.Model = model;
        c.Still = !moving;
        c.StillFrames = 0;
        c.LocalBounds = mesh.Bounds;
        int n = Gather(mesh, moving ? Matrix4x4.Identity : model, out bool hasColors);
        c.Bucket = Points.BucketFor(c.Layer, c.Material, hasColors);
        c.FirstPiece = moving
            ? Points.AddMoving(_pointScratch.AsSpan(0, n), _colorScratch.AsSpan(0, n))
            : Points.AddStill(c.Bucket, _pointScratch.AsSpan(0, n), _colorScratch.AsSpan(0, n));
        Stats.MeshUploads++;
    }

    /// <summary>
    /// The mesh's drawn points (indices followed, so a subset or a reordering draws as the mesh says)
    /// into the scratch arrays, placed by <paramref name="model"/>; out-of-range indices are skipped.
    /// </summary>
    private int Gather(Mesh mesh, Matrix4x4 model, out bool hasColors)
    {
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        ReadOnlySpan<int> idx = mesh.IndexSpan;
        int n = idx.Length;
        hasColors = colors.Length >= v.Length && v.Length > 0;
        if (_pointScratch.Length < n)
        {
            _pointScratch = new Vector3[System.Math.Max(n, _pointScratch.Length * 2)];
            _colorScratch = new uint[_pointScratch.Length];
        }
        bool identity = model.IsIdentity;
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            int k = idx[i];
            if ((uint)k >= (uint)v.Length)
            {
                continue;
            }
            _pointScratch[m] = identity ? v[k] : Vector3.Transform(v[k], model);
            uint rgba = hasColors ? PointStore.PackRgba8(colors[k]) : 0xFFFFFFFFu;
            // Alpha 0 marks a hidden point in the store; a fully transparent point shows nothing anyway.
            _colorScratch[m] = rgba;
            m++;
        }
        return m;
    }

    private int NewCloud()
    {
        if (_freeCloud >= 0)
        {
            int s = _freeCloud;
            _freeCloud = _clouds[s].NextFree;
            _clouds[s] = default;
            return s;
        }
        if (_cloudHigh == _clouds.Length)
        {
            Array.Resize(ref _clouds, _cloudHigh * 2);
        }
        return _cloudHigh++;
    }

    /// <summary>Draws the store's points for one camera: still points per bucket, then moving clouds one by one.</summary>
    private unsafe void DrawPoints(RenderScene scene, Camera camera, Matrix4x4 viewProj)
    {
        if (_points is null || _points.ChunksInUse == 0)
        {
            return;
        }
        GlProgram program = _pointProgram;
        program.Use();
        _gl.UniformMatrix4(program["u_viewProj"], 1, false, (float*)&viewProj);
        bool view = camera.PointView;
        Vector3 eye = camera.SceneObject.Transform.Position;
        // Faded-out dots are black: leaving them out shows the same only on a black screen no mesh was drawn on.
        float dark = view && ThinFarPoints && _blackUnderPoints ? System.Math.Max(0f, scene.PointView.FadeDistance) : 0f;
        // Round dots cost a discard per fragment, which the point view pays at every quality level
        // for the look; plain dots stay square below quality 4.
        _gl.Uniform1(program["u_round"], Options.SmoothPoints || view ? 1 : 0);
        _gl.Uniform1(program["u_isPoint"], 1);
        _gl.Uniform1(program["u_view"], view ? 1 : 0);
        if (view)
        {
            PointViewOptions pv = scene.PointView;
            float fade = System.Math.Max(0f, pv.FadeDistance);
            _gl.Uniform3(program["u_eye"], eye.X, eye.Y, eye.Z);
            _gl.Uniform1(program["u_fade"], fade);
            _gl.Uniform1(program["u_colouring"], (int)pv.Colouring);
            if (pv.Colouring == PointColouring.ByHeight)
            {
                (float low, float high) = _points.HeightRange();
                _gl.Uniform2(program["u_ramp"], low, high);
            }
            else
            {
                _gl.Uniform2(program["u_ramp"], 0f, fade > 0f ? fade : PointViewOptions.DefaultRampDistance);
            }
            // Opaque dots: the depth buffer then holds every dot for the eye-dome pass, and nothing blends.
            _gl.Disable(EnableCap.Blend);
        }
        Matrix4x4 identity = Matrix4x4.Identity;
        int draws = 0, culled = 0;
        long thinned = 0;
        // Round dots darken or fade at the rim, and a denser crowd shows more rim where the nearest
        // dot wins each pixel: thinning them changes the shading, so it is the point view's choice.
        bool thin = ThinFarPoints && (view ? scene.PointView.ThinFarPoints : !Options.SmoothPoints);
        for (int b = 0; b < _points.BucketCount; b++)
        {
            PointStore.Bucket bucket = _points.GetBucket(b);
            if (!_points.BucketInUse(b) || !camera.DrawsLayer(bucket.Layer))
            {
                continue;
            }
            _gl.UniformMatrix4(program["u_model"], 1, false, (float*)&identity);
            float size = SetPointMaterial(program, bucket.Material, bucket.HasColors);
            var detail = new PointDetail(viewProj, _viewWidth, _viewHeight, size, eye, dark, thin);
            Stats.PointsDrawn += _points.DrawStill(b, _frustum, detail, ref draws, ref culled, ref thinned);
        }
        for (int s = 0; s < _cloudHigh; s++)
        {
            ref Cloud c = ref _clouds[s];
            if (c.Renderer is null || c.Still || !camera.DrawsLayer(c.Layer))
            {
                continue;
            }
            Matrix4x4 model = c.Model;
            (Vector3 centre, float radius) = Frustum.WorldSphere(c.LocalBounds, model);
            if (!_frustum.Intersects(centre, radius) || (dark > 0f && Vector3.Distance(centre, eye) - radius >= dark))
            {
                Stats.Culled++;
                continue;
            }
            _gl.UniformMatrix4(program["u_model"], 1, false, (float*)&model);
            PointStore.Bucket bucket = _points.GetBucket(c.Bucket);
            SetPointMaterial(program, bucket.Material, bucket.HasColors);
            Stats.PointsDrawn += _points.DrawMoving(c.FirstPiece, ref draws);
        }
        Stats.DrawCalls += draws;
        Stats.PointChunksCulled += culled;
        Stats.PointsThinned += thinned;
        _gl.Enable(EnableCap.Blend);
    }

    /// <summary>Sets the tint and dot size uniforms; returns the dot size in pixels.</summary>
    private float SetPointMaterial(GlProgram program, Material? material, bool hasColors)
    {
        // Dots carry their own colours; the material colour tints only meshes without any.
        Color t = hasColors ? Color.White : material?.Color ?? Color.White;
        _gl.Uniform4(program["u_tint"], t.R, t.G, t.B, t.A);
        float size = material is not null && material.HasFloat("_PointSize") ? material.GetFloat("_PointSize") : 2f;
        size = System.Math.Clamp(size, 1f, 256f);
        _gl.Uniform1(program["u_size"], size);
        return size;
    }

    private struct Cloud
    {
        public MeshRenderer? Renderer;
        public Mesh? Mesh;
        public int MeshVersion;
        public Material? Material;
        public int Layer;
        public int TransformVersion;
        public Matrix4x4 Model;
        public Bounds LocalBounds;
        public bool Still;
        public int StillFrames;
        public int Bucket;
        public int FirstPiece;
        public long SeenFrame;
        public int NextFree;
    }
}
