/*
 * Checks the play clock's arithmetic against a stopwatch that the tests move by hand, so results
 * depend on no real time. Each test begins a clock, moves the watch and calls Advance once per
 * imagined frame. Advance publishes the reading taken by the call before it, so a test that wants
 * the present time calls it twice. The last test covers the lead time before the song.
 */
using Lumivex.Gameplay.Managers;

namespace Lumivex.Tests.Gameplay.Managers;

public sealed class FakeStopwatch : IPlayStopwatch
{
    public long ElapsedMilliseconds { get; set; }

    public void Advance(long milliseconds) => ElapsedMilliseconds += milliseconds;
}

public class PlayClockTests
{
    [Fact]
    public void The_published_value_comes_from_the_reading_of_the_frame_before()
    {
        var watch = new FakeStopwatch { ElapsedMilliseconds = 1000 };
        var clock = new PlayClock(watch);
        clock.Begin(0.5f);
        watch.Advance(16);
        // Begin(0.5) starts the clock at -0.5. The 16 ms already on the watch show up only in the
        // next call, as -0.484.
        Assert.Equal(-0.5f, clock.Advance(), 5);
        watch.Advance(16);
        Assert.Equal(-0.484f, clock.Advance(), 5);
        watch.Advance(16);
        Assert.Equal(-0.468f, clock.Advance(), 5);
    }

    [Fact]
    public void A_stopped_clock_holds_its_value_and_resumes_where_it_stood()
    {
        var watch = new FakeStopwatch();
        var clock = new PlayClock(watch);
        clock.Begin(0f);
        watch.Advance(1000);
        clock.Advance();
        var shown = clock.Advance(); // 1.0: the reading of the frame before
        clock.StopTiming();
        watch.Advance(5000);
        // The 5000 ms pass while the clock is stopped, so they must not count.
        Assert.Equal(shown, clock.Advance());
        // Resuming, stopping and resuming with the watch at rest adds nothing, so only the 100 ms
        // that follow bring 1.0 to 1.1.
        clock.ContinueTiming();
        clock.StopTiming();
        clock.ContinueTiming();
        watch.Advance(100);
        clock.Advance();
        Assert.Equal(1.1f, clock.Advance(), 4);
    }

    [Theory]
    [InlineData(1f, false, 0.01f)]
    [InlineData(0.5f, false, 0.01f)]
    [InlineData(0.5f, true, 0.005f)]
    public void A_start_delay_moves_the_clock_back(float speed, bool scaled, float expectedBack)
    {
        // The watch stands still throughout, so the delay alone moves the value. A scaled delay is
        // multiplied by the speed: 0.01 at 0.5 takes off 0.005.
        var watch = new FakeStopwatch();
        var clock = new PlayClock(watch);
        clock.Begin(0f);
        clock.ChangeTimeScale(speed);
        clock.Advance();
        var before = clock.Advance();
        clock.AddStartDelay(0.01f, scaled);
        Assert.Equal(before - expectedBack, clock.Advance(), 5);
    }

    [Fact]
    public void A_new_speed_keeps_the_time_run_at_the_old_one()
    {
        var watch = new FakeStopwatch();
        var clock = new PlayClock(watch);
        clock.Begin(0f);
        watch.Advance(2000);
        clock.Advance();
        clock.ChangeTimeScale(0.5f);
        watch.Advance(2000);
        clock.Advance();
        Assert.Equal(3f, clock.Advance(), 4); // 2 s at speed 1, then 2 s at half speed
    }

    [Fact]
    public void The_halt_at_the_song_end_does_not_add_the_time_since_the_last_resume()
    {
        var watch = new FakeStopwatch();
        var clock = new PlayClock(watch);
        clock.Begin(0f);
        watch.Advance(3000);
        clock.Advance();
        // Three seconds have run and been read by now, yet the elapsed time must still be 0 after
        // the halt.
        clock.Halt();
        Assert.True(clock.IsPaused);
        Assert.Equal(0f, clock.ElapsedTime);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(1.0f, 1.0f)]
    [InlineData(-0.3f, 0.5f)]
    public void The_lead_is_the_larger_of_half_a_second_and_the_offset(float offset, float lead) =>
        Assert.Equal(lead, ProgressManager.LeadFor(offset));
}
