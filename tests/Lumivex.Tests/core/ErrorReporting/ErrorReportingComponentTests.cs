/*
 * Tests the gesture that exports the log: four fingers held in the screen corners for more than
 * three seconds write log.txt and hand its path to the share sheet. The constructor starts an 800
 * by 600 headless host and attaches the component with a temporary folder, a recording share sheet
 * and its own listener. The tests then press or release fingers and advance time in quarter-second
 * frames, so each expected export falls on an exact frame.
 */
using System.Numerics;
using Lumivex.ErrorReporting;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.core.ErrorReporting;

public class ErrorReportingComponentTests : IDisposable
{
    /// <summary>
    /// Each point lies 10 pixels in from both edges of the 800 by 600 screen, so changing the host
    /// size means changing these too.
    /// </summary>
    private static readonly Vector2[] Corners = { new(10, 10), new(790, 10), new(10, 590), new(790, 590) };

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly RecordingShareSheet _share = new();
    private readonly LogListener _listener = new();

    public ErrorReportingComponentTests()
    {
        _host = new HeadlessHost(new HostOptions { Width = 800, Height = 600 }).Start();
        var node = new Lumivex.Platform.Scenes.Node("GlobalSingletons");
        node.AddComponent(new ErrorReportingComponent
        {
            TemporaryFolder = () => Path.Combine(_folder.Path, "cache"),
            ShareSheet = _share,
            InstallListener = false,
            Listener = _listener,
        });
        _host.Engine.Scenes.KeepAlive(node);
        // Written straight to the listener because InstallListener is false and engine log calls
        // would not reach it; the export test looks for this text in the file.
        _listener.LogFormat(LogType.Log, null, "{0}", "something happened");
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private string LogFile => Path.Combine(_folder.Path, "cache", "log.txt");

    private void PressCorners(int count)
    {
        // Finger ids start at 1, so Corners[3] belongs to finger 4, and count can be at most 4.
        for (var i = 0; i < count; i++)
            _host.Input.Press(i + 1, Corners[i]);
    }

    // quarter-second frames: below the engine's cap on one frame's step
    private void Frames(int n) => _host.RunFrames(n, 0.25);

    [Fact]
    public void Four_fingers_held_in_the_corners_export_after_more_than_three_seconds_and_again_after_another_three()
    {
        PressCorners(4);
        Frames(13); // armed at 0.25 s; 3.25 s is exactly three seconds later, not more
        Assert.Empty(_share.Shared);

        Frames(1);
        Assert.Equal(new[] { LogFile }, _share.Shared);
        Assert.Contains("something happened", File.ReadAllText(LogFile));

        Frames(13); // re-armed on the next frame
        Assert.Single(_share.Shared);
        Frames(1);
        Assert.Equal(2, _share.Shared.Count);
    }

    [Fact]
    public void Three_fingers_never_arm_the_export()
    {
        PressCorners(3);
        Frames(20);
        Assert.Empty(_share.Shared);
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public void A_finger_outside_the_corners_disarms_the_gesture()
    {
        PressCorners(4);
        Frames(4);
        _host.Input.Press(9, new Vector2(400, 300));
        Frames(1);
        _host.Input.Release(9, new Vector2(400, 300));
        Frames(1);
        Frames(13); // re-armed after the release: three seconds have not passed again
        Assert.Empty(_share.Shared);
        Frames(1);
        Assert.Single(_share.Shared);
    }

    [Fact]
    public void A_finger_lifted_in_a_corner_counts_as_outside_for_that_frame()
    {
        PressCorners(4);
        Frames(4);
        _host.Input.Release(4, Corners[3]);
        Frames(1); // four touches, but the lifted one is outside
        _host.Input.Press(4, Corners[3]);
        Frames(1);
        // The frame before this one armed the gesture again, so twelve frames make exactly 3.00 s,
        // which is not yet enough; the thirteenth makes 3.25 s and exports.
        Frames(12);
        Assert.Empty(_share.Shared);
        Frames(1);
        Assert.Single(_share.Shared);
    }

    private sealed class RecordingShareSheet : IShareSheet
    {
        public List<string> Shared { get; } = new();
        public void ShareFile(string path) => Shared.Add(path);
    }
}
