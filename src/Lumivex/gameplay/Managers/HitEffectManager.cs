using System.Numerics;
using Lumivex.Core.Configuration;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Shows a hit effect from a fixed pool per judgement where a note meets its line, scaled with the notes,
/// and gives it back after <see cref="GiveBackSeconds"/> (<see cref="HitEffectDuration"/>) seconds of wall-clock time. The effects are children
/// of the manager's node: under the play field's root, its world camera draws them.
/// </summary>
public class HitEffectManager : SceneSingleton<HitEffectManager>
{
    /// <summary>Seconds an effect stays out of its pool (wall clock: pauses do not hold it).</summary>
    public const float HitEffectDuration = 0.5f;

#pragma warning disable IDE1006 // scene data, named as the scene fills them
    /// <summary>Effect templates by <see cref="HitAccuracy"/>: Perfect, Good (scene data).</summary>
    public HitEffectControl[] hitEffects = [];

    /// <summary>Pool size of each template (scene data).</summary>
    public int[] hitEffectsLength = [];
#pragma warning restore IDE1006

    private ObjectPoolArray<HitEffectControl>[] _hitEffectPools = [];

    /// <summary>Seconds of wall clock an effect stays out of its pool.</summary>
    public double GiveBackSeconds { get; set; } = HitEffectDuration;

    /// <summary>Effect size before the note scale.</summary>
    public float HitFxSize { get; set; } = 1.25f;

    /// <summary>The notes' scale (the level manager's).</summary>
    public Func<float> NoteScale { get; set; } = static () => LevelManager.NoteScale;

    private GamePlayContext? _playContext;

    /// <summary>The play whose hits show here; unset: the level manager's.</summary>
    public GamePlayContext? PlayContext
    {
        get => _playContext ?? (LevelManager.HasPlayContext ? LevelManager.CurrentPlayContext : null);
        set => _playContext = value;
    }

    /// <summary>The remote id of the level whose two effects trade places; none: no level.</summary>
    public string? SwapLevelId { get; set; } =
        GameApplication.DependencyResolverOrNull?.GetBuildSettings().HitEffectSwapLevelId;

    internal IReadOnlyList<ObjectPoolArray<HitEffectControl>> Pools => _hitEffectPools;

    protected override void OnCreated()
    {
        if (Instance != this)
            return;
        _hitEffectPools = new ObjectPoolArray<HitEffectControl>[hitEffects.Length];
        for (var i = 0; i < hitEffects.Length; i++)
            _hitEffectPools[i] = new ObjectPoolArray<HitEffectControl>(hitEffects[i], i < hitEffectsLength.Length ? hitEffectsLength[i] : 0, Node);
    }

    /// <summary>The pool a judgement takes its effect from; -1 for none (Bad, Miss).</summary>
    internal int PoolIndex(HitAccuracy accuracy)
    {
        if (accuracy is not (HitAccuracy.Perfect or HitAccuracy.Good))
            return -1;
        var index = (int)accuracy;
        var remoteId = PlayContext?.Level?.RemoteId ?? string.Empty;
        if (!string.IsNullOrEmpty(SwapLevelId) && string.Equals(remoteId, SwapLevelId, StringComparison.Ordinal))
            index = 1 - index;
        return index;
    }

    /// <summary>
    /// Shows one effect at the point (<paramref name="posX"/>, <paramref name="yOffset"/>) of <paramref name="parent"/>'s
    /// space, unrotated; the task ends when the effect is given back (the play does not wait on it).
    /// </summary>
    public Task ShowHitEffect(HitAccuracy accuracy, Node parent, float posX, float yOffset)
    {
        var done = new TaskCompletionSource();
        return Show(accuracy, parent, posX, yOffset, done) ? done.Task : Task.CompletedTask;
    }

    /// <summary>As <see cref="ShowHitEffect"/> without a task to wait on: what a play's hits call, allocating nothing.</summary>
    public void Show(HitAccuracy accuracy, Node parent, float posX, float yOffset) => Show(accuracy, parent, posX, yOffset, null);

    private bool Show(HitAccuracy accuracy, Node parent, float posX, float yOffset, TaskCompletionSource? done)
    {
        var index = PoolIndex(accuracy);
        if (index < 0 || index >= _hitEffectPools.Length || _hitEffectPools[index].Count == 0)
            return false;
        var pool = _hitEffectPools[index];
        var effect = pool.PrepareObject();
        if (!effect.TryPlay())
        {
            effect.Stop();
            effect.TryPlay();
        }
        var node = effect.Node;
        node.Position = parent.TransformPoint(new Vector3(posX, yOffset, 0f));
        node.Rotation = Quaternion.Identity;
        var s = HitFxSize * NoteScale();
        node.LocalScale = new Vector3(s, s, 1f);
        if (_loanCount == _loans.Length)
            Array.Resize(ref _loans, _loans.Length * 2);
        _loans[_loanCount++] = new Loan
        {
            Effect = effect,
            Pool = pool,
            Show = ++effect.ShowCount,
            Until = (Engine ?? Platform.Hosting.Engine.RequireCurrent()).Time.UnscaledTimeAsDouble + GiveBackSeconds,
            Done = done,
        };
        return true;
    }

    // effects out of their pools, in the order they were shown
    private struct Loan
    {
        public HitEffectControl Effect;
        public ObjectPoolArray<HitEffectControl> Pool;
        public int Show;
        public double Until;
        public TaskCompletionSource? Done;
    }

    private Loan[] _loans = new Loan[32];
    private int _loanCount;

    protected override void Update() => GiveBack(Engine!.Time.UnscaledTimeAsDouble);

    private void GiveBack(double now)
    {
        var kept = 0;
        for (var i = 0; i < _loanCount; i++)
        {
            var loan = _loans[i];
            if (now < loan.Until)
            {
                _loans[kept++] = loan;
                continue;
            }
            // a pool of N hands an instance out again after N shows: only its latest show gives it back
            var effect = loan.Effect;
            if (EngineObject.Exists(effect) && !effect.Node.IsDestroyed && effect.ShowCount == loan.Show)
                loan.Pool.ReturnObject(effect);
            loan.Done?.TrySetResult();
        }
        Array.Clear(_loans, kept, _loanCount - kept);
        _loanCount = kept;
    }

    // the scene is going: whoever waits on a show is let go
    protected override void OnDestroy()
    {
        for (var i = 0; i < _loanCount; i++)
            _loans[i].Done?.TrySetResult();
        Array.Clear(_loans, 0, _loanCount);
        _loanCount = 0;
    }

    /// <summary>Gives every template and pooled effect the art (loaded after the pools were built).</summary>
    public void SetArt(Sprite?[] frames, Sprite? particle)
    {
        ArgumentNullException.ThrowIfNull(frames);
        foreach (var template in hitEffects)
            Dress(template, frames, particle);
        foreach (var effect in Node.GetComponentsInChildren<HitEffectControl>(includeInactive: true))
            Dress(effect, frames, particle);
    }

    private static void Dress(HitEffectControl? effect, Sprite?[] frames, Sprite? particle)
    {
        if (effect == null)
            return;
        effect.sprites = frames;
        effect.particleSprite = particle;
    }
}
