namespace Lumivex.Tests.TestSupport.Roads;

/// <summary>
/// One step of a road: waits until it may act (<see cref="Ready"/>), acts once, waits for what the act
/// promises (<see cref="Done"/>), then takes its screenshot.
/// </summary>
public sealed record RoadStep(string Name, Func<RoadDriver, bool>? Ready, Action<RoadDriver>? Act, Func<RoadDriver, bool>? Done, TimeSpan? Limit = null);

/// <summary>A short script of steps a player takes, run by <see cref="RoadDriver"/> in a real window.</summary>
public sealed class Road
{
    private readonly List<RoadStep> _steps = new();

    public Road(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<RoadStep> Steps => _steps;

    public Road Add(RoadStep step)
    {
        _steps.Add(step);
        return this;
    }

    /// <summary>Waits until the game reaches a state.</summary>
    public Road Wait(string name, Func<RoadDriver, bool> until, TimeSpan? limit = null) => Add(new RoadStep(name, null, null, until, limit));

    /// <summary>Acts at once, then waits for <paramref name="then"/> when given.</summary>
    public Road Do(string name, Action<RoadDriver> act, Func<RoadDriver, bool>? then = null, TimeSpan? limit = null) =>
        Add(new RoadStep(name, null, act, then, limit));

    /// <summary>Waits until <paramref name="ready"/>, acts, then waits for <paramref name="then"/> when given.</summary>
    public Road When(string name, Func<RoadDriver, bool> ready, Action<RoadDriver> act, Func<RoadDriver, bool>? then = null, TimeSpan? limit = null) =>
        Add(new RoadStep(name, ready, act, then, limit));

    /// <summary>Clicks the element that shows <paramref name="text"/> once the pointer can reach it.</summary>
    public Road ClickText(string text, Func<RoadDriver, bool>? then = null, TimeSpan? limit = null) =>
        When("click \"" + text + "\"", d => d.Reachable(text), d => d.Click(d.FindReachableText(text)!), then, limit);

    /// <summary>Taps where <paramref name="text"/> is shown, whatever element under it takes the tap (a screen-wide tap area).</summary>
    public Road TapText(string text, Func<RoadDriver, bool>? then = null, TimeSpan? limit = null) =>
        When("tap \"" + text + "\"", d => d.HasText(text) && d.Settled, d => d.Click(d.FindText(text)!), then, limit);

    /// <summary>Clicks the node named <paramref name="name"/> once the pointer can reach it.</summary>
    public Road ClickNode(string name, Func<RoadDriver, bool>? then = null, TimeSpan? limit = null) =>
        When("click " + name, d => d.CanClick(d.FindNode(name)), d => d.Click(d.FindNode(name)!), then, limit);

    /// <summary>Acts every <paramref name="everyFrames"/> frames (a player tapping on) until <paramref name="until"/> holds.</summary>
    public Road Repeat(string name, Action<RoadDriver> act, Func<RoadDriver, bool> until, int everyFrames = 20, TimeSpan? limit = null)
    {
        var next = 0L;
        return Add(new RoadStep(name, null, null, d =>
        {
            if (until(d))
                return true;
            if (d.FrameCount >= next)
            {
                act(d);
                next = d.FrameCount + everyFrames;
            }
            return false;
        }, limit));
    }

    /// <summary>Lets <paramref name="frames"/> frames pass (animations settle) without looking at anything.</summary>
    public Road Frames(string name, int frames)
    {
        var until = -1L;
        return Add(new RoadStep(name, null, d => until = d.FrameCount + frames, d => d.FrameCount >= until));
    }
}
