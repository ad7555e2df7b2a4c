using System.Globalization;
using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tools;

/// <summary>
/// Authoring screen for the voxel texture atlas: the atlas image sits on a canvas, a frame follows
/// the cell under the pointer and shows its coordinates and colour, and a left click picks the cell
/// (in edit mode also writing the cell and its colour into voxel type <see cref="voxelId"/>). The
/// <see cref="packLineColorAtlas"/> switch writes the voxel types' colours as a 256 × 1 palette PNG
/// into the project. The pointer is taken in the atlas canvas's units, so the mapping holds at any
/// canvas scale. Runs in play and while editing. The display elements are optional; the manager,
/// the atlas texture and the atlas image's rect transform are required.
/// </summary>
[RunsInEditor]
public sealed partial class AtlasEditor : Behaviour
{
    public Text? coordText;

    public Text? coordTextFixed;

    public RectTransform? frame;

    public RectTransform? frameFixed;

    public Image? frameFixedImage;

    public Image? colorImage;

    public Image? lastColorImage;

    public RectTransform? atlasPos;

    public VoxelManagerAttribute? manager;

    public Texture2D? atlas;

    public Int2 lineAtlasIndexBounds = new(1, 256);

    public int voxelId;

    public Int2 pos;

    public bool isEdit;

    public bool packLineColorAtlas;

    protected override void OnFrame()
    {
        VoxelManagerAttribute m = manager ?? throw new InvalidOperationException("ATLAS: no voxel manager is set.");
        Texture2D texture = atlas ?? throw new InvalidOperationException("ATLAS: no atlas texture is set.");
        RectTransform image = atlasPos ?? throw new InvalidOperationException("ATLAS: atlasPos (the atlas image's rect transform) is not set.");
        int n = m.atlasSize;
        if (n <= 0 || texture.Width < n || texture.Height < n)
        {
            throw new InvalidOperationException($"ATLAS: the atlas texture ({texture.Width} x {texture.Height}) does not hold {n} x {n} cells (atlasSize of '{m.Name}').");
        }

        Int2 cell = ToAtlas(image.PixelToCanvas(World.Input.PointerPosition));
        pos = new Int2(System.Math.Clamp(cell.X, 0, n - 1), System.Math.Clamp(cell.Y, 0, n - 1));
        Vector2 size = image.Rect.Size;
        var framePosition = new Vector2(pos.X / (float)n * size.X, pos.Y / (float)n * size.Y);
        if (frame is not null)
        {
            frame.AnchoredPosition = framePosition;
        }
        string coords = string.Format(CultureInfo.InvariantCulture, "({0}, {1})", pos.X, pos.Y);
        if (coordText is not null)
        {
            coordText.Value = coords;
        }
        Color pixel = texture.GetPixel(pos.X, pos.Y);
        if (colorImage is not null)
        {
            colorImage.Color = pixel;
        }

        if (World.Input.GetMouseButtonDown(MouseButton.Left))
        {
            Pick(m, pixel, framePosition, coords);
        }

        if (packLineColorAtlas)
        {
            PackLineColorAtlas(m);
        }
    }

    /// <summary>
    /// The cell under a screen position (canvas units, origin bottom-left), not clamped: the atlas
    /// image's rectangle (its lower-left corner and size) maps the position to cells, shifted by half
    /// a cell and rounded half to even, so the result is the cell whose area holds the position and
    /// a position exactly on a border between two cells gets the one with the even index.
    /// </summary>
    public Int2 ToAtlas(Vector2 pos)
    {
        RectTransform image = atlasPos ?? throw new InvalidOperationException("ATLAS: atlasPos (the atlas image's rect transform) is not set.");
        float n = manager?.atlasSize ?? throw new InvalidOperationException("ATLAS: no voxel manager is set.");
        UiRect r = image.Rect;
        float w = r.Width, h = r.Height;
        if (!(w > 0f && h > 0f))
        {
            throw new InvalidOperationException("ATLAS: the atlas image has no area.");
        }
        float x = (pos.X - r.X - 0.5f * w / n) / w * n;
        float y = (pos.Y - r.Y - 0.5f * h / n) / h * n;
        return new Int2(ToCell(x), ToCell(y));
    }

    private static int ToCell(float v) => float.IsNaN(v) ? 0 : (int)System.Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), -1e9f, 1e9f);

    private void Pick(VoxelManagerAttribute m, Color pixel, Vector2 framePosition, string coords)
    {
        if (isEdit)
        {
            VoxelAttributes?[] types = m.voxel ?? [];
            if (voxelId < 0 || voxelId >= types.Length || types[voxelId] is null)
            {
                World.Log.Error($"ATLAS: voxelId {voxelId} is not a voxel type of '{m.Name}' (0 to {types.Length - 1}); the click changed nothing.", Name);
                return;
            }
            if (pos.X > byte.MaxValue || pos.Y > byte.MaxValue)
            {
                World.Log.Error($"ATLAS: cell {coords} does not fit a voxel type's atlas coordinates (0 to 255); the click changed nothing.", Name);
                return;
            }
            VoxelAttributes type = types[voxelId]!;
            type.atlasX = (byte)pos.X;
            type.atlasY = (byte)pos.Y;
            type.color = pixel;
            type.MarkChanged();
        }
        if (frameFixed is not null)
        {
            frameFixed.AnchoredPosition = framePosition;
        }
        if (frameFixedImage is not null)
        {
            frameFixedImage.Color = new Color(1f - pixel.R, 1f - pixel.G, 1f - pixel.B, 1f);
        }
        if (lastColorImage is not null)
        {
            lastColorImage.Color = pixel;
        }
        if (coordTextFixed is not null)
        {
            coordTextFixed.Value = coordText?.Value ?? coords;
        }
    }
}
