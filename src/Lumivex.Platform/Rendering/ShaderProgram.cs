using System.Numerics;
using Silk.NET.OpenGL;

namespace Lumivex.Platform.Rendering;

/// <summary>Thrown when GLSL fails to compile or link; the message carries the driver's log.</summary>
public sealed class ShaderCompileException(string message) : Exception(message);

/// <summary>A linked GLSL program with a cache of uniform locations by name.</summary>
public sealed class ShaderProgram
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    internal ShaderProgram(GraphicsDevice device, uint handle, string? name)
    {
        _device = device;
        Handle = handle;
        Name = name;
    }

    public uint Handle { get; private set; }
    public string? Name { get; }
    public bool IsDestroyed => Handle == 0;

    /// <summary>The uniform's location, or -1 when the program has no active uniform of that name.</summary>
    public int GetLocation(string name)
    {
        if (_locations.TryGetValue(name, out var loc))
            return loc;
        loc = Handle == 0 ? -1 : _device.GL.GetUniformLocation(Handle, name);
        _locations[name] = loc;
        return loc;
    }

    public bool HasUniform(string name) => GetLocation(name) >= 0;

    internal void SetFloat(int loc, float v) => _device.GL.Uniform1(loc, v);
    internal void SetInt(int loc, int v) => _device.GL.Uniform1(loc, v);
    internal void SetVector(int loc, Vector4 v) => _device.GL.Uniform4(loc, v.X, v.Y, v.Z, v.W);

    internal unsafe void SetMatrix(int loc, Matrix4x4 m) => _device.GL.UniformMatrix4(loc, 1, false, (float*)&m);

    public void Destroy()
    {
        if (Handle == 0)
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
