/*
 * Checks the reference-counted cells that release a shared target some time after its last handle
 * is gone. A producer hands out clones, each clone counts as one reference on the target's cell,
 * and disposing the last one schedules a release through the `FrameScheduler`. The timed tests
 * install a manual clock for their own scope and move it by hand, so deadlines are exact, and
 * `_released` collects what the release callback receives. The last test covers the cell that owns
 * a disposable handle and disposes it on replacement.
 */
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Memory;

namespace Lumivex.Tests.Presentation;

public class RefCellTests
{
    private sealed class Target;

    private readonly ManualScheduler _clock = new();
    private readonly List<Target> _released = new();

    /// <summary>
    /// Gives back the same cell for the same target, so the tests also use it to look up the
    /// current count. The callback matters only on the first call for a target.
    /// </summary>
    private RefCell<Target> Cell(Target target) => RefCell<Target>.GetRefCell(target, _released.Add);

    [Fact]
    public void Two_clones_released_6200_ms_after_the_second_is_disposed_at_frame_granularity()
    {
        using var scope = FrameScheduler.Use(_clock);
        _clock.FrameMilliseconds = 10;
        var target = new Target();
        var producer = new RefCountCell<Target>(Cell(target));
        var a = producer.Clone();
        var b = producer.Clone();
        // Two clones give a count of 2, so the producer itself holds no reference.
        Assert.Equal(2, Cell(target).RefCount);
        a.Dispose();
        _clock.Advance(1000);
        b.Dispose();
        // The wait runs from the second disposal: at 6190 ms nothing has happened, although 7190
        // ms have passed since the first handle went. The next 10 ms frame reaches 6200.
        _clock.Advance(6190);
        Assert.Empty(_released);
        _clock.Advance(10);
        Assert.Equal(new[] { target }, _released);
        Assert.True(producer.Released);
        Assert.Equal(0, Cell(target).RequestReleaseTime);
    }

    [Fact]
    public void A_handle_taken_again_before_the_deadline_keeps_the_target()
    {
        using var scope = FrameScheduler.Use(_clock);
        var target = new Target();
        var producer = new RefCountCell<Target>(Cell(target));
        producer.Clone().Dispose();
        _clock.Advance(3000);
        // Taking a handle 3000 ms into the wait withdraws the request, which is why
        // `RequestReleaseTime` is back at 0 and a further 10 seconds release nothing.
        var again = producer.Clone();
        _clock.Advance(10_000);
        Assert.Empty(_released);
        Assert.Equal(0, Cell(target).RequestReleaseTime);
        Assert.Same(target, again.GetValue());
        Target viaConversion = again;
        Assert.Same(target, viaConversion);
    }

    [Fact]
    public void A_second_drop_to_zero_moves_the_one_pending_release()
    {
        using var scope = FrameScheduler.Use(_clock);
        _clock.FrameMilliseconds = 10;
        var target = new Target();
        var producer = new RefCountCell<Target>(Cell(target));
        var start = _clock.Now;
        producer.Clone().Dispose();
        _clock.Advance(5000);
        producer.Clone().Dispose();
        // The second drop happens at 5000 ms and moves the request to 5000 + 6000 = 11,000. The
        // callback is seen at 5000 + 6190 + 10 = 11,200, and once only, so the first drop left no
        // release of its own behind.
        Assert.Equal(start + 11_000, Cell(target).RequestReleaseTime);
        _clock.Advance(6190);
        Assert.Empty(_released);
        _clock.Advance(10);
        Assert.Single(_released);
        Assert.Equal(start + 11_200, _clock.Now);
    }

    [Fact]
    public void A_target_has_one_cell_and_its_first_releaser_and_is_released_once()
    {
        var target = new Target();
        var other = new List<Target>();
        var cell = Cell(target);
        // The cell already exists, so the second callback is ignored; `other` stays empty when the
        // release comes.
        Assert.Same(cell, RefCell<Target>.GetRefCell(target, other.Add));
        cell.Release();
        cell.Release();
        Assert.Single(_released);
        Assert.Empty(other);
        var e = Assert.Throws<InvalidOperationException>(() => new RefCountCell<Target>(cell).GetValue());
        Assert.Equal("Object is released", e.Message);
        Assert.Throws<ArgumentNullException>(() => RefCell<Target>.GetRefCell(null!, null));
    }

    [Fact]
    public void A_disposable_cell_disposes_what_it_held_once_when_replaced_emptied_or_disposed()
    {
        using var scope = FrameScheduler.Use(_clock);
        var target = new Target();
        var producer = new RefCountCell<Target>(Cell(target));
        var cell = new DisposableCell<RefCountCell<Target>>();
        Assert.False(cell.HasValue);
        Assert.False(cell.TryGetValue(out _));
        Assert.Throws<NullReferenceException>(() => cell.GetValue());

        cell.SetValue(producer.Clone());
        // Replacing the first clone disposes it, so the count is 1 and not 2.
        cell.SetValue(producer.Clone());
        Assert.Equal(1, Cell(target).RefCount);
        Assert.True(cell.TryGetValue(out var held));
        Assert.Same(target, held.GetValue());

        cell.Dispose();
        Assert.Equal(0, Cell(target).RefCount);
        // The handle was already given up by `Dispose`, so emptying the cell again must not lower
        // the count a second time.
        cell.SetValue(null);
        Assert.Equal(0, Cell(target).RefCount);
        Assert.False(cell.HasValue);
    }
}
