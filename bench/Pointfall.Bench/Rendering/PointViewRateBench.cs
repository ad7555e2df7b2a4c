using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Desktop;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Bench.Rendering;

/// <summary>
/// One rendered frame of the LIDAR view (point view with its defaults: round dots, eye-dome
/// lighting, fade) in a hidden 1280 × 720 window, with scan-like points on the walls, floor and
/// ceiling of a 24 × 6 × 24 m room around the eye: 10 % of the default point budget (22,400 points),
/// all of it (224,000) or the largest budget the settings offer (2,000,000), in clouds of 1,024 as the
/// scanner leaves them. <see cref="View"/> "Quarter" looks at a quarter of points spread all around,
/// "All" at points all ahead, "Away" at the ceiling's empty middle. Read each larger case against the
/// 22,400 case of the same view (the goal: a quarter at least 0.9 of the frame rate, all in view at
/// least 0.6), and <see cref="Thin"/> on against off (the point view's optional thinning of far, dense
/// cells; off draws every point in view, the default).
/// One world per process (the renderer keeps one world's points), so each case is its own process, as
/// BenchmarkDotNet runs them.
/// </summary>
public class PointViewRateBench
{
    private DesktopHost _host = null!;
    private World _world = null!;

    [Params(22400, 224000, 2000000)]
    public int Points { get; set; }

    [Params(false, true)]
    public bool Thin { get; set; }

    [Params("Quarter", "All", "Away")]
    public string View { get; set; } = "Quarter";

    [GlobalSetup]
    public void Setup()
    {
        _world = Build(Points, View);
        _host = PointCloudRenderBench.OpenHiddenWindow(_world);
        _world.GetSystem<RenderScene>().PointView.ThinFarPoints = Thin;
        Frame();
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LidarViewFrame() => Frame();

    private void Frame()
    {
        _host.Renderer!.Render(_world, 1280, 720);
        _host.Renderer.Gl.Finish();
    }

    private static World Build(int points, string view)
    {
        var world = new World(1);
        Camera cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.ClearMode = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        cam.CullingMask = 1 << 7;
        cam.PointView = true;
        cam.FieldOfView = 70f;
        Vector3 eye = new(0f, 1.6f, 0f);
        cam.Transform.Position = eye;
        if (view == "Away")
        {
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        }
        RenderScene rs = world.GetSystem<RenderScene>();
        rs.QualityLevel = 3;
        var material = new Material { Unlit = true };
        material.SetFloat("_PointSize", 3f);
        var rng = new Random(7);
        const int perCloud = 1024;
        for (int start = 0; start < points; start += perCloud)
        {
            int n = System.Math.Min(perCloud, points - start);
            var p = new Vector3[n];
            var c = new Color[n];
            for (int i = 0; i < n; i++)
            {
                // A ray from the eye, all around or within the view ahead, to the room's surfaces.
                float yaw = view == "All" ? (rng.NextSingle() - 0.5f) * 1.3f : rng.NextSingle() * MathF.Tau;
                float pitch = (rng.NextSingle() - 0.5f) * (view == "All" ? 0.9f : 1.6f);
                var d = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
                float t = float.MaxValue;
                t = MathF.Min(t, d.X != 0f ? (MathF.Sign(d.X) * 12f) / d.X : t);
                t = MathF.Min(t, d.Z != 0f ? (MathF.Sign(d.Z) * 12f) / d.Z : t);
                t = MathF.Min(t, d.Y > 0f ? (6f - eye.Y) / d.Y : d.Y < 0f ? -eye.Y / d.Y : t);
                p[i] = eye + d * t;
                float g = 0.4f + 0.5f * rng.NextSingle();
                c[i] = new Color(g, g * 0.9f, g * 0.8f, 1f);
            }
            SceneObject o = world.CreateObject("Points Cloud");
            o.Layer = 7;
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Points(p, c);
            o.AddComponent<MeshRenderer>().Material = material;
        }
        return world;
    }
}
