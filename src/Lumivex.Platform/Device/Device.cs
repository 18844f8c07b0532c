using System.Drawing;

namespace Lumivex.Platform.Device;

/// <summary>What the game may ask of the device it runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>Width of the screen (the window's drawable area on the desktop) in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The part of the screen free of notches and rounded corners, in pixels, origin bottom-left.</summary>
    Rectangle SafeArea { get; }

    string DeviceModel { get; }
}

[Flags]
public enum ScreenOrientations
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
    Landscape = LandscapeLeft | LandscapeRight,
    All = Portrait | PortraitUpsideDown | Landscape,
}

/// <summary>The display settings the start-up applies. Orientation and sleep are kept but do nothing on the desktop.</summary>
public interface IDisplaySettings
{
    /// <summary>Frames per second the host aims for; 0 or less runs as fast as the swap allows.</summary>
    int TargetFrameRate { get; set; }

    bool VSync { get; set; }

    /// <summary>The refresh rate of the display the game is shown on, in hertz.</summary>
    double RefreshRate { get; }

    IReadOnlyList<string> QualityNames { get; }

    int QualityLevel { get; }

    /// <summary>Switches the quality level; an index outside the list is clamped.</summary>
    void SetQualityLevel(int index);

    string QualityName { get; }

    int RenderWidth { get; }

    int RenderHeight { get; }

    bool FullScreen { get; }

    /// <summary>The size the frame is rendered at (scaled to the screen) and the full-screen flag.</summary>
    void SetResolution(int width, int height, bool fullScreen);

    ScreenOrientations AllowedOrientations { get; set; }

    /// <summary>Seconds before the screen sleeps; <see cref="SleepTimeouts.NeverSleep"/> keeps it awake.</summary>
    int SleepTimeout { get; set; }
}

public static class SleepTimeouts
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The desktop's device: sizes come from the host, the rest are plain values.</summary>
public sealed class DesktopDevice : IDeviceInfo, IDisplaySettings
{
    public static readonly IReadOnlyList<string> DefaultQualityNames = new[] { "Low", "Medium", "High" };

    private int _width;
    private int _height;
    private Rectangle? _safeArea;
    private int _targetFrameRate = 60;
    private bool _vsync;

    public DesktopDevice(int width, int height, string deviceModel)
    {
        _width = width;
        _height = height;
        DeviceModel = deviceModel;
        QualityLevel = DefaultQualityNames.Count - 1;
        RenderWidth = width;
        RenderHeight = height;
    }

    public int ScreenWidth => _width;

    public int ScreenHeight => _height;

    public Rectangle SafeArea => _safeArea ?? new Rectangle(0, 0, _width, _height);

    public string DeviceModel { get; }

    /// <summary>Raised when the game changes the frame rate or vsync, so the host can apply it.</summary>
    public event Action? TimingChanged;

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            TimingChanged?.Invoke();
        }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            TimingChanged?.Invoke();
        }
    }

    /// <summary>60 Hz until the host reads the display's mode.</summary>
    public double RefreshRate { get; set; } = 60;

    public IReadOnlyList<string> QualityNames { get; } = DefaultQualityNames;

    public int QualityLevel { get; private set; }

    public string QualityName => QualityNames[QualityLevel];

    public void SetQualityLevel(int index) => QualityLevel = Math.Clamp(index, 0, QualityNames.Count - 1);

    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    public bool FullScreen { get; private set; }

    /// <summary>Raised after <see cref="SetResolution"/>.</summary>
    public event Action? ResolutionChanged;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RenderWidth = Math.Max(1, width);
        RenderHeight = Math.Max(1, height);
        FullScreen = fullScreen;
        ResolutionChanged?.Invoke();
    }

    public ScreenOrientations AllowedOrientations { get; set; } = ScreenOrientations.All;

    public int SleepTimeout { get; set; } = SleepTimeouts.SystemSetting;

    /// <summary>The host reports a new drawable size; the render size follows when it matched the old size.</summary>
    public void UpdateScreen(int width, int height, Rectangle? safeArea = null)
    {
        if (RenderWidth == _width && RenderHeight == _height)
        {
            RenderWidth = width;
            RenderHeight = height;
        }
        _width = width;
        _height = height;
        _safeArea = safeArea;
    }
}
