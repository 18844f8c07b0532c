using Lumivex.ResourceManagement;

namespace Lumivex.Tests.Presentation;

/// <summary>
/// A fake main-thread clock: time moves only in <see cref="RunFrames"/>, one frame at a time, and
/// waits due by a frame's time complete in that frame, on the caller's thread.
/// </summary>
public sealed class ManualScheduler : IFrameScheduler
{
    private readonly List<(long Due, TaskCompletionSource Done)> _waits = new();
    private readonly List<TaskCompletionSource> _nextFrame = new();

    public long Now { get; private set; } = 1_700_000_000_000;

    public int FrameMilliseconds { get; set; } = 16;

    public long UnixTimeMilliseconds => Now;

    public Task Delay(int milliseconds)
    {
        var done = new TaskCompletionSource();
        _waits.Add((Now + milliseconds, done));
        return done.Task;
    }

    public Task NextFrame()
    {
        var done = new TaskCompletionSource();
        _nextFrame.Add(done);
        return done.Task;
    }

    public int FramesWaitedFor { get; private set; }

    /// <summary>Advances by whole frames until <paramref name="milliseconds"/> have passed.</summary>
    public void Advance(int milliseconds)
    {
        var end = Now + milliseconds;
        while (Now < end)
            RunFrames(1);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Now += FrameMilliseconds;
            var frameWaits = _nextFrame.ToList();
            _nextFrame.Clear();
            FramesWaitedFor += frameWaits.Count;
            foreach (var wait in frameWaits)
                wait.SetResult();
            var due = _waits.Where(w => w.Due <= Now).ToList();
            foreach (var wait in due)
            {
                _waits.Remove(wait);
                wait.Done.SetResult();
            }
        }
    }
}
