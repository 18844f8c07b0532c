using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.Tweens;

/// <summary>One named clip: a length and property tracks, each a curve over the clip's normalised time.</summary>
public sealed class AnimationClip
{
    private readonly List<(AnimationCurve Curve, Action<float> Apply)> _tracks = new();

    public AnimationClip(string name, float length)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = Math.Max(0f, length);
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public AnimationClip AddTrack(AnimationCurve curve, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(apply);
        _tracks.Add((curve, apply));
        return this;
    }

    /// <summary>Writes every track at a normalised time (0..1).</summary>
    public void Sample(float normalizedTime)
    {
        foreach (var (curve, apply) in _tracks)
            apply(curve.Evaluate(normalizedTime));
    }
}

/// <summary>
/// Plays named clips on its node, one at a time: playing a clip restarts it from its start. Advances on
/// the unscaled clock unless told otherwise, so masks and decorations move while the game is paused.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private float _time;

    public bool UseUnscaledTime { get; set; } = true;

    /// <summary>The clip playing now, or null once it has ended.</summary>
    public string? Playing => _playing?.Name;

    /// <summary>Names of the clips played so far, in order (what a screen asked for).</summary>
    public List<string> History { get; } = new();

    public AnimationClip AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        return clip;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Starts a clip from its beginning; an unknown name is an error.</summary>
    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
            throw new KeyNotFoundException($"Animation clip \"{name}\" is not on {Node.Name}");
        _playing = clip;
        _time = 0f;
        History.Add(name);
        clip.Sample(0f);
        if (clip.Length <= 0f)
            _playing = null;
    }

    public void Stop() => _playing = null;

    protected override void Update()
    {
        var clip = _playing;
        if (clip == null || Engine == null)
            return;
        _time += UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        var t = Math.Min(1f, _time / clip.Length);
        clip.Sample(t);
        if (t >= 1f)
            _playing = null;
    }
}
