/*
 * Compiles and links a vertex and a fragment shader in the constructor, which throws with the
 * driver's log on failure, so an instance that exists has linked. Callers call Use before setting
 * uniforms through the indexer's locations, and Dispose when done. All of it needs the GL context
 * current.
 */
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>A linked shader program with its uniform locations looked up once.</summary>
internal sealed class GlProgram : IDisposable
{
    private readonly GL _gl;
    /// <summary>
    /// Locations stay valid because the program is linked only once. Ordinal comparison matches
    /// GLSL's case-sensitive names.
    /// </summary>
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GlProgram(GL gl, string name, string vertex, string fragment)
    {
        _gl = gl;
        uint vs = Compile(ShaderType.VertexShader, name, vertex);
        uint fs = Compile(ShaderType.FragmentShader, name, fragment);
        Id = gl.CreateProgram();
        gl.AttachShader(Id, vs);
        gl.AttachShader(Id, fs);
        gl.LinkProgram(Id);
        gl.GetProgram(Id, ProgramPropertyARB.LinkStatus, out int ok);
        // The linked program no longer needs the shader objects; detaching lets the deletes below
        // take effect at once, whether or not linking worked.
        gl.DetachShader(Id, vs);
        gl.DetachShader(Id, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        if (ok == 0)
        {
            // The log must be read before the program is deleted.
            string log = gl.GetProgramInfoLog(Id);
            gl.DeleteProgram(Id);
            throw new InvalidOperationException($"RENDER: program '{name}' does not link: {log}");
        }
    }

    public uint Id { get; }

    /// <summary>Uniform location by name (−1 when the driver optimised it away); cached.</summary>
    public int this[string uniform]
    {
        get
        {
            if (!_locations.TryGetValue(uniform, out int loc))
            {
                loc = _gl.GetUniformLocation(Id, uniform);
                // A result of -1 is stored too, so an absent uniform costs one query; GL ignores
                // writes to -1.
                _locations[uniform] = loc;
            }
            return loc;
        }
    }

    public void Use() => _gl.UseProgram(Id);

    public void Dispose() => _gl.DeleteProgram(Id);

    private uint Compile(ShaderType type, string name, string source)
    {
        uint s = _gl.CreateShader(type);
        _gl.ShaderSource(s, source);
        _gl.CompileShader(s);
        _gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            string log = _gl.GetShaderInfoLog(s);
            _gl.DeleteShader(s);
            throw new InvalidOperationException($"RENDER: {type} of '{name}' does not compile: {log}");
        }
        return s;
    }
}
