/*
 * Owns the framebuffers a picture passes through on its way to the window. EnsureTargets has to
 * run first; it rebuilds the whole set when width, height or sample count differs. ResolveAndPost
 * then copies the multisampled scene into plain textures if needed and draws from those into the
 * frame target. Present and ReadFrame both take the finished picture from there, one for the
 * window and one for memory. DeleteTargets returns the fields to their starting values, which the
 * other methods read as having no targets.
 */
using Pointfall.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>
/// Off-screen targets: the scene target (multisampled renderbuffers, or the resolve texture itself
/// without multisampling), the resolve texture the post pass reads, and the frame target that holds
/// the finished picture (post pass, then overlays). Recreated when the size or sample count changes.
/// </summary>
public sealed partial class GlRenderer
{
    /// <summary>
    /// Width and height are zero while no targets exist, which ReadFrame uses to detect that there
    /// is nothing to read.
    /// </summary>
    private int _targetWidth;
    private int _targetHeight;
    /// <summary>
    /// -1 means no targets exist. Zero cannot serve for that, as it is a valid request for a scene
    /// without multisampling.
    /// </summary>
    private int _targetSamples = -1;
    /// <summary>
    /// Equal to _resolveFbo when the sample count is 0; comparing the two is how the code tells
    /// whether a resolve is needed. _msColor and _msDepth are then 0.
    /// </summary>
    private uint _sceneFbo;
    private uint _msColor;
    private uint _msDepth;
    private uint _resolveFbo;
    private uint _resolveTex;
    private uint _resolveDepthTex;
    private uint _frameFbo;
    private uint _frameTex;

    /// <summary>Size of the frame target in pixels.</summary>
    public int Width => _targetWidth;

    public int Height => _targetHeight;

    /// <summary>The framebuffer holding the finished frame; overlays draw into it.</summary>
    public uint FrameFramebuffer => _frameFbo;

    private void EnsureTargets(int width, int height, int samples)
    {
        if (width == _targetWidth && height == _targetHeight && samples == _targetSamples)
        {
            return;
        }
        DeleteTargets();
        // Set after DeleteTargets, which resets these fields, and before the Check calls, which
        // print them in their error message.
        _targetWidth = width;
        _targetHeight = height;
        _targetSamples = samples;
        uint w = (uint)width, h = (uint)height;

        _resolveFbo = _gl.GenFramebuffer();
        _resolveTex = ColorTexture(w, h);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _resolveFbo);
        _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _resolveTex, 0);
        // Depth as a texture, so the post pass can read it (eye-dome lighting of the point view).
        _resolveDepthTex = DepthTexture(w, h);
        _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, _resolveDepthTex, 0);
        if (samples == 0)
        {
            // The scene draws straight into the resolve textures, so there is nothing to copy
            // later.
            _sceneFbo = _resolveFbo;
        }
        // Check looks at whichever framebuffer is bound, so each call must come after that
        // target's attachments and before the next bind.
        Check("resolve");

        if (samples > 0)
        {
            _sceneFbo = _gl.GenFramebuffer();
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _sceneFbo);
            _msColor = _gl.GenRenderbuffer();
            _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _msColor);
            // Colour and depth must get the same sample count, or the framebuffer is incomplete.
            _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Rgba8, w, h);
            _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _msColor);
            _msDepth = DepthBuffer(w, h, samples);
            _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, _msDepth);
            Check("multisampled scene");
        }

        // Colour only: the post pass that fills this target turns the depth test off.
        _frameFbo = _gl.GenFramebuffer();
        _frameTex = ColorTexture(w, h);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _frameFbo);
        _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _frameTex, 0);
        Check("frame");
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    private unsafe uint ColorTexture(uint w, uint h)
    {
        uint t = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, t);
        _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, w, h, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        // Takes no texture handle, so it relies on the bind above.
        SetSampling();
        return t;
    }

    private unsafe uint DepthTexture(uint w, uint h)
    {
        uint t = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, t);
        _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.DepthComponent24, w, h, 0, PixelFormat.DepthComponent, PixelType.UnsignedInt, null);
        // Blending two depths across an edge would give a depth that belongs to neither surface.
        // The default minifying filter would also expect mipmaps, and only level 0 exists.
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        // A lookup just past the border then repeats the edge texel and does not wrap to the
        // opposite side of the picture.
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        return t;
    }

    private uint DepthBuffer(uint w, uint h, int samples)
    {
        uint rb = _gl.GenRenderbuffer();
        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, rb);
        if (samples > 0)
        {
            // The format has to match that of _resolveDepthTex, because GL refuses a depth blit
            // between different depth formats.
            _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.DepthComponent24, w, h);
        }
        else
        {
            _gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent24, w, h);
        }
        return rb;
    }

    private void Check(string what)
    {
        GLEnum status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException($"RENDER: {what} target {_targetWidth}x{_targetHeight} ({_targetSamples} samples) is incomplete: {status}");
        }
    }

    private void DeleteTargets()
    {
        if (_targetSamples < 0)
        {
            return;
        }
        // When the scene shares the resolve framebuffer, that one is deleted once below and there
        // are no renderbuffers to release.
        if (_sceneFbo != _resolveFbo)
        {
            _gl.DeleteFramebuffer(_sceneFbo);
            _gl.DeleteRenderbuffer(_msColor);
            _gl.DeleteRenderbuffer(_msDepth);
        }
        _gl.DeleteFramebuffer(_resolveFbo);
        _gl.DeleteTexture(_resolveTex);
        _gl.DeleteTexture(_resolveDepthTex);
        _gl.DeleteFramebuffer(_frameFbo);
        _gl.DeleteTexture(_frameTex);
        _sceneFbo = _msColor = _msDepth = _resolveFbo = _resolveTex = _resolveDepthTex = _frameFbo = _frameTex = 0;
        // With -1 here a second call does nothing, and the next EnsureTargets with a real sample
        // count cannot take its early return.
        _targetSamples = -1;
        _targetWidth = _targetHeight = 0;
    }

    /// <summary>
    /// Multisample resolve, then the post pass into the frame target: eye-dome lighting when the
    /// last camera drew the point view with it on (the depth buffer then holds that camera's dots),
    /// and the vignette when enabled.
    /// </summary>
    private unsafe void ResolveAndPost(int width, int height, RenderScene scene)
    {
        if (_sceneFbo != _resolveFbo)
        {
            _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _sceneFbo);
            _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _resolveFbo);
            // Source and destination rectangles are the same size, as a multisample resolve cannot
            // scale. Depth may only be copied with the nearest filter.
            _gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
            _gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);
        }
        PointViewOptions pv = scene.PointView;
        Camera? cam = _lastCamera;
        bool edl = cam is not null && cam.PointView && pv.EyeDomeLighting && pv.EyeDomeStrength > 0f;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _frameFbo);
        _gl.Viewport(0, 0, (uint)width, (uint)height);
        // These states stay off on return, so later drawing must enable what it needs. With
        // blending off, the pass overwrites the previous picture, which is not cleared here.
        _gl.Disable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.CullFace);
        _gl.Disable(EnableCap.Blend);
        _postProgram.Use();
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, _resolveTex);
        _gl.Uniform1(_postProgram["u_scene"], 0);
        _gl.Uniform1(_postProgram["u_vignette"], Options.Vignette ? Options.VignetteStrength : 0f);
        // Strength 0 doubles as the off switch, so the depth uniforms below are set only when the
        // effect runs.
        _gl.Uniform1(_postProgram["u_edl"], edl ? pv.EyeDomeStrength : 0f);
        if (edl)
        {
            _gl.ActiveTexture(TextureUnit.Texture1);
            _gl.BindTexture(TextureTarget.Texture2D, _resolveDepthTex);
            _gl.Uniform1(_postProgram["u_depth"], 1);
            // The size of one pixel in texture coordinates: at 1920 by 1080 it is 1/1920 and
            // 1/1080.
            _gl.Uniform2(_postProgram["u_texel"], 1f / width, 1f / height);
            _gl.Uniform2(_postProgram["u_nearFar"], cam!.NearClip, cam.FarClip);
            // Makes unit 0 active again, so that later texture binds do not replace the depth
            // texture on unit 1 by accident.
            _gl.ActiveTexture(TextureUnit.Texture0);
        }
        // No vertex buffer is set up for this triangle, but a core profile context still needs a
        // vertex array bound to draw.
        _gl.BindVertexArray(_emptyVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        _gl.BindVertexArray(0);
        Stats.DrawCalls++;
    }

    /// <summary>Copies the frame target to the window's back buffer (call before swapping).</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _frameFbo);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        // Stretches the whole frame over the window without keeping its proportions: 800x600 shown
        // in 1600x600 comes out twice as wide.
        _gl.BlitFramebuffer(0, 0, _targetWidth, _targetHeight, 0, 0, windowWidth, windowHeight, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>The finished frame as RGBA8, top row first.</summary>
    public unsafe Screenshot ReadFrame()
    {
        int w = _targetWidth, h = _targetHeight;
        if (w == 0 || h == 0)
        {
            throw new InvalidOperationException("RENDER: no frame has been rendered yet.");
        }
        byte[] bottomUp = new byte[w * h * 4];
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _frameFbo);
        // Rows are packed without padding, so each takes exactly w * 4 bytes, as the flip below
        // assumes.
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = bottomUp)
        {
            _gl.ReadPixels(0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        byte[] rows = new byte[bottomUp.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++)
        {
            // GL delivers the bottom row first, so the rows are copied in reverse: with h = 3,
            // output row 0 comes from row 2, row 1 from row 1 and row 2 from row 0.
            System.Buffer.BlockCopy(bottomUp, (h - 1 - y) * stride, rows, y * stride, stride);
        }
        return new Screenshot(w, h, rows);
    }
}
