/*
 * Runs the windowed host in two ways. Some tests start the built game as a child process and judge
 * it by its exit code, log and screenshot. The others run a WindowHost inside the test process,
 * feed it clicks from the xdotool program or synthetic finger events, and collect the touches it
 * reports. Run blocks until the host quits or reaches its frame limit, so handlers are attached
 * before it and assertions follow it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Input;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Platform.Hosting;

[Collection(WindowHostCollection.Name)]
public class WindowHostTests
{
    [WindowFact]
    public void Game_starts_through_the_three_hooks_and_draws_a_frame_that_is_not_blank()
    {
        using var scratch = new TempFolder();
        var shot = Path.Combine(scratch.Path, "smoke.png");

        var result = GameProcess.Run(scratch.Path, withDisplay: true, "--frames", "60", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var log = result.Error;
        var pre = log.IndexOf("Host: PreInitialize", StringComparison.Ordinal);
        var post = log.IndexOf("Host: PostInitialize", StringComparison.Ordinal);
        var scene = log.IndexOf("Host: loading first scene", StringComparison.Ordinal);
        var after = log.IndexOf("Host: AfterStart", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. Only the first position is compared with zero,
        // because the chain of comparisons then forces the later ones to be present too.
        Assert.True(pre >= 0 && pre < post && post < scene && scene < after, log);
        Assert.Equal(1, CountOf(log, "Host: PreInitialize"));
        Assert.Equal(1, CountOf(log, "Host: AfterStart"));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<uint>();
        // Each pixel is four bytes, read as one integer, so the set ends up holding the distinct
        // colours. A blank frame would leave just one.
        for (var i = 0; i < image.Data.Length; i += 4)
            colours.Add(BitConverter.ToUInt32(image.Data, i));
        Assert.True(colours.Count > 1, "the screenshot is one colour");
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        // Each search resumes one character after the last match, and the loop ends when IndexOf
        // returns -1.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
            n++;
        return n;
    }

    /// <summary>
    /// A plain Fact, since the display variables are removed from the child's environment and no
    /// display is needed.
    /// </summary>
    [Fact]
    public void Without_a_display_the_game_exits_with_sdl_s_reason_instead_of_crashing()
    {
        using var scratch = new TempFolder();
        var result = GameProcess.Run(scratch.Path, withDisplay: false, "--frames", "5");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Cannot start the window host: ", result.Error);
        // 30 is the length of the message prefix, so what remains is the reason, which must not be
        // empty.
        var reason = result.Error[(result.Error.IndexOf("Cannot start the window host: ", StringComparison.Ordinal) + 30)..].Trim();
        Assert.NotEmpty(reason);
        Assert.DoesNotContain("Unhandled exception", result.Error);
    }

    [WindowFact]
    public void Ten_fast_clicks_arrive_as_ten_presses_and_ten_releases_in_order()
    {
        // xdotool finds the window by its title, so a random part keeps it from clicking into
        // another window.
        var title = "Lumivex input " + Guid.NewGuid().ToString("N");
        var touches = new List<Touch>();
        // At 10 frames a second the 5 ms clicks fall many to a frame, which would lose some if
        // only the latest button state were kept. MaxFrames ends the run after about a minute if
        // the clicks never arrive.
        using var host = new WindowHost(new HostOptions { Title = title, TargetFrameRate = 10, MaxFrames = 600 });
        host.AddRenderer(new PlaceholderRenderer());
        host.Engine.Input.TouchReceived += t =>
        {
            if (t.Phase is TouchPhase.Began or TouchPhase.Ended)
                touches.Add(t);
            // Ten clicks make twenty events, a press and a release each; quitting at that count
            // ends Run.
            if (touches.Count >= 20)
                host.Engine.Quit();
        };
        RunClicking(host, title, repeat: 10, delayMs: 5);

        Assert.Equal(20, touches.Count);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(0, touches[i].FingerId);
            // Even positions must be presses and odd ones releases, so a merged or reordered click
            // fails here.
            Assert.Equal(i % 2 == 0 ? TouchPhase.Began : TouchPhase.Ended, touches[i].Phase);
            Assert.True(touches[i].TimestampNs > 0);
            if (i > 0)
                Assert.True(touches[i].TimestampNs >= touches[i - 1].TimestampNs);
        }
        var (_, height) = host.DrawableSize;
        // xdotool measures 150 down from the top edge, while touch positions count from the
        // bottom, hence height - 150.
        Assert.Equal(new Vector2(200, height - 150), touches[0].Position);
    }

    [WindowFact]
    public void Clicks_read_in_one_frame_keep_the_moments_they_happened()
    {
        var title = "Lumivex click times " + Guid.NewGuid().ToString("N");
        var presses = new List<(ulong Stamp, ulong Frame)>();
        // 10 frames a second: several clicks 25 ms apart are read by one frame
        using var host = new WindowHost(new HostOptions { Title = title, TargetFrameRate = 10, MaxFrames = 600 });
        host.AddRenderer(new PlaceholderRenderer());
        host.Engine.Input.TouchReceived += t =>
        {
            // Keeps the time of the press next to the time of the frame that delivered it, so the
            // two can be compared after the run.
            if (t.Phase == TouchPhase.Began)
                presses.Add((t.TimestampNs, host.Engine.Time.FrameTimestampNs));
            if (presses.Count >= 8)
                host.Engine.Quit();
        };
        RunClicking(host, title, repeat: 8, delayMs: 25);

        Assert.Equal(8, presses.Count);
        // Without two clicks in one frame the gaps below would prove nothing, so this condition is
        // checked first.
        Assert.True(presses.Select(p => p.Frame).Distinct().Count() < presses.Count, "some frame read more than one click");
        for (var i = 1; i < presses.Count; i++)
        {
            // Stamps are in nanoseconds, and dividing by 1e6 gives milliseconds. Clicks are sent
            // 25 ms apart, and 15 leaves room for jitter; stamps taken when the frame reads its
            // events would lie much closer together.
            var gapMs = (presses[i].Stamp - presses[i - 1].Stamp) / 1e6;
            Assert.True(gapMs >= 15, $"clicks {i - 1} and {i} are stamped {gapMs:F3} ms apart");
            Assert.True(presses[i].Stamp <= presses[i].Frame);
        }
    }

    [WindowFact]
    public void Synthetic_fingers_get_small_ids_and_bottom_left_positions()
    {
        var touches = new List<Touch>();
        using var host = new WindowHost(new HostOptions { Title = "Lumivex touch", TargetFrameRate = 60, MaxFrames = 20, Hidden = true });
        host.Engine.Input.TouchReceived += touches.Add;
        var pushed = false;
        // Render is raised again for later frames, so the flag makes sure the events are pushed
        // once.
        host.Render += _ =>
        {
            if (pushed)
                return;
            pushed = true;
            // The raw ids 9001 and 42 come out as 1 and 2, in order of arrival, and the release of
            // 9001 must map back to 1. Positions are fractions measured from the top, so y = 0.25
            // becomes 0.75 of the height.
            host.PushFingerEvent(true, 9001, 0.25f, 0.25f);
            host.PushFingerEvent(true, 42, 0.75f, 0.5f);
            host.PushFingerEvent(false, 9001, 0.25f, 0.25f, up: true);
        };
        host.Run();

        var (w, h) = host.DrawableSize;
        Assert.Equal(new[]
        {
            (1, TouchPhase.Began, new Vector2(0.25f * w, 0.75f * h)),
            (2, TouchPhase.Began, new Vector2(0.75f * w, 0.5f * h)),
            (1, TouchPhase.Ended, new Vector2(0.25f * w, 0.75f * h)),
        }, touches.Select(t => (t.FingerId, t.Phase, t.Position)));
    }

    // runs the host while xdotool clicks into its window, once it is up
    private static void RunClicking(WindowHost host, string title, int repeat, int delayMs)
    {
        Process? xdotool = null;
        // Clicking starts from inside Run, when the window's GL is ready. The --sync option makes
        // xdotool wait until a window with the title is found.
        host.GlReady += _ =>
        {
            xdotool = Process.Start(new ProcessStartInfo("xdotool",
                ["search", "--sync", "--name", title, "mousemove", "--window", "%1", "200", "150", "click",
                 "--repeat", repeat.ToString(CultureInfo.InvariantCulture), "--delay", delayMs.ToString(CultureInfo.InvariantCulture), "1"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            });
        };
        try
        {
            host.Run();
        }
        finally
        {
            // If the host stopped early, xdotool may still be waiting or clicking, so it is ended
            // before the next test opens a window.
            if (xdotool is { HasExited: false })
                xdotool.Kill();
            xdotool?.Dispose();
        }
    }
}
