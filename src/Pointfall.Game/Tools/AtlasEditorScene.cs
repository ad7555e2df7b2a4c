using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tools;

/// <summary>
/// A code-built atlas editing screen: a 16 × 16 atlas of colour cells shown 256 pixels wide on an
/// unscaled canvas (laid out to sit clear of the inspector's panels in a 1280 × 720 window), the
/// frames, colour swatches and coordinate texts of an <see cref="AtlasEditor"/> in edit mode on voxel
/// type 3, and a manager of nine voxel types. Open it with --edit to try the editor; the assets are
/// made in memory, so picks change them for the session only.
/// </summary>
public static class AtlasEditorScene
{
    public const string Name = "Atlas Editor";

    public const int Cells = 16;

    public const float CellPixels = 16f;

    /// <summary>The atlas image's lower-left corner in canvas units (origin bottom-left).</summary>
    public static readonly Vector2 AtlasCorner = new(330f, 284f);

    /// <summary>The colour of atlas cell (x, y): hue along x, brightness along y.</summary>
    public static Color CellColor(int x, int y) => Color.FromHsv(x / (float)Cells, 0.85f, 0.3f + 0.7f * y / (Cells - 1));

    public static void Build(World world)
    {
        SceneObject cam = world.CreateObject("Main Camera");
        Camera camera = cam.AddComponent<Camera>();
        camera.ClearMode = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.12f, 0.12f, 0.14f, 1f);

        var atlas = new Texture2D(Cells, Cells) { Name = "Atlas" };
        for (int x = 0; x < Cells; x++)
        {
            for (int y = 0; y < Cells; y++)
            {
                atlas.SetPixel(x, y, CellColor(x, y));
            }
        }
        atlas.Apply();
        var types = new VoxelAttributes?[10];
        for (int k = 1; k < types.Length; k++)
        {
            types[k] = new VoxelAttributes { Name = "Type " + k, atlasX = (byte)k, atlasY = 0, color = CellColor(k, 0) };
        }
        var manager = new VoxelManagerAttribute { Name = "Atlas Manager", atlasSize = Cells, voxel = types };

        SceneObject canvasObject = world.CreateObject("Atlas Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleWithScreenSize = false;
        RectTransform Element(string name, SceneObject parent, Vector2 at, Vector2 size)
        {
            RectTransform rt = world.CreateObject(name, parent).AddComponent<RectTransform>();
            rt.Set(Vector2.Zero, Vector2.Zero, at, size, Vector2.Zero);
            return rt;
        }
        Image ImageOn(RectTransform rt, Color color)
        {
            Image i = rt.SceneObject.AddComponent<Image>();
            i.Color = color;
            return i;
        }
        Text TextOn(RectTransform rt, string value)
        {
            Text t = rt.SceneObject.AddComponent<Text>();
            t.Value = value;
            t.FontSize = 18f;
            t.Alignment = TextAlignment.MiddleLeft;
            return t;
        }

        RectTransform atlasRect = Element("Atlas", canvasObject, AtlasCorner, new Vector2(Cells * CellPixels, Cells * CellPixels));
        ImageOn(atlasRect, Color.White).Texture = atlas;
        RectTransform fixedFrame = Element("Frame Fixed", atlasRect.SceneObject, Vector2.Zero, new Vector2(CellPixels, CellPixels));
        Image fixedImage = ImageOn(fixedFrame, new Color(1f, 1f, 1f, 0f));
        RectTransform frame = Element("Frame", atlasRect.SceneObject, Vector2.Zero, new Vector2(CellPixels, CellPixels));
        ImageOn(frame, new Color(1f, 1f, 1f, 0.45f));

        float panelX = AtlasCorner.X + Cells * CellPixels + 20f;
        Image colour = ImageOn(Element("Colour", canvasObject, new Vector2(panelX, AtlasCorner.Y + 200f), new Vector2(48f, 48f)), Color.Black);
        Text coords = TextOn(Element("Coords", canvasObject, new Vector2(panelX + 58f, AtlasCorner.Y + 200f), new Vector2(160f, 48f)), "");
        Image last = ImageOn(Element("Last Colour", canvasObject, new Vector2(panelX, AtlasCorner.Y + 120f), new Vector2(48f, 48f)), Color.Black);
        Text coordsFixed = TextOn(Element("Coords Fixed", canvasObject, new Vector2(panelX + 58f, AtlasCorner.Y + 120f), new Vector2(160f, 48f)), "");
        TextOn(Element("Hint", canvasObject, new Vector2(panelX, AtlasCorner.Y + 40f), new Vector2(220f, 60f)), "Click: voxel type 3");

        world.CreateObject("Atlas Editor").AddComponent<AtlasEditor>(e =>
        {
            e.coordText = coords;
            e.coordTextFixed = coordsFixed;
            e.frame = frame;
            e.frameFixed = fixedFrame;
            e.frameFixedImage = fixedImage;
            e.colorImage = colour;
            e.lastColorImage = last;
            e.atlasPos = atlasRect;
            e.manager = manager;
            e.atlas = atlas;
            e.isEdit = true;
            e.voxelId = 3;
        });
    }
}
