using System.Numerics;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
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
    private PanelElement? _dialog;
    private readonly CancellationTokenSource _showing = new();

    /// <summary>The look set on the dialog box: <see cref="HiddenClass"/>, <see cref="ShownClass"/>, or null once shown.</summary>
    public string? DialogClass =>
        _dialog == null ? null
        : _dialog.ClassListContains(ShownClass) ? ShownClass
        : _dialog.ClassListContains(HiddenClass) ? HiddenClass
        : null;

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
        var element = dialog.GetComponent<PanelElement>() ?? dialog.AddComponent<PanelElement>();
        element.styles[HiddenClass] = new PanelElement.ClassStyle(Alpha: 0, Offset: new Vector2(0, -HiddenDrop), Scale: HiddenScale);
        element.styles[ShownClass] = new PanelElement.ClassStyle(Alpha: 1, Offset: Vector2.Zero, Scale: 1, Transition: ShowSeconds,
            Curve: showCurve == null ? null : showCurve.Evaluate);
        _dialog = element;
        try
        {
            await PanelUiUtils.PlayClassesAnimation(element, HiddenClass, ShownClass, _showing.Token);
        }
        catch (OperationCanceledException)
        {
            // closed before it was shown
        }
    }

    protected override void OnDestroy() => _showing.Cancel();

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
