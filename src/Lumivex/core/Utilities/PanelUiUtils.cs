using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.Utilities;

/// <summary>
/// A panel element styled by class names, as document-based panels are: each class may carry a look
/// (alpha, offset from the authored place, scale) and a transition time. The look of the classes present
/// (later ones winning) is applied whenever the list changes, tweened when the last class with a
/// transition asks for one; <see cref="TransitionEnd"/> is raised when such a tween ends.
/// </summary>
public class PanelElement : Component
{
    public sealed record ClassStyle(float? Alpha = null, Vector2? Offset = null, float? Scale = null, float Transition = 0, Func<float, float>? Curve = null);

    public Dictionary<string, ClassStyle> styles = new(StringComparer.Ordinal);

    private List<string> _classes = new();
    private bool _hasBase;
    private Vector2 _basePosition;
    private Tween? _tween;

    /// <summary>Raised when a transition has run to its end.</summary>
    public event Action? TransitionEnd;

    public IReadOnlyList<string> ClassList => _classes;

    public bool ClassListContains(string className) => _classes.Contains(className);

    public void AddToClassList(string className)
    {
        if (_classes.Contains(className))
            return;
        CaptureBase();
        _classes.Add(className);
        Apply();
    }

    public void RemoveFromClassList(string className)
    {
        CaptureBase();
        if (_classes.Remove(className))
            Apply();
    }

    protected override void OnCloned()
    {
        styles = new Dictionary<string, ClassStyle>(styles, StringComparer.Ordinal);
        _classes = new List<string>();
        _hasBase = false;
        _tween = null;
        TransitionEnd = null;
    }

    protected override void OnDestroy() => _tween?.Kill();

    private CanvasGroup Group => Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();

    private void CaptureBase()
    {
        if (_hasBase)
            return;
        _hasBase = true;
        _basePosition = Node.GetRectTransform().AnchoredPosition;
    }

    private void Apply()
    {
        float alpha = 1, scale = 1, transition = 0;
        var offset = Vector2.Zero;
        Func<float, float>? curve = null;
        foreach (var name in _classes)
        {
            if (!styles.TryGetValue(name, out var style))
                continue;
            alpha = style.Alpha ?? alpha;
            offset = style.Offset ?? offset;
            scale = style.Scale ?? scale;
            if (style.Transition > 0)
                (transition, curve) = (style.Transition, style.Curve);
        }
        var group = Group;
        var rect = Node.GetRectTransform();
        var target = new Vector4(alpha, _basePosition.X + offset.X, _basePosition.Y + offset.Y, scale);
        _tween?.Kill();
        _tween = null;
        void Set(Vector4 v)
        {
            group.Alpha = v.X;
            rect.AnchoredPosition = new Vector2(v.Y, v.Z);
            Node.LocalScale = new Vector3(v.W, v.W, 1);
        }
        var engine = Engine;
        if (transition <= 0 || engine == null)
        {
            Set(target);
            return;
        }
        var from = new Vector4(group.Alpha, rect.AnchoredPosition.X, rect.AnchoredPosition.Y, Node.LocalScale.X);
        var tween = engine.Tweens.To(() => from, v => { from = v; Set(v); }, target, transition);
        if (curve != null)
            tween.SetEase(curve);
        else
            tween.SetEase(Ease.Linear);
        tween.OnComplete(() => TransitionEnd?.Invoke());
        _tween = tween;
    }
}

/// <summary>Helpers of the document-style panels.</summary>
public static class PanelUiUtils
{
    /// <summary>
    /// Adds <paramref name="className1"/>, and a frame later swaps it for <paramref name="className2"/>;
    /// once the transition this starts has ended, <paramref name="className2"/> is removed too, so the
    /// element animates from the first look into its own and is left with neither class.
    /// </summary>
    public static async Task PlayClassesAnimation(PanelElement element, string className1, string className2, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.AddToClassList(className1);
        await FrameTask.Yield(cancellationToken);
        if (!EngineObject.Exists(element))
            return;
        void OnEnd()
        {
            element.TransitionEnd -= OnEnd;
            element.RemoveFromClassList(className2);
        }
        element.TransitionEnd += OnEnd;
        element.AddToClassList(className2);
        element.RemoveFromClassList(className1);
    }
}
