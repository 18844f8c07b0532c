namespace Lumivex.Platform.Hosting;

/// <summary>
/// The start-up hooks the host calls, each once and in this order: <see cref="PreInitialize"/> when the
/// engine exists, <see cref="PostInitialize"/> before the first scene loads, <see cref="AfterStart"/>
/// after it has loaded. The platform cannot see the game, so the game hands them in.
/// </summary>
public sealed class HostHooks
{
    public Action? PreInitialize { get; init; }
    public Action? PostInitialize { get; init; }
    public Action? AfterStart { get; init; }
}

public sealed class HostOptions
{
    public string Title { get; init; } = "Lumivex";

    /// <summary>Window size in screen coordinates (headless: the screen size in pixels).</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frames per second to aim for; 0 or less: unlimited (vsync permitting).</summary>
    public int TargetFrameRate { get; init; } = 60;

    public bool VSync { get; init; }

    public HostHooks Hooks { get; init; } = new();

    /// <summary>The scene loaded after PostInitialize; null loads none.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Stop after this many frames (0: run until quit).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Save the last frame to this PNG file before the host stops.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Keep the window hidden (tests that need a GL context but no visible window).</summary>
    public bool Hidden { get; init; }

    /// <summary>Measure each frame's update, draw and present and print their median and 99th percentile on quit (window host).</summary>
    public bool FrameStats { get; init; }
}

/// <summary>The host could not start: no display, no GL context. The message carries SDL's error text.</summary>
public sealed class HostStartException : Exception
{
    public HostStartException(string message) : base(message)
    {
    }
}
