using Pointfall.Platform.Math;
using StbImageSharp;
using StbImageWriteSharp;

namespace Pointfall.Platform.Rendering;

/// <summary>
/// A 2D RGBA texture with CPU-side pixel access. Pixel (0, 0) is the bottom-left corner, as texture
/// coordinates have it; PNG files store the top row first, and encoding and loading flip accordingly.
/// <see cref="Apply"/> marks the pixels for upload. Nearest filtering (each atlas cell one pixel).
/// </summary>
public sealed class Texture2D
{
    private readonly Color[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width} x {height} is not allowed.");
        }
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public string Name { get; set; } = "Texture";

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the GPU backend uploads when it changes.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color c) => _pixels[Index(x, y)] = c;

    public Color[] GetPixels() => (Color[])_pixels.Clone();

    public void Apply() => Version++;

    /// <summary>RGBA8 bytes, bottom row first (GL's upload order).</summary>
    public byte[] ToRgba8()
    {
        byte[] bytes = new byte[_pixels.Length * 4];
        for (int i = 0; i < _pixels.Length; i++)
        {
            Color c = _pixels[i];
            bytes[i * 4] = ToByte(c.R);
            bytes[i * 4 + 1] = ToByte(c.G);
            bytes[i * 4 + 2] = ToByte(c.B);
            bytes[i * 4 + 3] = ToByte(c.A);
        }
        return bytes;
    }

    public byte[] EncodeToPng()
    {
        byte[] rows = new byte[_pixels.Length * 4];
        byte[] bottomUp = ToRgba8();
        int stride = Width * 4;
        for (int y = 0; y < Height; y++)
        {
            Buffer.BlockCopy(bottomUp, (Height - 1 - y) * stride, rows, y * stride, stride);
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rows, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static Texture2D LoadPng(byte[] data)
    {
        ImageResult img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var t = new Texture2D(img.Width, img.Height);
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                int i = ((img.Height - 1 - y) * img.Width + x) * 4;
                t._pixels[y * img.Width + x] = Color.FromBytes(img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
            }
        }
        t.Apply();
        return t;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width} x {Height}.");
        }
        return y * Width + x;
    }

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
