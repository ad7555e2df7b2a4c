/*
 * Fills a world with a fixed set of objects in one call to Build: camera, box, floor, two lights,
 * point cloud and line. Nothing is cleared first, so the objects join whatever the world already
 * holds. Geometry, textures and materials are made in memory, so no asset file is read here.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Scenes;

/// <summary>
/// A small scene built in code that exercises every part of the renderer: a textured box lit by a
/// spot and a point light in a dark sky, a floor, a ring of coloured points on the points layer and a
/// line. The program falls back to it while no menu scene exists.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public const int PointsLayer = 7;

    public static void Build(World world)
    {
        SceneObject cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 1.2f, -3.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.3f, 0f));
        Camera camera = cam.AddComponent<Camera>();
        camera.ClearMode = CameraClear.Skybox;

        var atlas = new Texture2D(4, 4) { Name = "Checker" };
        // Texels with an even x + y take the lighter orange and the others the darker one: (0, 0)
        // is light, (1, 0) dark, (1, 1) light.
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                atlas.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(0.9f, 0.55f, 0.2f, 1f) : new Color(0.75f, 0.4f, 0.1f, 1f));
            }
        }
        atlas.Apply();

        SceneObject box = world.CreateObject("Box");
        box.Transform.Position = new Vector3(0f, 0.5f, 0f);
        box.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        box.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(Vector3.One);
        box.AddComponent<MeshRenderer>().Material = new Material { Name = "Box", MainTexture = atlas };

        SceneObject floor = world.CreateObject("Floor");
        // If the primitive is centred on its origin, a 0.1 thick slab at y = -0.05 has its top at
        // y = 0, where the unit box at y = 0.5 stands.
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(8f, 0.1f, 8f));
        floor.AddComponent<MeshRenderer>().Material = new Material { Name = "Floor", Color = new Color(0.35f, 0.35f, 0.4f, 1f) };

        SceneObject spot = world.CreateObject("Spot Light");
        spot.Transform.Position = new Vector3(-1.5f, 3f, -2f);
        // Aims at the box's stored position, so the box must be placed before this line runs.
        spot.Transform.LookAt(box.Transform.Position);
        Light s = spot.AddComponent<Light>();
        s.Type = LightType.Spot;
        s.SpotAngle = 40f;
        s.Range = 10f;
        s.Intensity = 1.1f;

        SceneObject lamp = world.CreateObject("Point Light");
        lamp.Transform.Position = new Vector3(1.5f, 1f, -1f);
        Light p = lamp.AddComponent<Light>();
        p.Type = LightType.Point;
        p.Color = new Color(0.4f, 0.6f, 1f, 1f);
        p.Range = 4f;

        int n = 2000;
        var pos = new Vector3[n];
        var col = new Color[n];
        for (int i = 0; i < n; i++)
        {
            // The angle makes three full turns over the n points while the height climbs from 0.05
            // to just under 1.45, which gives a helix. At i = 1000 the angle is 1.5 turns and the
            // height 0.75. The cast to float matters: integer division would give 0 for each i.
            float a = i / (float)n * MathF.Tau * 3f;
            // The sine term ripples the radius between 1.5 and 1.7.
            float r = 1.6f + 0.1f * MathF.Sin(i * 0.37f);
            pos[i] = new Vector3(MathF.Cos(a) * r, 0.05f + i / (float)n * 1.4f, MathF.Sin(a) * r);
            col[i] = world.Random.ColorHsv(0f, 1f, 0.8f, 1f, 1f, 1f);
        }
        SceneObject cloud = world.CreateObject("Points Cloud");
        // No other object here is given a layer, so this number alone sets the cloud apart from
        // the rest.
        cloud.Layer = PointsLayer;
        cloud.AddComponent<MeshFilter>().SharedMesh = Primitives.Points(pos, col);
        var pm = new Material { Name = "Points", Unlit = true };
        pm.SetFloat("_PointSize", 3f);
        cloud.AddComponent<MeshRenderer>().Material = pm;

        SceneObject line = world.CreateObject("Ray");
        LineRenderer lr = line.AddComponent<LineRenderer>();
        // Positions 0 and 1 are written without setting a count, which relies on a new
        // LineRenderer already having two.
        lr.SetPosition(0, new Vector3(-2f, 0.02f, -1f));
        lr.SetPosition(1, new Vector3(2f, 1.5f, 1f));
        lr.StartColor = new Color(1f, 0.2f, 0.2f, 1f);
        lr.EndColor = new Color(0.2f, 1f, 0.2f, 1f);
    }
}
