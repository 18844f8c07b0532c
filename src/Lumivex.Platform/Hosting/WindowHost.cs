using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Lumivex.Platform.Device;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Input;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Lumivex.Platform.Hosting;

/// <summary>
/// The windowed host: an SDL3 window with an OpenGL 3.3 core context and the frame loop. Renderers
/// plug in through <see cref="AddRenderer"/> or <see cref="Render"/>; other facilities through
/// <see cref="Engine.AddSubsystem"/>. Everything runs on the thread that calls <see cref="Run"/>.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    private readonly HostOptions _options;
    private readonly List<IFrameRenderer> _renderers = new();
    private readonly Dictionary<ulong, int> _fingerIds = new();
    // texts of pushed drop and text events: SDL keeps the pointer, so the text lives until the host is disposed
    private readonly List<IntPtr> _pushedTexts = new();
    private readonly SdlGyroscope _gyroscope = new();
    private SDL_Window* _window;
    private SDL_GLContextState* _context;
    private GL? _gl;
    private FrameContext? _frame;
    private bool _sdlStarted;
    private bool _quit;
    private bool _mouseDown;
    private string? _pendingScreenshot;

    public WindowHost(HostOptions? options = null)
    {
        _options = options ?? new HostOptions();
        Device = new DesktopDevice(_options.Width, _options.Height, "Desktop");
        Device.TargetFrameRate = _options.TargetFrameRate;
        Device.VSync = _options.VSync;
        Engine = new Engine(Device) { Gyroscope = _gyroscope };
        Engine.HostClock = new SdlTicksClock();
    }

    public Engine Engine { get; }

    /// <summary>Phase durations of every frame when <see cref="HostOptions.FrameStats"/> is set; printed when the host quits.</summary>
    public FrameStats? FrameStats { get; private set; }

    public DesktopDevice Device { get; }

    /// <summary>The GL API; the context is current on the frame thread. Null before <see cref="Initialize"/>.</summary>
    public GL? Gl => _gl;

    public bool IsInitialized => _window != null;

    /// <summary>The SDL window id (tests look the window up by its title instead).</summary>
    public uint WindowId => _window == null ? 0 : (uint)SDL_GetWindowID(_window);

    /// <summary>Raised once when the GL context exists, before the start-up hooks run.</summary>
    public event Action<GL>? GlReady;

    /// <summary>Raised every frame after the renderers, before the frame is shown.</summary>
    public event Action<FrameContext>? Render;

    /// <summary>Raised after everything is drawn, before the swap: the last moment to read the frame back.</summary>
    public event Action<FrameContext>? FrameRendered;

    public void AddRenderer(IFrameRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _renderers.Add(renderer);
    }

    public void RemoveRenderer(IFrameRenderer renderer) => _renderers.Remove(renderer);

    public (int Width, int Height) WindowSize
    {
        get
        {
            if (_window == null)
                return (_options.Width, _options.Height);
            int w, h;
            SDL_GetWindowSize(_window, &w, &h);
            return (w, h);
        }
    }

    public (int Width, int Height) DrawableSize
    {
        get
        {
            if (_window == null)
                return (_options.Width, _options.Height);
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Stops the loop after the current frame.</summary>
    public void RequestQuit() => _quit = true;

    /// <summary>Saves the next rendered frame as PNG (before it is shown).</summary>
    public void CaptureNextFrame(string path) => _pendingScreenshot = path;

    /// <summary>
    /// Opens SDL's video, the window and the GL context. Fails with <see cref="HostStartException"/>
    /// (carrying SDL's error text) when there is no display or no suitable GL.
    /// </summary>
    public void Initialize()
    {
        if (_window != null)
            return;
        Engine.MakeCurrent(global: true);
        SDL_SetHint(SDL_HINT_APP_NAME, _options.Title);
        // touches stay touches and the mouse stays the mouse: no synthesized duplicates
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new HostStartException("Cannot start the window host: " + ErrorText());
        _sdlStarted = true;

        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, (int)SDL_GLContextFlag.SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (_options.Hidden)
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        _window = SDL_CreateWindow(_options.Title, _options.Width, _options.Height, flags);
        if (_window == null)
            throw Fail("Cannot create the window: ");
        _context = SDL_GL_CreateContext(_window);
        if (_context == null)
            throw Fail("Cannot create an OpenGL 3.3 core context: ");
        if (!SDL_GL_MakeCurrent(_window, _context))
            throw Fail("Cannot make the OpenGL context current: ");
        ApplyTiming();
        Device.TimingChanged += ApplyTiming;

        _gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        _frame = new FrameContext(_gl, Engine);
        EngineDebug.Log($"Host: OpenGL {_gl.GetStringS(StringName.Version)} ({_gl.GetStringS(StringName.Renderer)}), video driver {SDL_GetCurrentVideoDriver()}");
        SDL_StartTextInput(_window);
        ReadRefreshRate();
        UpdateScreenSize();
        if (SDL_GetCurrentVideoDriver() == "x11")
            X11ButtonTimes.Install();
        GlReady?.Invoke(_gl);
    }

    private void ReadRefreshRate()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(_window));
        if (mode == null)
            return;
        if (mode->refresh_rate_numerator > 0 && mode->refresh_rate_denominator > 0)
            Device.RefreshRate = (double)mode->refresh_rate_numerator / mode->refresh_rate_denominator;
        else if (mode->refresh_rate > 0)
            Device.RefreshRate = mode->refresh_rate;
    }

    private HostStartException Fail(string what)
    {
        var error = what + ErrorText();
        Dispose();
        return new HostStartException(error);
    }

    private static string ErrorText()
    {
        var text = SDL_GetError();
        return string.IsNullOrEmpty(text) ? "(SDL gave no reason)" : text;
    }

    /// <summary>
    /// Starts up (window, hooks, first scene), runs frames until the window closes, the game quits or
    /// the frame limit is reached, then shuts down. Returns the number of frames run.
    /// </summary>
    public long Run()
    {
        Initialize();
        Engine.MakeCurrent(global: true);
        HostStartup.Run(Engine, _options);
        if (_options.FrameStats)
            FrameStats = new FrameStats();

        var last = SDL_GetTicksNS();
        long frames = 0;
        while (!_quit && !Engine.QuitRequested)
        {
            var frameStart = SDL_GetTicksNS();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            PumpEvents();
            if (_quit)
                break;
            var now = SDL_GetTicksNS();
            var dt = (now - last) / 1e9;
            last = now;
            Engine.Tick(dt, now / 1e9, now);
            var updated = SDL_GetTicksNS();
            frames++;

            var lastFrame = _options.MaxFrames > 0 && frames >= _options.MaxFrames;
            if (lastFrame && _options.ScreenshotPath != null)
                _pendingScreenshot ??= _options.ScreenshotPath;
            DrawFrame(out var drawn, out var allocatedAfter);
            FrameStats?.Record((updated - now) / 1e6, (drawn - updated) / 1e6, (SDL_GetTicksNS() - drawn) / 1e6, allocatedAfter - allocatedBefore);
            if (lastFrame)
                break;
            Pace(frameStart);
        }
        Shutdown();
        return frames;
    }

    // allocated: the frame thread's count once the game has drawn, before the frame's observers (tests, capture) run
    private void DrawFrame(out ulong drawn, out long allocated)
    {
        drawn = SDL_GetTicksNS();
        allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_gl == null || _frame == null)
            return;
        var (dw, dh) = DrawableSize;
        var (ww, wh) = WindowSize;
        _frame.DrawableWidth = dw;
        _frame.DrawableHeight = dh;
        _frame.WindowWidth = ww;
        _frame.WindowHeight = wh;
        _gl.Viewport(0, 0, (uint)Math.Max(dw, 1), (uint)Math.Max(dh, 1));
        // by index: a renderer may add or remove renderers; those take part from the next frame
        for (int i = 0, n = _renderers.Count; i < n && i < _renderers.Count; i++)
        {
            try
            {
                _renderers[i].Render(_frame);
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
            }
        }
        try
        {
            Render?.Invoke(_frame);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread();
        if (FrameRendered != null)
            Guard(() => FrameRendered(_frame));
        if (_pendingScreenshot != null)
        {
            var path = _pendingScreenshot;
            _pendingScreenshot = null;
            Guard(() => SaveScreenshot(path));
        }
        drawn = SDL_GetTicksNS();
        SDL_GL_SwapWindow(_window);
    }

    /// <summary>Reads the frame being drawn (the back buffer) as RGBA rows, top row first.</summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        if (_gl == null)
            throw new InvalidOperationException("the window host has not been initialised");
        (width, height) = DrawableSize;
        var pixels = new byte[width * height * 4];
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        _gl.ReadBuffer(ReadBufferMode.Back);
        fixed (byte* p = pixels)
            _gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // GL rows run bottom-up
        var stride = width * 4;
        var row = new byte[stride];
        for (var y = 0; y < height / 2; y++)
        {
            var top = y * stride;
            var bottom = (height - 1 - y) * stride;
            System.Buffer.BlockCopy(pixels, top, row, 0, stride);
            System.Buffer.BlockCopy(pixels, bottom, pixels, top, stride);
            System.Buffer.BlockCopy(row, 0, pixels, bottom, stride);
        }
        return pixels;
    }

    public void SaveScreenshot(string path)
    {
        var pixels = ReadPixels(out var w, out var h);
        Rendering.PngWriter.Save(path, w, h, 4, pixels);
        EngineDebug.Log("Host: screenshot saved to " + path);
    }

    private void ApplyTiming()
    {
        if (_window == null)
            return;
        SDL_GL_SetSwapInterval(Device.VSync ? 1 : 0);
    }

    private void Pace(ulong frameStart)
    {
        var fps = Device.TargetFrameRate;
        if (fps <= 0)
            return;
        var target = frameStart + (ulong)(1e9 / fps);
        var now = SDL_GetTicksNS();
        if (now < target)
            SDL_DelayPrecise(target - now);
    }

    private void UpdateScreenSize()
    {
        var (w, h) = DrawableSize;
        Rectangle? safe = null;
        SDL_Rect rect;
        if (SDL_GetWindowSafeArea(_window, &rect))
        {
            var (ww, wh) = WindowSize;
            var sx = ww > 0 ? (float)w / ww : 1f;
            var sy = wh > 0 ? (float)h / wh : 1f;
            // SDL measures from the top; the game's screen space starts at the bottom
            safe = new Rectangle((int)(rect.x * sx), (int)(h - (rect.y + rect.h) * sy), (int)(rect.w * sx), (int)(rect.h * sy));
        }
        Device.UpdateScreen(w, h, safe);
    }

    private void PumpEvents()
    {
        X11ButtonTimes.BeginPump();
        SDL_Event e;
        while (SDL_PollEvent(&e))
            Translate(ref e);
    }

    private void Translate(ref SDL_Event e)
    {
        var input = Engine.Input;
        var type = (SDL_EventType)e.type;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                _quit = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_SAFE_AREA_CHANGED:
                UpdateScreenSize();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                input.Enqueue(InputEvent.Focus(true, e.window.timestamp));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                input.Enqueue(InputEvent.Focus(false, e.window.timestamp));
                if (_mouseDown)
                {
                    _mouseDown = false;
                    input.Enqueue(InputEvent.FingerCancel(0, input.PointerPosition, e.window.timestamp));
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            {
                var stamp = X11ButtonTimes.Stamp(ref e.button);
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != SDL_BUTTON_LEFT)
                    break;
                _mouseDown = true;
                input.Enqueue(InputEvent.FingerDown(0, MouseToPixels(e.button.x, e.button.y), stamp));
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                var stamp = X11ButtonTimes.Stamp(ref e.button);
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != SDL_BUTTON_LEFT || !_mouseDown)
                    break;
                _mouseDown = false;
                input.Enqueue(InputEvent.FingerUp(0, MouseToPixels(e.button.x, e.button.y), stamp));
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
            {
                if (e.motion.which == SDL_TOUCH_MOUSEID)
                    break;
                var p = MouseToPixels(e.motion.x, e.motion.y);
                input.Enqueue(_mouseDown ? InputEvent.FingerMove(0, p, e.motion.timestamp) : InputEvent.PointerMove(p, e.motion.timestamp));
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                input.Enqueue(InputEvent.Wheel(new Vector2(e.wheel.x, e.wheel.y), e.wheel.timestamp));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                TranslateFinger(type, ref e.tfinger);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                var code = (int)e.key.scancode;
                var key = code is > 0 and < 512 ? (Key)code : Key.None;
                if (type == SDL_EventType.SDL_EVENT_KEY_DOWN)
                    input.Enqueue(InputEvent.KeyDown(key, e.key.timestamp, e.key.repeat));
                else
                    input.Enqueue(InputEvent.KeyUp(key, e.key.timestamp));
                break;
            }
            case SDL_EventType.SDL_EVENT_DROP_FILE:
            {
                var path = Marshal.PtrToStringUTF8((IntPtr)e.drop.data);
                if (!string.IsNullOrEmpty(path))
                    input.Enqueue(InputEvent.FileDrop(path, e.drop.timestamp));
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var text = Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                if (!string.IsNullOrEmpty(text))
                    input.Enqueue(InputEvent.TextInput(text, e.text.timestamp));
                break;
            }
        }
    }

    private void TranslateFinger(SDL_EventType type, ref SDL_TouchFingerEvent f)
    {
        var sdlId = (ulong)f.fingerID;
        int id;
        if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN)
        {
            id = 1;
            while (_fingerIds.ContainsValue(id))
                id++;
            _fingerIds[sdlId] = id;
        }
        else if (!_fingerIds.TryGetValue(sdlId, out id))
        {
            return;
        }
        var (w, h) = DrawableSize;
        var position = new Vector2(f.x * w, (1f - f.y) * h);
        var input = Engine.Input;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                input.Enqueue(InputEvent.FingerDown(id, position, f.timestamp));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                input.Enqueue(InputEvent.FingerMove(id, position, f.timestamp));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                _fingerIds.Remove(sdlId);
                input.Enqueue(InputEvent.FingerUp(id, position, f.timestamp));
                break;
            default:
                _fingerIds.Remove(sdlId);
                input.Enqueue(InputEvent.FingerCancel(id, position, f.timestamp));
                break;
        }
    }

    private Vector2 MouseToPixels(float x, float y)
    {
        var (ww, wh) = WindowSize;
        var (dw, dh) = DrawableSize;
        var sx = ww > 0 ? (float)dw / ww : 1f;
        var sy = wh > 0 ? (float)dh / wh : 1f;
        return new Vector2(x * sx, dh - y * sy);
    }

    /// <summary>
    /// Pushes a synthetic finger event into SDL's own queue (multi-touch tests; Xvfb has no touch device),
    /// stamped with <paramref name="timestampNs"/> (SDL ticks) or now when 0.
    /// </summary>
    public void PushFingerEvent(bool down, ulong fingerId, float normalizedX, float normalizedY, bool up = false, ulong timestampNs = 0)
    {
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_FINGER_DOWN : up ? SDL_EventType.SDL_EVENT_FINGER_UP : SDL_EventType.SDL_EVENT_FINGER_MOTION);
        e.tfinger.timestamp = timestampNs != 0 ? timestampNs : SDL_GetTicksNS();
        e.tfinger.fingerID = (SDL_FingerID)fingerId;
        e.tfinger.x = normalizedX;
        e.tfinger.y = normalizedY;
        e.tfinger.pressure = 1f;
        e.tfinger.windowID = SDL_GetWindowID(_window);
        SDL_PushEvent(&e);
    }

    /// <summary>
    /// Pushes a synthetic left-button press or release at a window point (pixels from the top-left) into SDL's
    /// queue, stamped with <paramref name="timestampNs"/> (SDL ticks) or now when 0.
    /// </summary>
    public void PushMouseButtonEvent(bool down, float x, float y, ulong timestampNs = 0)
    {
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.timestamp = timestampNs != 0 ? timestampNs : SDL_GetTicksNS();
        e.button.windowID = SDL_GetWindowID(_window);
        e.button.which = (SDL_MouseID)1;
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.padding = X11ButtonTimes.SyntheticMark;
        e.button.x = x;
        e.button.y = y;
        SDL_PushEvent(&e);
    }

    /// <summary>Pushes a synthetic mouse motion to a window point (pixels from the top-left) into SDL's queue.</summary>
    public void PushMouseMotionEvent(float x, float y)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.timestamp = SDL_GetTicksNS();
        e.motion.windowID = SDL_GetWindowID(_window);
        e.motion.which = (SDL_MouseID)1;
        e.motion.x = x;
        e.motion.y = y;
        SDL_PushEvent(&e);
    }

    /// <summary>Pushes a synthetic key press or release (by scancode, the game's <see cref="Key"/>) into SDL's queue.</summary>
    public void PushKeyEvent(bool down, Key key)
    {
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP);
        e.key.timestamp = SDL_GetTicksNS();
        e.key.windowID = SDL_GetWindowID(_window);
        e.key.scancode = (SDL_Scancode)(int)key;
        e.key.down = down;
        SDL_PushEvent(&e);
    }

    /// <summary>Pushes a synthetic file drop onto the window into SDL's queue, as a file manager's drop arrives.</summary>
    public void PushDropFileEvent(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_DROP_FILE;
        e.drop.timestamp = SDL_GetTicksNS();
        e.drop.windowID = SDL_GetWindowID(_window);
        e.drop.data = KeepText(path);
        SDL_PushEvent(&e);
    }

    /// <summary>Pushes typed text (what a keyboard's text input delivers) into SDL's queue.</summary>
    public void PushTextInputEvent(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.timestamp = SDL_GetTicksNS();
        e.text.windowID = SDL_GetWindowID(_window);
        e.text.text = KeepText(text);
        SDL_PushEvent(&e);
    }

    private byte* KeepText(string text)
    {
        var data = Marshal.StringToCoTaskMemUTF8(text);
        _pushedTexts.Add(data);
        return (byte*)data;
    }

    private void Shutdown()
    {
        if (FrameStats != null)
            Console.WriteLine(FrameStats.Summary());
        Engine.MakeCurrent(global: true);
        Engine.Shutdown();
    }

    public void Dispose()
    {
        Device.TimingChanged -= ApplyTiming;
        if (_context != null)
        {
            SDL_GL_DestroyContext(_context);
            _context = null;
        }
        if (_window != null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
        }
        _gl?.Dispose();
        _gl = null;
        _gyroscope.Dispose();
        if (_sdlStarted)
        {
            X11ButtonTimes.Uninstall();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
            _sdlStarted = false;
        }
        Engine.Release();
        foreach (var text in _pushedTexts)
            Marshal.FreeCoTaskMem(text);
        _pushedTexts.Clear();
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }
}

/// <summary>SDL's tick counter, the clock SDL stamps its events with.</summary>
internal sealed class SdlTicksClock : IClock
{
    public ulong NowNs => SDL_GetTicksNS();
}

/// <summary>
/// SDL stamps X11 mouse buttons with the moment it reads them, at the next frame's start. The X server's own
/// event time (milliseconds of the monotonic clock) is kept from the raw event as SDL reads it and gives the
/// press its real moment on SDL's ticks.
/// </summary>
internal static unsafe class X11ButtonTimes
{
    /// <summary>Marks button events pushed into SDL's queue by the game itself, which have no X event behind them.</summary>
    public const byte SyntheticMark = 0x5A;

    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    // 64-bit layouts: XGenericEventCookie {type, serial, send_event, display, extension, evtype, cookie, data},
    // XIRawEvent {type, serial, send_event, display, extension, evtype, time, ...}
    private const int CookieEvtypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int EventTimeOffset = 40;
    private const long MaxAgeMs = 1000;

    private static readonly Queue<uint> Pending = new();
    private static bool _installed;
    private static ulong _last;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux() || System.Diagnostics.Stopwatch.Frequency != 1_000_000_000)
            return;
        _installed = true;
        SDL_SetX11EventHook(&OnEvent, IntPtr.Zero);
    }

    public static void Uninstall()
    {
        if (!_installed)
            return;
        SDL_SetX11EventHook(null, IntPtr.Zero);
        _installed = false;
        _last = 0;
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static SDLBool OnEvent(IntPtr userdata, IntPtr xevent)
    {
        // SDL reads buttons through XInput2; its raw button events come once per press or release, with the
        // server's time, in a cookie whose data SDL has fetched by now
        if (*(int*)xevent != GenericEvent)
            return true;
        var evtype = *(int*)((byte*)xevent + CookieEvtypeOffset);
        var data = *(byte**)((byte*)xevent + CookieDataOffset);
        if (evtype is not (RawButtonPress or RawButtonRelease) || data == null)
            return true;
        // a burst the game never read must not grow without bound
        if (Pending.Count >= 64)
            Pending.Dequeue();
        Pending.Enqueue((uint)*(ulong*)(data + EventTimeOffset));
        return true;
    }

    /// <summary>Forgets X presses that no SDL button event took in the pass before (outside the window).</summary>
    public static void BeginPump() => Pending.Clear();

    /// <summary>The button event's moment on SDL's ticks: from its X event when there is one, else SDL's stamp.</summary>
    public static ulong Stamp(ref SDL_MouseButtonEvent button)
    {
        var sdl = button.timestamp;
        if (button.padding == SyntheticMark || Pending.Count == 0)
            return sdl;
        var xMs = Pending.Dequeue();
        // X time is the monotonic clock in milliseconds, cut to 32 bits; the stopwatch reads the same clock
        var monoNs = System.Diagnostics.Stopwatch.GetTimestamp();
        var ageMs = (long)unchecked((uint)(monoNs / 1_000_000) - xMs);
        if (ageMs > MaxAgeMs)
            return sdl;
        // the event fell somewhere in its millisecond: take the middle
        var ageNs = ageMs * 1_000_000 + monoNs % 1_000_000 - 500_000;
        var now = SDL_GetTicksNS();
        var stamped = ageNs > 0 && (ulong)ageNs < now ? now - (ulong)ageNs : now;
        // presses and releases of one millisecond keep their order
        _last = Math.Max(_last, Math.Min(stamped, sdl));
        return _last;
    }
}
