/*
 * Checks how a component's routines advance: the first part runs inside StartRoutine, later parts
 * when the host steps a frame. Steps and Nested log letters that show which parts share a frame.
 * The other tests cover a timed wait and the end of a routine when its node is switched off.
 */
using System.Collections;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Platform.Scenes;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        // A yielded enumerator starts in the same step, so "c" follows "b" without a frame
        // between. When it ends, the outer routine also carries on in that step and logs "d".
        yield return Nested(log);
        log.Add("d");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("c");
        yield return null;
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_then_one_step_per_frame()
    {
        using var host = EngineTestKit.StartHost();
        var owner = host.Engine.CreateNode("n").AddComponent<Host>();
        var log = new List<string>();

        var routine = owner.StartRoutine(Steps(log));
        Assert.Equal(new[] { "a" }, log);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, log);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d" }, log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Timed_wait_follows_the_frame_clock()
    {
        using var host = EngineTestKit.StartHost();
        var owner = host.Engine.CreateNode("n").AddComponent<Host>();
        var done = false;

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5);
            done = true;
        }

        owner.StartRoutine(Wait());
        host.RunFrames(4, 0.1); // counted from the yield
        Assert.False(done);
        // Four frames make 0.4 s, short of the 0.5 s wait. Two more make 0.6 s, so the result does
        // not hang on rounding at exactly 0.5.
        host.RunFrames(2, 0.1);
        Assert.True(done);
    }

    [Fact]
    public void Routine_stops_when_its_node_is_deactivated()
    {
        using var host = EngineTestKit.StartHost();
        var node = host.Engine.CreateNode("n");
        var owner = node.AddComponent<Host>();
        var count = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }

        var routine = owner.StartRoutine(Forever());
        host.RunFrames(3);
        node.SetActive(false);
        host.RunFrames(3);
        // One count at the start plus one for each of three frames. The three frames after
        // deactivation add nothing.
        Assert.Equal(4, count);
        Assert.False(routine.IsRunning);
        // An inactive node cannot run routines, so starting one throws instead of waiting for
        // activation.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Forever()));
    }
}
