using System.Collections.Concurrent;
using Lumivex.Platform.Rendering;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Lumivex.Tests.Platform.Rendering;

/// <summary>Tests that open a window share one display: they run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<GLTestContext>;

/// <summary>A fact that is skipped when there is no display to open a window on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display (DISPLAY is unset); run under xvfb-run.";
    }
}

/// <summary>A theory that is skipped when there is no display to open a window on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display (DISPLAY is unset); run under xvfb-run.";
    }
}

/// <summary>
/// A hidden SDL window with a GL 3.3 core context, owned by one dedicated thread: every GL call of a
/// test goes through <see cref="Run"/>, so the context is never current on two threads.
/// </summary>
public sealed unsafe class GLTestContext : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private SDL.SDL_Window* _window;
    private SDL.SDL_GLContextState* _context;
    private GraphicsDevice? _device;
    private string? _error;

    public GLTestContext()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            _error = "no display";
            return;
        }
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                Open();
            }
            catch (Exception e)
            {
                _error = e.Message;
            }
            ready.Set();
            foreach (var action in _work.GetConsumingEnumerable())
                action();
            Close();
        }) { IsBackground = true, Name = "GL test thread" };
        _thread.Start();
        ready.Wait();
    }

    public string? Error => _error;

    /// <summary>Runs on the GL thread with the device; exceptions come back to the caller.</summary>
    public T Run<T>(Func<GraphicsDevice, T> func)
    {
        if (_device == null)
            throw new InvalidOperationException("GL context unavailable: " + _error);
        var tcs = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try
            {
                tcs.SetResult(func(_device));
            }
            catch (Exception e)
            {
                tcs.SetException(e);
            }
        });
        return tcs.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<GraphicsDevice> action) => Run(d =>
    {
        action(d);
        return 0;
    });

    private void Open()
    {
        if (!SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO))
            throw new InvalidOperationException("SDL video init failed: " + SDL_GetError());
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL.SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        _window = SDL_CreateWindow("GL tests", 64, 64, SDL.SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL.SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (_window == null)
            throw new InvalidOperationException("SDL window failed: " + SDL_GetError());
        _context = SDL_GL_CreateContext(_window);
        if (_context == null)
            throw new InvalidOperationException("GL context failed: " + SDL_GetError());
        SDL_GL_MakeCurrent(_window, _context);
        var gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        _device = new GraphicsDevice(gl);
        _device.BeginFrame(64, 64);
    }

    private void Close()
    {
        _device?.Dispose();
        if (_context != null)
            SDL_GL_DestroyContext(_context);
        if (_window != null)
            SDL_DestroyWindow(_window);
        SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO);
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(10));
    }
}
