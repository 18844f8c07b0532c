using System.Numerics;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework.Views;

/// <summary>
/// "PromptDialog": a text field with OK and Cancel. The panel is a layer of its own sorted by the
/// frame's order, so a newer prompt draws above an older one; the answer closes it at once.
/// </summary>
public class PromptDialogFrame : Frame<PromptDialogProperty>
{
    public const string TitleName = "Label_Title";
    public const string DescriptionName = "Label_Desc";
    public const string InputName = "Input_Content";
    public const string DialogName = "Ele_Dialog";
    public const string CancelName = "Btn_Cancel";
    public const string OkName = "Btn_OK";

    /// <summary>The hidden look the dialog box starts in.</summary>
    public const string HiddenClass = "dialog-show-0";

    /// <summary>The shown look the dialog box moves to.</summary>
    public const string ShownClass = "dialog-show-1";

    public const float ShowSeconds = 0.25f;
    public const float HiddenScale = 0.9f;
    public const float HiddenDrop = 40f;

    /// <summary>The panel's layer; its sort order is the frame's order.</summary>
    public Canvas? document;

    /// <summary>The easing of the show transition; linear when not set.</summary>
    public AnimationCurve? showCurve;

    private Node? _root;
    private bool _answered;
    private string? _dialogClass;
    private readonly CancellationTokenSource _showing = new();
    private readonly List<Tween> _tweens = new();

    /// <summary>The look set on the dialog box: <see cref="HiddenClass"/>, <see cref="ShownClass"/>, or null once shown.</summary>
    public string? DialogClass => _dialogClass;

    public override void Initialize()
    {
        _root = document?.Node ?? Node;
        if (document != null)
        {
            document.OverrideSorting = true;
            document.SortOrder = Order;
        }
        var property = Property;
        Element<UIText>(TitleName).Value = property.Title ?? string.Empty;
        Element<UIText>(DescriptionName).Value = property.Description ?? string.Empty;
        Element<InputField>(InputName).Text = property.InitialValue ?? string.Empty;
        PlayShow(Find(DialogName));
        Element<Button>(CancelName).OnClick.AddListener(OnCancel);
        Element<Button>(OkName).OnClick.AddListener(OnOk);
    }

    private void OnOk()
    {
        if (_answered)
            return;
        var text = Element<InputField>(InputName).Text;
        Property.OkAction?.Invoke(text);
        _answered = true;
        Close();
    }

    private void OnCancel()
    {
        if (_answered)
            return;
        Property.CancelAction?.Invoke();
        _answered = true;
        Close();
    }

    /// <summary>
    /// The box starts in its hidden look; a frame later it moves to the shown look, and once there it is
    /// left with neither look set.
    /// </summary>
    private async void PlayShow(Node dialog)
    {
        var group = dialog.GetComponent<CanvasGroup>() ?? dialog.AddComponent<CanvasGroup>();
        var rect = dialog.GetComponent<RectTransform>();
        var shownPosition = rect?.AnchoredPosition ?? Vector2.Zero;
        _dialogClass = HiddenClass;
        group.Alpha = 0f;
        dialog.LocalScale = new Vector3(HiddenScale);
        if (rect != null)
            rect.AnchoredPosition = shownPosition - new Vector2(0, HiddenDrop);

        try
        {
            await FrameTask.Yield(_showing.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _dialogClass = ShownClass;
        var ease = showCurve == null ? (Func<float, float>?)null : showCurve.Evaluate;
        var fade = Eased(Tweens.To(() => group.Alpha, v => group.Alpha = v, 1f, ShowSeconds), ease);
        _tweens.Add(fade);
        _tweens.Add(Eased(Tweens.To(() => dialog.LocalScale, v => dialog.LocalScale = v, Vector3.One, ShowSeconds), ease));
        if (rect != null)
            _tweens.Add(Eased(Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, shownPosition, ShowSeconds), ease));
        fade.OnComplete(() => _dialogClass = null);
    }

    private static Tween Eased(Tween tween, Func<float, float>? ease) => ease == null ? tween.SetEase(Ease.Linear) : tween.SetEase(ease);

    protected override void OnDestroy()
    {
        _showing.Cancel();
        foreach (var t in _tweens)
            t.Kill();
        _tweens.Clear();
    }

    private T Element<T>(string name) where T : Component =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException("Prompt element \"" + name + "\" has no " + typeof(T).Name);

    private Node Find(string name) =>
        FindIn(_root ?? Node, name) ?? throw new InvalidOperationException("Prompt element \"" + name + "\" is missing");

    private static Node? FindIn(Node node, string name)
    {
        foreach (var child in node.Children)
        {
            if (child.Name == name)
                return child;
            if (FindIn(child, name) is { } found)
                return found;
        }
        return null;
    }
}
