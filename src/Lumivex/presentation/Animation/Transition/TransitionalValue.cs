using System.Collections.ObjectModel;
using System.Numerics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Tweens;

namespace Lumivex.Framework.Animation.Transition;

/// <summary>
/// A screen property moved by setting its end value: every registered animation then runs toward it,
/// and the animations started for the previous end value are cancelled.
/// </summary>
public class TransitionalValue<T>
{
    private readonly Dictionary<string, List<Action<Func<T>, Action<T>, T, CancellationToken>>> _animations = new();
    private readonly List<string> _order = new();
    private T _endValue = default!;
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private CancellationTokenSource _cts;

    public TransitionalValue(Func<T> getter, Action<T> setter)
    {
        if (getter == null || setter == null)
            throw new ArgumentException("getter or setter is null.");
        _getter = getter;
        _setter = setter;
        _cts = new CancellationTokenSource();
    }

    /// <summary>Setting it, even to the same value, cancels the running animations and starts them anew.</summary>
    public T EndValue
    {
        get => _endValue;
        set
        {
            _endValue = value;
            CancelExisting();
            NotifyValueChange();
        }
    }

    /// <summary>Writes the value at once and cancels the running animations; nothing new starts.</summary>
    public void SetValueImmediately(T value)
    {
        CancelExisting();
        _setter(value);
        _endValue = value;
    }

    public void AddAnimation(Action<Func<T>, Action<T>, T, CancellationToken> animation, string id) => AddToDict(id, animation);

    public void AddAnimation(Action<Func<T>, Action<T>, T> animation, string id)
    {
        ArgumentNullException.ThrowIfNull(animation);
        AddToDict(id, (getter, setter, target, _) => animation(getter, setter, target));
    }

    /// <summary>Forgets the id and its animations; those already running go on.</summary>
    public bool RemoveAnimation(string id)
    {
        if (!_animations.Remove(id))
            return false;
        _order.Remove(id);
        return true;
    }

    public void ClearAnimations()
    {
        _animations.Clear();
        _order.Clear();
    }

    public IReadOnlyDictionary<string, List<Action<Func<T>, Action<T>, T, CancellationToken>>> CurrentAnimations =>
        new ReadOnlyDictionary<string, List<Action<Func<T>, Action<T>, T, CancellationToken>>>(_animations);

    private void AddToDict(string id, Action<Func<T>, Action<T>, T, CancellationToken> animation)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(animation);
        if (!_animations.TryGetValue(id, out var list))
        {
            list = new List<Action<Func<T>, Action<T>, T, CancellationToken>>();
            _animations.Add(id, list);
            _order.Add(id);
        }
        list.Add(animation);
    }

    private bool RemoveFromDict(string key, Action<Func<T>, Action<T>, T, CancellationToken> animation)
    {
        if (!_animations.TryGetValue(key, out var list) || !list.Remove(animation))
            return false;
        if (list.Count == 0)
            RemoveAnimation(key);
        return true;
    }

    private void NotifyValueChange()
    {
        var token = _cts.Token;
        // ids in the order first used; the table is only ever walked through this list
        foreach (var id in _order.ToArray())
        {
            if (!_animations.TryGetValue(id, out var list))
                continue;
            for (var i = 0; i < list.Count; i++)
                list[i](_getter, _setter, _endValue, token);
        }
    }

    private void CancelExisting()
    {
        _cts.Cancel();
        _cts.Dispose();
        _cts = new CancellationTokenSource();
    }
}

public struct AnimationConfig
{
    public float Duration;
    public float Delay;
    public int Loop;
    public Ease Ease;
    /// <summary>When present it replaces <see cref="Ease"/>.</summary>
    public AnimationCurve? Curve;
}

public struct AnimationConfigFloat
{
    public float Duration;
    public float Delay;
    public int Loop;
    public Ease Ease;
    public AnimationCurve? Curve;
    public Action? OnStart;
    public Action? OnComplete;
}

public struct AnimationConfigBool
{
    public float Delay;
}

/// <summary>Counts the transitions running in the process, so the canvas can tell when nothing animates.</summary>
public class TransitionalValueManager
{
    private static readonly Lazy<TransitionalValueManager> _instance = new(() => new TransitionalValueManager());

    public static TransitionalValueManager Instance => _instance.Value;

    public int ActiveTransitionCount;

    public event Action<int>? OnAnimationCountChanged;

    public void RegisterAdd()
    {
        ActiveTransitionCount++;
        OnAnimationCountChanged?.Invoke(ActiveTransitionCount);
    }

    public void RegisterRemove()
    {
        ActiveTransitionCount--;
        OnAnimationCountChanged?.Invoke(ActiveTransitionCount);
    }
}

public class TransitionalValueFloat : TransitionalValue<float>
{
    public TransitionalValueFloat(Func<float> getter, Action<float> setter) : base(getter, setter)
    {
    }

    /// <summary>A counted tween toward each new end value, with the config's start and completion actions.</summary>
    public void AddAnimation(AnimationConfigFloat config, string id)
    {
        AddAnimation((getter, setter, target, token) =>
        {
            var tween = Engine.RequireCurrent().Tweens.To(getter, setter, target, config.Duration);
            var manager = TransitionalValueManager.Instance;
            TransitionTweens.Configure(tween, config.Ease, config.Delay, config.Loop, config.Curve);
            tween.OnStart(() =>
            {
                TransitionTweens.CheckCancelled(tween, token, manager);
                manager.RegisterAdd();
                TransitionTweens.StopWhenCancelled(tween, token, manager);
                config.OnStart?.Invoke();
            });
            tween.OnUpdate(() => TransitionTweens.CheckCancelled(tween, token, manager));
            tween.OnComplete(() =>
            {
                manager.RegisterRemove();
                config.OnComplete?.Invoke();
            });
        }, id);
    }
}

public class TransitionalValueVector3 : TransitionalValue<Vector3>
{
    public TransitionalValueVector3(Func<Vector3> getter, Action<Vector3> setter) : base(getter, setter)
    {
    }

    public void AddAnimation(AnimationConfig config, string id)
    {
        AddAnimation((getter, setter, target, token) =>
        {
            var tween = Engine.RequireCurrent().Tweens.To(getter, setter, target, config.Duration);
            var manager = TransitionalValueManager.Instance;
            TransitionTweens.Configure(tween, config.Ease, config.Delay, config.Loop, config.Curve);
            tween.OnStart(() =>
            {
                TransitionTweens.CheckCancelled(tween, token, manager);
                manager.RegisterAdd();
                TransitionTweens.StopWhenCancelled(tween, token, manager);
            });
            tween.OnUpdate(() => TransitionTweens.CheckCancelled(tween, token, manager));
            tween.OnComplete(manager.RegisterRemove);
        }, id);
    }
}

public class TransitionalValueBool : TransitionalValue<bool>
{
    public TransitionalValueBool(Func<bool> getter, Action<bool> setter) : base(getter, setter)
    {
    }

    /// <summary>Writes the new flag after the delay, unless a later end value came first. Not counted.</summary>
    public void AddAnimation(AnimationConfigBool config, string id)
    {
        AddAnimation((_, setter, target, token) =>
        {
            var tween = Engine.RequireCurrent().Tweens.To(() => 0, _ => { }, 0, 0f, static (a, _, _) => a);
            tween.SetDelay(config.Delay);
            tween.OnStart(() =>
            {
                if (token.IsCancellationRequested)
                    tween.Kill();
            });
            tween.OnUpdate(() =>
            {
                if (token.IsCancellationRequested)
                    tween.Kill();
            });
            tween.OnComplete(() => setter(target));
        }, id);
    }
}

public static class Extensions
{
    /// <summary>
    /// A tween toward each new end value for any type the tweening facility can carry, given how to
    /// blend two values of it. Killed when cancelled; not counted.
    /// </summary>
    public static void AddAnimation<T>(this TransitionalValue<T> value, AnimationConfig config, string id, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(lerp);
        value.AddAnimation((getter, setter, target, token) =>
        {
            var tween = Engine.RequireCurrent().Tweens.To(getter, setter, target, config.Duration, lerp);
            TransitionTweens.Configure(tween, config.Ease, config.Delay, config.Loop, config.Curve);
            tween.OnStart(() =>
            {
                if (token.IsCancellationRequested)
                    tween.Kill();
                else
                    TransitionTweens.StopWhenCancelled(tween, token, null);
            });
            tween.OnUpdate(() =>
            {
                if (token.IsCancellationRequested)
                    tween.Kill();
            });
        }, id);
    }
}

internal static class TransitionTweens
{
    public static void Configure(Tween tween, Ease ease, float delay, int loop, AnimationCurve? curve)
    {
        tween.SetEase(ease).SetDelay(delay).SetLoops(loop);
        if (curve != null)
            tween.SetEase(curve.Evaluate);
    }

    /// <summary>
    /// Once started, a transition stops the moment its token is cancelled, so it cannot write over a
    /// value set meanwhile (the check after each update would let it write once more).
    /// </summary>
    public static void StopWhenCancelled(Tween tween, CancellationToken token, TransitionalValueManager? manager)
    {
        if (!tween.IsActive || !token.CanBeCanceled)
            return;
        var registration = token.Register(() =>
        {
            if (!tween.IsActive)
                return;
            tween.Kill();
            manager?.RegisterRemove();
        });
        tween.OnKill(registration.Dispose);
    }

    /// <summary>A cancelled transition stops where it is, without completing, and counts itself down.</summary>
    public static void CheckCancelled(Tween tween, CancellationToken token, TransitionalValueManager manager)
    {
        if (!token.IsCancellationRequested)
            return;
        tween.Kill();
        manager.RegisterRemove();
    }
}
