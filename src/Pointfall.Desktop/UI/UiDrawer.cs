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
    private byte[] _utf8 = new byte[256];
    private TextLine[] _lines = new TextLine[8];
    private int _lineCount;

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
    /// The text is encoded once into a kept buffer and its lines are ranges of it (a "\r\n" ends a
    /// line like a "\n"), so drawing the same texts every frame allocates nothing.
    /// </summary>
    private void DrawText(ImDrawListPtr list, Text text, UiRect r, float scale)
    {
        Color color = text.DisplayColor;
        string value = text.Value;
        if (color.A <= 0f || value.Length == 0 || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        ImFontPtr font = _host.UiFont;
        float size = text.FontSize * scale;
        EncodeLines(value);
        float total = 0f;
        fixed (byte* p = _utf8)
        {
            for (int i = 0; i < _lineCount; i++)
            {
                ref TextLine line = ref _lines[i];
                Vector2 e;
                ImGuiNative.ImFont_CalcTextSizeA(&e, font.NativePtr, size, float.MaxValue, r.Width, p + line.Start, p + line.End, null);
                e.Y = MathF.Max(e.Y, size);
                line.Extent = e;
                total += e.Y;
            }
            int column = (int)text.Alignment % 3;
            int row = (int)text.Alignment / 3;
            float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) * 0.5f, _ => r.Y + r.Height - total };
            var clip = new Vector4(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
            uint col = Pack(color);
            for (int i = 0; i < _lineCount; i++)
            {
                TextLine line = _lines[i];
                float w = line.Extent.X;
                float x = column switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.X + r.Width - w };
                ImGuiNative.ImDrawList_AddText_FontPtr(list.NativePtr, font.NativePtr, size, new Vector2(x, y), col, p + line.Start, p + line.End,
                    r.Width, &clip);
                y += line.Extent.Y;
            }
        }
    }

    /// <summary>
    /// Encodes <paramref name="value"/> as UTF-8 into the kept buffer and lists its lines. A line break byte never occurs inside a multi-byte character, so splitting the
    /// bytes splits the characters.
    /// </summary>
    private void EncodeLines(string value)
    {
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (_utf8.Length < max)
        {
            _utf8 = new byte[System.Math.Max(max, _utf8.Length * 2)];
        }
        int length = Encoding.UTF8.GetBytes(value, _utf8);
        _lineCount = 0;
        int start = 0;
        for (int i = 0; i <= length; i++)
        {
            if (i < length && _utf8[i] != (byte)'\n')
            {
                continue;
            }
            int end = i;
            if (i < length && end > start && _utf8[end - 1] == (byte)'\r')
            {
                end--;
            }
            if (_lineCount == _lines.Length)
            {
                Array.Resize(ref _lines, _lines.Length * 2);
            }
            _lines[_lineCount++] = new TextLine { Start = start, End = end };
            start = i + 1;
        }
    }

    private struct TextLine
    {
        public int Start;
        public int End;
        public Vector2 Extent;
    }
}
