/*
 * Turns the draw lists ImGui produces into GL draw calls and keeps the textures those lists refer
 * to. CreateFontTexture has to run before the first ImGui frame, so that text has an atlas to
 * sample. While a frame is being built, TextureId supplies the ids for engine textures; Render
 * then draws the finished lists. The two share a cache and a frame counter: TextureId stamps an
 * entry with the current count, and Render advances the count and drops entries whose stamp is too
 * old.
 */
using System.Numerics;
using ImGuiNET;
using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.UI;

/// <summary>
/// Draws ImGui's draw data with OpenGL 3.3 core into whatever framebuffer is bound: one program,
/// one vertex array with streamed vertex and index buffers, the font atlas texture, and GL copies of
/// the engine textures that UI images show (uploaded again when a texture's version changes, freed
/// when not drawn for a while). Blending is straight alpha; depth, culling and stencil are off while it
/// draws, and blending and scissoring are switched off again afterwards. Needs the GL context current;
/// main thread only.
/// </summary>
public sealed unsafe class ImGuiGlRenderer : IDisposable
{
    /// <summary>
    /// The three attribute locations must match the pointers set up in the constructor, which also
    /// looks up ProjMtx and, from the fragment source, Texture by name.
    /// </summary>
    private const string VertexSource = """
        #version 330 core
        layout (location = 0) in vec2 Position;
        layout (location = 1) in vec2 UV;
        layout (location = 2) in vec4 Color;
        uniform mat4 ProjMtx;
        out vec2 Frag_UV;
        out vec4 Frag_Color;
        void main()
        {
            Frag_UV = UV;
            Frag_Color = Color;
            gl_Position = ProjMtx * vec4(Position.xy, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330 core
        in vec2 Frag_UV;
        in vec4 Frag_Color;
        uniform sampler2D Texture;
        layout (location = 0) out vec4 Out_Color;
        void main()
        {
            Out_Color = Frag_Color * texture(Texture, Frag_UV.st);
        }
        """;

    /// <summary>An engine texture not drawn for this many frames gives its GL copy back.</summary>
    private const int EvictAfterFrames = 300;

    private readonly GL _gl;
    private readonly GlProgram _program;
    private readonly int _projLocation;
    private readonly int _textureLocation;
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents get separate copies. Each
    /// entry holds the GL id, the engine version that was uploaded and the frame it was last asked
    /// for. An entry also keeps its engine texture reachable until it is evicted or the renderer is
    /// disposed.
    /// </summary>
    private readonly Dictionary<Texture2D, (uint Id, int Version, long LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private uint _fontTexture;
    /// <summary>
    /// Counts calls to Render, including those that draw nothing.
    /// </summary>
    private long _frame;

    public ImGuiGlRenderer(GL gl)
    {
        _gl = gl;
        _program = new GlProgram(gl, "UI overlay", VertexSource, FragmentSource);
        _projLocation = _program["ProjMtx"];
        _textureLocation = _program["Texture"];
        _vao = gl.GenVertexArray();
        _vbo = gl.GenBuffer();
        _ebo = gl.GenBuffer();
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        // The vertex array records this element buffer binding, so it has to be made while the
        // array is bound.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        uint stride = (uint)sizeof(ImDrawVert);
        gl.EnableVertexAttribArray(0);
        // The offsets follow ImDrawVert: position at byte 0, UV at 8, packed colour at 16. The
        // colour is four bytes with normalisation on, so the shader sees 0..255 as 0..1.
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, stride, (void*)8);
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)16);
        gl.BindVertexArray(0);
    }

    /// <summary>GL textures currently held for engine textures.</summary>
    public int CachedTextureCount => _textures.Count;

    /// <summary>Uploads the font atlas of the current ImGui context and hands ImGui its texture id.</summary>
    public void CreateFontTexture()
    {
        ImGuiIOPtr io = ImGui.GetIO();
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out int w, out int h, out _);
        if (_fontTexture != 0)
        {
            _gl.DeleteTexture(_fontTexture);
        }
        // The pixels belong to ImGui's atlas, so the upload must come before ClearTexData frees
        // them.
        _fontTexture = Upload(pixels, w, h, linear: true);
        io.Fonts.SetTexID((nint)_fontTexture);
        io.Fonts.ClearTexData();
    }

    /// <summary>
    /// The id ImGui draws an engine texture with, uploading it first if it is new or changed. Texture rows
    /// run bottom-up, so draw it with v from 1 at the top to 0 at the bottom.
    /// </summary>
    public nint TextureId(Texture2D texture)
    {
        // A hit only renews the stamp. The id stays good until the texture's version changes or
        // the entry is evicted, so callers should ask again each frame rather than keep it. On a
        // miss, entry is all zeros for an unknown texture, or holds the outdated copy for a
        // changed one.
        if (_textures.TryGetValue(texture, out (uint Id, int Version, long LastUsed) entry) && entry.Version == texture.Version)
        {
            _textures[texture] = entry with { LastUsed = _frame };
            return (nint)entry.Id;
        }
        byte[] bytes = new byte[texture.Width * texture.Height * 4];
        Platform.Math.Color[] px = texture.GetPixels();
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = ToByte(px[i].R);
            bytes[i * 4 + 1] = ToByte(px[i].G);
            bytes[i * 4 + 2] = ToByte(px[i].B);
            bytes[i * 4 + 3] = ToByte(px[i].A);
        }
        uint id;
        fixed (byte* p = bytes)
        {
            // Id 0 means there was no earlier copy; otherwise the outdated one is deleted so that
            // it does not leak when the entry is overwritten.
            if (entry.Id != 0)
            {
                _gl.DeleteTexture(entry.Id);
            }
            // Engine textures are sampled with nearest filtering, so their texels keep hard edges
            // when enlarged; the font atlas uses linear.
            id = Upload(p, texture.Width, texture.Height, linear: false);
        }
        _textures[texture] = (id, texture.Version, _frame);
        return (nint)id;
    }

    /// <summary>Draws the draw data of the frame ImGui just rendered into a framebuffer of the given pixel size.</summary>
    public void Render(ImDrawDataPtr data, int framebufferWidth, int framebufferHeight)
    {
        // Counting and evicting come before the early return, so unused copies still age out while
        // the UI is empty or the window has no area.
        _frame++;
        EvictUnused();
        if (data.CmdListsCount == 0 || framebufferWidth <= 0 || framebufferHeight <= 0)
        {
            return;
        }
        GL gl = _gl;
        gl.Enable(EnableCap.Blend);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        // Alpha has its own factors so that coverage accumulates in the target: 0.5 drawn over 0.5
        // gives 0.5 + 0.5 × 0.5 = 0.75.
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.StencilTest);
        gl.Enable(EnableCap.ScissorTest);
        gl.Viewport(0, 0, (uint)framebufferWidth, (uint)framebufferHeight);

        Vector2 pos = data.DisplayPos;
        Vector2 size = data.DisplaySize;
        Vector2 scale = data.FramebufferScale;
        float l = pos.X, r = pos.X + size.X, t = pos.Y, b = pos.Y + size.Y;
        // Column-major orthographic matrix that maps the display rectangle to clip space with y
        // pointing down. For a display 800 wide starting at 0, x = 0 goes to -1 and x = 800 to 1;
        // the top edge goes to y = 1 and the bottom to -1.
        Span<float> ortho =
        [
            2f / (r - l), 0f, 0f, 0f,
            0f, 2f / (t - b), 0f, 0f,
            0f, 0f, -1f, 0f,
            (r + l) / (l - r), (t + b) / (b - t), 0f, 1f,
        ];
        _program.Use();
        gl.Uniform1(_textureLocation, 0);
        fixed (float* m = ortho)
        {
            gl.UniformMatrix4(_projLocation, 1, false, m);
        }
        gl.BindVertexArray(_vao);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);

        for (int n = 0; n < data.CmdListsCount; n++)
        {
            ImDrawListPtr list = data.CmdListsRange[n];
            // Each list replaces the contents of both buffers, so its commands must be drawn
            // before the next list is uploaded.
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(list.VtxBuffer.Size * sizeof(ImDrawVert)), (void*)list.VtxBuffer.Data, BufferUsageARB.StreamDraw);
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(list.IdxBuffer.Size * sizeof(ushort)), (void*)list.IdxBuffer.Data, BufferUsageARB.StreamDraw);
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                ImDrawCmdPtr cmd = list.CmdBuffer[c];
                // Commands that carry a user callback are skipped: the callback is not called.
                if (cmd.UserCallback != nint.Zero)
                {
                    continue;
                }
                // Clip rectangles arrive in display coordinates; subtracting the display origin
                // and scaling turns them into framebuffer pixels, still measured from the top.
                // Those that are empty or begin beyond the right or bottom edge are dropped.
                Vector4 clip = (cmd.ClipRect - new Vector4(pos, pos.X, pos.Y)) * new Vector4(scale, scale.X, scale.Y);
                if (clip.X >= framebufferWidth || clip.Y >= framebufferHeight || clip.Z <= clip.X || clip.W <= clip.Y)
                {
                    continue;
                }
                int x0 = (int)MathF.Max(0f, clip.X);
                int y0 = (int)MathF.Max(0f, clip.Y);
                int x1 = (int)MathF.Min(framebufferWidth, clip.Z);
                int y1 = (int)MathF.Min(framebufferHeight, clip.W);
                // GL measures the scissor box from the bottom edge, so y is flipped. In a
                // framebuffer 600 high, a clip from 100 to 150 starts at 600 - 150 = 450 and is 50
                // high.
                gl.Scissor(x0, framebufferHeight - y1, (uint)(x1 - x0), (uint)(y1 - y0));
                gl.BindTexture(TextureTarget.Texture2D, (uint)cmd.TextureId);
                // IdxOffset counts indices and is converted to bytes, two for each. VtxOffset is
                // added to every index by GL, which lets 16-bit indices reach vertices beyond
                // 65535 in a large list.
                gl.DrawElementsBaseVertex(PrimitiveType.Triangles, cmd.ElemCount, DrawElementsType.UnsignedShort,
                    (void*)(cmd.IdxOffset * sizeof(ushort)), (int)cmd.VtxOffset);
            }
        }
        // Depth test, culling and stencil stay off and the viewport stays changed, so later passes
        // must set what they need.
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.Blend);
        gl.BindVertexArray(0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.UseProgram(0);
    }

    public void Dispose()
    {
        foreach ((uint Id, int Version, long LastUsed) e in _textures.Values)
        {
            _gl.DeleteTexture(e.Id);
        }
        _textures.Clear();
        if (_fontTexture != 0)
        {
            _gl.DeleteTexture(_fontTexture);
        }
        _gl.DeleteBuffer(_vbo);
        _gl.DeleteBuffer(_ebo);
        _gl.DeleteVertexArray(_vao);
        _program.Dispose();
    }

    /// <summary>
    /// Clamps to 0..1 and rounds to the nearest step: 0.5 becomes (int)(127.5 + 0.5) = 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    private void EvictUnused()
    {
        List<Texture2D>? old = null;
        foreach ((Texture2D? tex, (uint Id, int Version, long LastUsed) e) in _textures)
        {
            // An entry last used in frame 10 survives frame 310 and goes in frame 311. The list is
            // created only once something has expired, so an ordinary frame allocates none.
            if (_frame - e.LastUsed > EvictAfterFrames)
            {
                (old ??= new()).Add(tex);
            }
        }
        if (old is null)
        {
            return;
        }
        foreach (Texture2D tex in old)
        {
            uint id = _textures[tex].Id;
            _gl.DeleteTexture(id);
            _textures.Remove(tex);
        }
    }

    /// <summary>
    /// Makes a one-level RGBA8 texture that the caller must delete. The minifying filter has to be
    /// set, since GL's default expects mipmaps and none are uploaded. Afterwards the active unit
    /// has no 2D texture bound, and the unpack alignment remains 1.
    /// </summary>
    private uint Upload(byte* pixels, int w, int h, bool linear)
    {
        uint id = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, id);
        int filter = (int)(linear ? TextureMinFilter.Linear : TextureMinFilter.Nearest);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, filter);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, filter);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)w, (uint)h, 0, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        return id;
    }
}
