using System.Numerics;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Players;

/// <summary>Textures of the on-screen controls, drawn by code.</summary>
public static class UiTextures
{
    /// <summary>
    /// A white disc of <paramref name="size"/> pixels: opaque from <paramref name="inner"/> of the
    /// radius outwards, <paramref name="fill"/> opaque inside it, with a one-pixel soft rim.
    /// </summary>
    public static Texture2D Disc(string name, int size, float inner, float fill)
    {
        var t = new Texture2D(size, size) { Name = name };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float edge = Maths.Clamp01(r - d);
                float a = d >= inner * r ? 1f : fill;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * edge));
            }
        }
        t.Apply();
        return t;
    }
}
