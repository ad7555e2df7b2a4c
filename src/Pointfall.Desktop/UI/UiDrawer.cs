using System.Numerics;
using System.Text;
using ImGuiNET;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Desktop.UI;

/// <summary>
/// Draws a world's canvases into an ImGui draw list, element by element in the UI's drawing order, each
/// clipped to the window: images (plain, textured, bar fills and radial sweeps), the plain look of
/// sliders, scrollbars and toggles that have no elements of their own, then texts. Positions come from
/// the rect transforms' pixel rectangles, so what is drawn is exactly where hit tests look.
/// </summary>
public sealed unsafe class UiDrawer
{
    private readonly ImGuiHost _host;

    // The elements of the frame being drawn, kept between frames so drawing allocates nothing.
    private readonly List<SceneObject> _order = new();

    public UiDrawer(ImGuiHost host)
    {
        _host = host;
    }

    public void Draw(World world, ImDrawListPtr list)
    {
        if (!world.TryGetSystem(out UiSystem ui))
        {
            return;
        }
        ui.ElementsInDrawOrder(_order);
        foreach (SceneObject o in _order)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }
            UiRect r = rt.PixelRect;
            foreach (Component c in o.Components)
            {
                if (c is Image { IsDrawn: true } image)
                {
                    DrawImage(list, image);
                }
            }
            foreach (Component c in o.Components)
            {
                switch (c)
                {
                    case Slider { IsActiveAndEnabled: true, DrawsDefaultLook: true } s:
                        DrawSlider(list, s, r);
                        break;
                    case Scrollbar { IsActiveAndEnabled: true, DrawsDefaultLook: true } sb:
                        DrawScrollbar(list, sb, r);
                        break;
                    case Toggle { IsActiveAndEnabled: true, DrawsDefaultLook: true } t:
                        DrawToggle(list, t, r);
                        break;
                }
            }
            foreach (Component c in o.Components)
            {
                if (c is Text { IsDrawn: true } text)
                {
                    DrawText(list, text, r, rt.ScaleFactor);
                }
            }
        }
    }

    /// <summary>ImGui's packed colour (red in the low byte), channels clamped to 0..1.</summary>
    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    private void DrawImage(ImDrawListPtr list, Image image)
    {
        Color color = image.DisplayColor;
        if (color.A <= 0f || image.FillAmount <= 0f && image.Fill != ImageFill.None)
        {
            return;
        }
        uint col = Pack(color);
        if (image.Fill == ImageFill.Radial)
        {
            DrawRadial(list, image.RectTransform.PixelRect, image.FillAmount, col);
            return;
        }
        (UiRect p, float u0, float v0, float u1, float v1) = image.VisiblePart();
        if (p.Width <= 0f || p.Height <= 0f)
        {
            return;
        }
        if (image.Texture is { } tex)
        {
            // Texture rows run bottom-up: the top edge of the picture is v1.
            list.AddImage(_host.Renderer.TextureId(tex), p.Min, p.Max, new Vector2(u0, v1), new Vector2(u1, v0), col);
        }
        else
        {
            list.AddRectFilled(p.Min, p.Max, col);
        }
    }

    /// <summary>A clockwise sweep from twelve o'clock, clipped to the rectangle; drawn as at most two convex halves.</summary>
    private static void DrawRadial(ImDrawListPtr list, UiRect r, float amount, uint col)
    {
        Vector2 c = r.Center;
        float radius = r.Size.Length() * 0.5f + 1f;
        float start = -MathF.PI / 2f;
        list.PushClipRect(r.Min, r.Max, true);
        float first = MathF.Min(amount, 0.5f);
        FillSector(list, c, radius, start, start + first * 2f * MathF.PI, col);
        if (amount > 0.5f)
        {
            FillSector(list, c, radius, start + MathF.PI, start + amount * 2f * MathF.PI, col);
        }
        list.PopClipRect();
    }

    private static void FillSector(ImDrawListPtr list, Vector2 c, float radius, float a0, float a1, uint col)
    {
        list.PathLineTo(c);
        list.PathArcTo(c, radius, a0, a1, 32);
        list.PathFillConvex(col);
    }

    private static void DrawSlider(ImDrawListPtr list, Slider s, UiRect r)
    {
        bool vertical = s.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float n = s.NormalizedValue;
        list.AddRectFilled(r.Min, r.Max, Pack(s.TrackColor));
        UiRect fill = Part(r, s.Direction, 0f, n);
        list.AddRectFilled(fill.Min, fill.Max, Pack(s.FillColor));
        float thick = vertical ? r.Width : r.Height;
        UiRect at = Part(r, s.Direction, n, n);
        Vector2 c = at.Center;
        list.AddCircleFilled(c, thick * 0.6f, Pack(s.HandleColor), 24);
    }

    private static void DrawScrollbar(ImDrawListPtr list, Scrollbar sb, UiRect r)
    {
        list.AddRectFilled(r.Min, r.Max, Pack(sb.TrackColor));
        (float a, float b) = sb.HandleSpan;
        UiRect h = Part(r, sb.Direction, a, b);
        list.AddRectFilled(h.Min, h.Max, Pack(sb.HandleColor));
    }

    private static void DrawToggle(ImDrawListPtr list, Toggle t, UiRect r)
    {
        list.AddRectFilled(r.Min, r.Max, Pack(t.BoxColor));
        if (t.IsOn)
        {
            Vector2 inset = r.Size * 0.2f;
            list.AddRectFilled(r.Min + inset, r.Max - inset, Pack(t.CheckColor));
        }
    }

    /// <summary>The span [a, b] of the value axis as a pixel rectangle (pixels run down, the value axis may run up).</summary>
    private static UiRect Part(UiRect r, SliderDirection d, float a, float b) => d switch
    {
        SliderDirection.LeftToRight => new UiRect(r.X + r.Width * a, r.Y, r.Width * (b - a), r.Height),
        SliderDirection.RightToLeft => new UiRect(r.X + r.Width * (1f - b), r.Y, r.Width * (b - a), r.Height),
        SliderDirection.BottomToTop => new UiRect(r.X, r.Y + r.Height * (1f - b), r.Width, r.Height * (b - a)),
        _ => new UiRect(r.X, r.Y + r.Height * a, r.Width, r.Height * (b - a)),
    };

    /// <summary>
    /// Each line of the text (split at line breaks, wrapped at the rectangle's width) is aligned on its
    /// own, so centred and right-aligned blocks look as authored; the whole block is placed vertically.
    /// </summary>
    private void DrawText(ImDrawListPtr list, Text text, UiRect r, float scale)
    {
        Color color = text.DisplayColor;
        if (color.A <= 0f || text.Value.Length == 0 || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        ImFontPtr font = _host.UiFont;
        float size = text.FontSize * scale;
        string[] lines = text.Value.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        byte[][] bytes = new byte[lines.Length][];
        var extents = new Vector2[lines.Length];
        float total = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            bytes[i] = Encoding.UTF8.GetBytes(lines[i]);
            Vector2 e;
            fixed (byte* p = bytes[i])
            {
                ImGuiNative.ImFont_CalcTextSizeA(&e, font.NativePtr, size, float.MaxValue, r.Width, p, p + bytes[i].Length, null);
            }
            e.Y = MathF.Max(e.Y, size);
            extents[i] = e;
            total += e.Y;
        }
        int column = (int)text.Alignment % 3;
        int row = (int)text.Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) * 0.5f, _ => r.Y + r.Height - total };
        var clip = new Vector4(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
        uint col = Pack(color);
        for (int i = 0; i < lines.Length; i++)
        {
            float w = extents[i].X;
            float x = column switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.X + r.Width - w };
            fixed (byte* p = bytes[i])
            {
                ImGuiNative.ImDrawList_AddText_FontPtr(list.NativePtr, font.NativePtr, size, new Vector2(x, y), col, p, p + bytes[i].Length, r.Width, &clip);
            }
            y += extents[i].Y;
        }
    }
}
