using System.Numerics;
using Silk.NET.OpenGL;

namespace Lumivex.Platform.Rendering;

/// <summary>Thrown when GLSL fails to compile or link; the message carries the driver's log.</summary>
public sealed class ShaderCompileException(string message) : Exception(message);

/// <summary>
/// A linked GLSL program with a cache of uniform locations by name. A pending program
/// (<see cref="CreatePending"/>) holds its sources and is built on the device that first draws with it,
/// so materials can exist before (or without) a GL context.
/// </summary>
public sealed class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly HashSet<int> _floatLocations = [];
    private GraphicsDevice? _device;
    private string? _vertexSource;
    private string? _fragmentSource;
    private bool _destroyed;

    internal ShaderProgram(GraphicsDevice device, uint handle, string? name)
    {
        _device = device;
        Handle = handle;
        Name = name;
        _destroyed = handle == 0;
        ReadUniformTypes();
    }

    private ShaderProgram(string vertexSource, string fragmentSource, string? name)
    {
        _vertexSource = vertexSource;
        _fragmentSource = fragmentSource;
        Name = name;
    }

    /// <summary>A program built from these sources on first use (on the drawing device's thread).</summary>
    public static ShaderProgram CreatePending(string vertexSource, string fragmentSource, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        return new ShaderProgram(vertexSource, fragmentSource, name);
    }

    /// <summary>A pending full-screen pass program (see <see cref="GraphicsDevice.FullScreenVertexSource"/>).</summary>
    public static ShaderProgram CreatePendingFullScreen(string fragmentSource, string? name = null) =>
        CreatePending(GraphicsDevice.FullScreenVertexSource, fragmentSource, name);

    public uint Handle { get; private set; }
    public string? Name { get; }
    public bool IsDestroyed => _destroyed;

    /// <summary>True while the program waits for its first use to be built.</summary>
    public bool IsPending => !_destroyed && Handle == 0 && _fragmentSource != null;

    /// <summary>The uniform's location, or -1 when the program has no active uniform of that name (or is not built yet).</summary>
    public int GetLocation(string name)
    {
        if (_locations.TryGetValue(name, out var loc))
            return loc;
        if (Handle == 0 || _device == null)
            return -1;
        loc = _device.GL.GetUniformLocation(Handle, name);
        _locations[name] = loc;
        return loc;
    }

    public bool HasUniform(string name) => GetLocation(name) >= 0;

    /// <summary>True when the uniform at <paramref name="loc"/> is a float (integer values are converted for it).</summary>
    internal bool IsFloatUniform(int loc) => _floatLocations.Contains(loc);

    internal void SetFloat(int loc, float v) => _device!.GL.Uniform1(loc, v);
    internal void SetInt(int loc, int v) => _device!.GL.Uniform1(loc, v);
    internal void SetVector(int loc, Vector4 v) => _device!.GL.Uniform4(loc, v.X, v.Y, v.Z, v.W);

    internal unsafe void SetMatrix(int loc, Matrix4x4 m) => _device!.GL.UniformMatrix4(loc, 1, false, (float*)&m);

    /// <summary>Builds a pending program on the device; a compile error destroys it and propagates.</summary>
    internal void EnsureBuilt(GraphicsDevice device)
    {
        if (!IsPending)
            return;
        try
        {
            Handle = Build(device.GL, _vertexSource!, _fragmentSource!, Name);
        }
        catch
        {
            _destroyed = true;
            throw;
        }
        _device = device;
        _vertexSource = null;
        _fragmentSource = null;
        ReadUniformTypes();
    }

    private void ReadUniformTypes()
    {
        if (Handle == 0 || _device == null)
            return;
        var gl = _device.GL;
        gl.GetProgram(Handle, ProgramPropertyARB.ActiveUniforms, out var count);
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(Handle, i, out _, out UniformType type);
            if (type == UniformType.Float)
            {
                var loc = gl.GetUniformLocation(Handle, name);
                if (loc >= 0)
                    _floatLocations.Add(loc);
            }
        }
    }

    public void Destroy()
    {
        if (_destroyed)
            return;
        _destroyed = true;
        _vertexSource = null;
        _fragmentSource = null;
        if (Handle == 0 || _device == null)
            return;
        _device.DeleteProgram(Handle);
        Handle = 0;
    }

    internal static uint Build(GL gl, string vertexSource, string fragmentSource, string? name)
    {
        var vs = Compile(gl, ShaderType.VertexShader, vertexSource, name);
        uint fs;
        try
        {
            fs = Compile(gl, ShaderType.FragmentShader, fragmentSource, name);
        }
        catch
        {
            gl.DeleteShader(vs);
            throw;
        }
        var program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        // fixed attribute slots shared by every program of the sprite batch
        gl.BindAttribLocation(program, 0, "a_position");
        gl.BindAttribLocation(program, 1, "a_uv");
        gl.BindAttribLocation(program, 2, "a_color");
        gl.LinkProgram(program);
        gl.DetachShader(program, vs);
        gl.DetachShader(program, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var ok);
        if (ok == 0)
        {
            var log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            throw new ShaderCompileException($"Shader '{name}' failed to link: {log}");
        }
        return program;
    }

    private static uint Compile(GL gl, ShaderType type, string source, string? name)
    {
        var id = gl.CreateShader(type);
        gl.ShaderSource(id, source);
        gl.CompileShader(id);
        gl.GetShader(id, ShaderParameterName.CompileStatus, out var ok);
        if (ok == 0)
        {
            var log = gl.GetShaderInfoLog(id);
            gl.DeleteShader(id);
            throw new ShaderCompileException($"{type} of '{name}' failed to compile: {log}");
        }
        return id;
    }
}
