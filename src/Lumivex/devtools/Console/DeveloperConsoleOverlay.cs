using System.Numerics;
using Lumivex.Platform.Input;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.DevTools;

/// <summary>
/// Shows the developer console over the top of the screen and feeds it the keyboard. It belongs on a
/// developer-only object that a <see cref="Lumivex.Utilities.DeveloperInitializer"/> activates.
/// </summary>
public sealed class DeveloperConsoleOverlay : Component
{
    public const int VisibleLines = 14;

    private Node? _panel;
    private UIText? _output;
    private UIText? _input;

    /// <summary>The console shown; the process's console unless a test gives its own.</summary>
    public DeveloperConsole Console { get; set; } = DeveloperConsole.Shared;

    /// <summary>A canvas with the overlay on a node that starts inactive.</summary>
    public static DeveloperConsoleOverlay Create(string name = "Developer Console")
    {
        var canvas = UIFactory.CreateCanvas(name, sortOrder: 30000);
        canvas.Node.SetActive(false);
        return canvas.Node.AddComponent<DeveloperConsoleOverlay>();
    }

    protected override void Awake()
    {
        var panel = UIFactory.Image(Node, "Panel", new Color(0.04f, 0.05f, 0.08f, 0.88f));
        var rt = panel.RectTransform;
        rt.AnchorMin = new Vector2(0, 0.55f);
        rt.AnchorMax = new Vector2(1, 1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        _panel = panel.Node;

        _output = UIFactory.Text(_panel, "Output", string.Empty, 20, TextAnchor.LowerLeft);
        var ort = _output.RectTransform;
        ort.AnchorMin = new Vector2(0, 0);
        ort.AnchorMax = new Vector2(1, 1);
        ort.OffsetMin = new Vector2(16, 52);
        ort.OffsetMax = new Vector2(-16, -8);

        _input = UIFactory.Text(_panel, "Command Line", string.Empty, 22, TextAnchor.MiddleLeft);
        var irt = _input.RectTransform;
        irt.AnchorMin = new Vector2(0, 0);
        irt.AnchorMax = new Vector2(1, 0);
        irt.OffsetMin = new Vector2(16, 8);
        irt.OffsetMax = new Vector2(-16, 44);
        _input.Color = UIFactory.Accent;
        // output is shown as typed, not as markup
        _output.SupportRichText = _input.SupportRichText = false;
        Refresh();
    }

    private InputManager? _subscribed;

    // keys and text are taken as they arrive, so "ping" then Return in one frame runs "ping"
    protected override void OnEnable()
    {
        _subscribed = Engine?.Input;
        if (_subscribed == null)
            return;
        _subscribed.KeyReceived += OnKey;
        _subscribed.TextReceived += OnText;
    }

    protected override void OnDisable()
    {
        if (_subscribed == null)
            return;
        _subscribed.KeyReceived -= OnKey;
        _subscribed.TextReceived -= OnText;
        _subscribed = null;
    }

    private void OnKey(KeyEvent key)
    {
        // a held toggle or Return acts once
        if (key.Down && !(key.Repeat && key.Key is DeveloperConsole.ToggleKey or Key.Return or Key.KeypadEnter))
            Console.HandleKey(key.Key);
    }

    private void OnText(string text) => Console.HandleText(text);

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_panel == null)
            return;
        if (_panel.ActiveSelf != Console.IsOpen)
            _panel.SetActive(Console.IsOpen);
        if (!Console.IsOpen)
            return;
        var lines = Console.Lines;
        var first = Math.Max(0, lines.Count - VisibleLines);
        _output!.Value = string.Join("\n", lines.Skip(first));
        _input!.Value = "> " + Console.InputText + "_";
    }
}
