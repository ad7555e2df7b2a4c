using Pointfall.Desktop.Windowing;
using SDL;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Tests.UI;

/// <summary>
/// A hidden SDL window with a GL 3.3 core context and an RGBA8 framebuffer of a chosen size bound for
/// drawing, so a test can draw the overlay and read back exactly the pixels it produced.
/// </summary>
internal sealed unsafe class OffscreenGl : IDisposable
{
    private readonly SDL_Window* _window;
    private readonly SDL_GLContextState* _context;
    private readonly uint _fbo;
    private readonly uint _color;

    public OffscreenGl(int width, int height)
    {
        // Through the window's own start, so the video driver the test display chose applies here too.
        SdlWindow.StartVideo();
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL3.SDL_GL_CONTEXT_PROFILE_CORE);
        _window = SDL3.SDL_CreateWindow("ui test", width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (_window == null)
        {
            throw new InvalidOperationException($"No window: {SDL3.SDL_GetError()}");
        }
        _context = SDL3.SDL_GL_CreateContext(_window);
        if (_context == null)
        {
            SDL3.SDL_DestroyWindow(_window);
            throw new InvalidOperationException($"No GL 3.3 core context: {SDL3.SDL_GetError()}");
        }
        SDL3.SDL_GL_MakeCurrent(_window, _context);
        Gl = GL.GetApi(name => SDL3.SDL_GL_GetProcAddress(name));
        Width = width;
        Height = height;
        _fbo = Gl.GenFramebuffer();
        _color = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _color);
        Gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Rgba8, (uint)width, (uint)height);
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        Gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _color);
        if (Gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer) != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException("The test framebuffer is incomplete.");
        }
        Gl.Viewport(0, 0, (uint)width, (uint)height);
    }

    public GL Gl { get; }

    public int Width { get; }

    public int Height { get; }

    public void Clear(float r, float g, float b)
    {
        Gl.ClearColor(r, g, b, 1f);
        Gl.Clear(ClearBufferMask.ColorBufferBit);
    }

    /// <summary>The framebuffer as RGBA bytes, top row first (as the window shows it).</summary>
    public byte[] ReadTopDown()
    {
        byte[] bottomUp = new byte[Width * Height * 4];
        fixed (byte* p = bottomUp)
        {
            Gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        byte[] topDown = new byte[bottomUp.Length];
        int row = Width * 4;
        for (int y = 0; y < Height; y++)
        {
            Array.Copy(bottomUp, (Height - 1 - y) * row, topDown, y * row, row);
        }
        return topDown;
    }

    public void Dispose()
    {
        Gl.DeleteFramebuffer(_fbo);
        Gl.DeleteRenderbuffer(_color);
        SDL3.SDL_GL_DestroyContext(_context);
        SDL3.SDL_DestroyWindow(_window);
    }
}
