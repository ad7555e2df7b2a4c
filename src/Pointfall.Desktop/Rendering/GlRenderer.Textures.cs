/*
 * Uploads textures on demand for the mesh pass and frees those that go unused. DrawMeshes gets an
 * id from TextureFor, which stamps the entry with the current frame; after all cameras are drawn,
 * Render calls SweepTextures to drop entries whose stamp is too old. The white texture lives
 * outside the cache, so sweeping never touches it and Dispose deletes it separately.
 */
using Pointfall.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>Texture cache: nearest filtering (every atlas cell is one texel), upload on <see cref="Texture2D.Version"/> change.</summary>
public sealed partial class GlRenderer
{
    /// <summary>
    /// Keyed by object identity. Bytes remembers what was added to Stats.GpuBytes, so a re-upload
    /// or free can take exactly that back.
    /// </summary>
    private readonly Dictionary<Texture2D, (uint Id, int Version, long Bytes, long LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _evictTextures = new();
    private uint _white;

    private unsafe void CreateWhiteTexture()
    {
        _white = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, _white);
        uint px = 0xFFFFFFFF;
        _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &px);
        SetSampling();
        Stats.LiveTextures++;
    }

    /// <summary>
    /// Acts on the currently bound texture. Only level 0 is uploaded, and GL's default minifying
    /// filter would need mipmaps.
    /// </summary>
    private void SetSampling()
    {
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
    }

    /// <summary>
    /// Returns an id for the caller to bind; a cache hit binds nothing itself.
    /// </summary>
    private unsafe uint TextureFor(Texture2D? texture)
    {
        if (texture is null)
        {
            return _white;
        }
        if (_textures.TryGetValue(texture, out (uint Id, int Version, long Bytes, long LastUsed) t) && t.Version == texture.Version)
        {
            _textures[texture] = t with { LastUsed = _frame };
            return t.Id;
        }
        // A miss leaves t all zero, so id 0 means a new texture; a stale version keeps its id and
        // replaces the storage.
        uint id = t.Id;
        if (id == 0)
        {
            id = _gl.GenTexture();
            Stats.LiveTextures++;
        }
        _gl.BindTexture(TextureTarget.Texture2D, id);
        // Texture2D keeps its bottom row first, which is GL's upload order.
        byte[] rgba = texture.ToRgba8();
        fixed (byte* p = rgba)
        {
            _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)texture.Width, (uint)texture.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        SetSampling();
        long bytes = rgba.LongLength;
        // Adds only the difference: going from 400 to 1600 bytes adds 1200.
        Stats.GpuBytes += bytes - t.Bytes;
        _textures[texture] = (id, texture.Version, bytes, _frame);
        return id;
    }

    private void SweepTextures()
    {
        foreach ((Texture2D tex, (uint Id, int Version, long Bytes, long LastUsed) t) in _textures)
        {
            // With a limit of 300, a texture last used in frame 10 survives frame 310 and goes in
            // 311.
            if (_frame - t.LastUsed > EvictAfterFrames)
            {
                _evictTextures.Add(tex);
            }
        }
        foreach (Texture2D tex in _evictTextures)
        {
            FreeTexture(tex);
        }
        _evictTextures.Clear();
    }

    private void FreeTexture(Texture2D tex)
    {
        (uint Id, int Version, long Bytes, long LastUsed) t = _textures[tex];
        _gl.DeleteTexture(t.Id);
        Stats.LiveTextures--;
        Stats.GpuBytes -= t.Bytes;
        _textures.Remove(tex);
    }

    private void FreeAllTextures()
    {
        // Iterates over a copy because FreeTexture removes entries from the dictionary.
        foreach (Texture2D tex in _textures.Keys.ToArray())
        {
            FreeTexture(tex);
        }
    }
}
