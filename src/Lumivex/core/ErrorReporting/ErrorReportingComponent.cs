using Lumivex.Core.Platforms;
using Lumivex.Platform.Scenes;

namespace Lumivex.ErrorReporting;

/// <summary>
/// Runs the log-export gesture every frame: sized from the display when it wakes, fed the frame's
/// fingers. Lives in the "GlobalSingletons" template so it exists from the first scene on.
/// </summary>
public sealed class ErrorReportingComponent : Component
{
    /// <summary>Where "log.txt" goes; the application's temporary cache folder unless set before waking.</summary>
    public Func<string>? TemporaryFolder { get; set; }

    public IShareSheet ShareSheet { get; set; } = new LoggingShareSheet();

    /// <summary>Install the log listener as the engine's log handler (tests switch it off).</summary>
    public bool InstallListener { get; set; } = true;

    /// <summary>A listener to use instead of a new one.</summary>
    public LogListener? Listener { get; set; }

    public ErrorReportingMonitor? Monitor { get; private set; }

    protected override void Awake()
    {
        var device = Engine!.DeviceInfo;
        var folder = TemporaryFolder ?? DefaultTemporaryFolder;
        Monitor = new ErrorReportingMonitor(device.ScreenWidth, device.ScreenHeight, () =>
        {
            var path = folder();
            Directory.CreateDirectory(path);
            return path;
        }, ShareSheet, Listener, InstallListener);
    }

    protected override void Update()
    {
        var engine = Engine!;
        Monitor?.Update(engine.Time.Time, engine.Input.Fingers);
    }

    private static string DefaultTemporaryFolder() => EngineFolders.Current.TemporaryCachePath;
}
