/*
 * Checks an animation player attached to a node of a headless host. Each test instance builds its
 * own host and a 0.1 second clip whose track adds its samples to _values, then steps frames and
 * reads the list. Dispose shuts the host down after each test.
 */
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;

namespace Lumivex.Tests.Platform.Tweens;

public sealed class AnimationPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost(new HostOptions { TargetFrameRate = 50 }).Start();
    private readonly List<float> _values = new();
    private readonly AnimationPlayer _player;

    public AnimationPlayerTests()
    {
        var node = _host.Engine.CreateNode("Animated");
        _player = node.AddComponent<AnimationPlayer>();
        // The curve's time runs from 0 to 1 over the clip's length: 0.025 seconds is a quarter of
        // 0.1 and samples 2.5.
        _player.AddClip(new AnimationClip("Rise", 0.1f).AddTrack(AnimationCurve.Linear(0, 0, 1, 10), _values.Add));
        _host.Step(0.02);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_clip_samples_its_start_at_once_then_runs_on_real_time_to_its_end_and_stops()
    {
        // A time scale of zero would freeze a clip that ran on scaled time.
        _host.Engine.Time.TimeScale = 0f;
        _player.Play("Rise");
        Assert.Equal("Rise", _player.Playing);
        _host.RunFrames(8, 0.025);
        // One sample comes from Play and four from frames; the remaining frames add none because
        // the clip has stopped.
        Assert.Equal(new[] { 0f, 2.5f, 5f, 7.5f, 10f }, _values, new FloatTolerance(1e-3f));
        Assert.Null(_player.Playing);
    }

    [Fact]
    public void Playing_again_restarts_from_the_beginning_and_an_unknown_clip_is_an_error()
    {
        _player.Play("Rise");
        _host.RunFrames(2, 0.025);
        _player.Play("Rise");
        Assert.Equal(0f, _values[^1]);
        Assert.Equal(new[] { "Rise", "Rise" }, _player.History);
        Assert.Throws<KeyNotFoundException>(() => _player.Play("Fall"));
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, so they need equal hash codes; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
