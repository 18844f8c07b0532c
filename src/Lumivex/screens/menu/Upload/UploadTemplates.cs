using System.Numerics;
using Lumivex.GameUI.Common;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Upload;

/// <summary>The two upload forms' templates, built in code: a shaded backdrop and a panel of labelled rows.</summary>
public static class UploadTemplates
{
    public const string ChartPath = "Frames/ChartUpload";
    public const string SongPath = "Frames/SongUpload";

    private const float RowHeight = 64;
    private const float ColumnWidth = 800;
    private const float FontSize = 22;

    public static void Register()
    {
        Templates.Register(ChartPath, BuildChart);
        Templates.Register(SongPath, BuildSong);
    }

    public static Node BuildChart()
    {
        var root = Root("ChartUpload", "Chart upload", out var panel);
        var frame = root.AddComponent<ChartUploadFrame>();
        var rows = new Rows(panel);
        frame.titleInput = rows.Input("Title");
        frame.levelTypeDropdown = rows.Dropdown("Level type");
        frame.levelInput = rows.Input("Level");
        frame.difficultyInput = rows.Input("Difficulty");
        frame.authorNameInput = rows.Input("Author");
        frame.accessibilityDropdown = rows.Dropdown("Accessibility");
        rows.NextColumn();
        frame.isRankedToggle = rows.Toggle("Ranked");
        frame.songIdInput = rows.Input("Song id");
        frame.songSubmissionIdInput = rows.Input("Song submission id");
        frame.tagsInput = rows.Input("Tags (a,b)");
        Buttons(panel, out frame.confirmButton, out frame.exitButton);
        return root;
    }

    public static Node BuildSong()
    {
        var root = Root("SongUpload", "Song upload", out var panel);
        var frame = root.AddComponent<SongUploadFrame>();
        var rows = new Rows(panel);
        frame.titleInput = rows.Input("Title");
        frame.editionTypeDropdown = rows.Dropdown("Edition");
        frame.authorNameInput = rows.Input("Author");
        frame.illustratorInput = rows.Input("Illustrator");
        frame.accessibilityDropdown = rows.Dropdown("Accessibility");
        frame.offsetInput = rows.Input("Offset");
        rows.NextColumn();
        frame.bpmInput = rows.Input("BPM");
        frame.minBpmInput = rows.Input("Min BPM");
        frame.maxBpmInput = rows.Input("Max BPM");
        frame.previewStartInput = rows.Input("Preview start (s)");
        frame.previewEndInput = rows.Input("Preview end (s)");
        frame.tagsInput = rows.Input("Tags (a b)");
        Buttons(panel, out frame.confirmButton, out frame.exitButton);
        return root;
    }

    private static Node Root(string name, string title, out Node panel)
    {
        var root = new Node(name);
        root.AddComponent<RectTransform>().Stretch();
        var shade = root.CreateUIChild("Shade");
        shade.Stretch();
        shade.Node.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        panel = UIFactory.Image(root, "Panel", UIFactory.Panel, Vector2.Zero, new Vector2(1640, 640)).Node;
        var heading = UIFactory.Text(panel, "Title", title, 40, TextAnchor.MiddleLeft, new Vector2(0, -50), new Vector2(1560, 60));
        heading.RectTransform.AnchorMin = heading.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        return root;
    }

    private static void Buttons(Node panel, out Button? confirm, out Button? exit)
    {
        exit = UIFactory.Button(panel, "ExitButton", "Close", new Vector2(-200, 60), new Vector2(320, 72), 30);
        confirm = UIFactory.Button(panel, "ConfirmButton", "Upload", new Vector2(200, 60), new Vector2(320, 72), 30);
        foreach (var button in new[] { exit, confirm })
        {
            var rect = button.Node.GetRectTransform();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        }
        if (confirm.TargetGraphic is Image image)
            image.Color = new Color(0.2f, 0.5f, 0.8f, 1f);
    }

    /// <summary>Places labelled controls top to bottom in two columns.</summary>
    private sealed class Rows
    {
        private readonly Node _panel;
        private int _row;
        private int _column;

        public Rows(Node panel) => _panel = panel;

        public void NextColumn()
        {
            _column++;
            _row = 0;
        }

        public InputField Input(string label) => Place(label, (parent, name, at, size) =>
            UIFactory.InputField(parent, name, label, InputContentType.Standard, at, size, FontSize));

        public DropdownDataContainer Dropdown(string label)
        {
            var dropdown = Place(label, (parent, name, at, size) => UIFactory.Dropdown(parent, name, Array.Empty<string>(), at, size, FontSize));
            var container = dropdown.Node.AddComponent<DropdownDataContainer>();
            container.dropdown = dropdown;
            return container;
        }

        public Toggle Toggle(string label) => Place(label, (parent, name, at, size) =>
            UIFactory.Toggle(parent, name, "", false, null, at, size, FontSize));

        private T Place<T>(string label, Func<Node, string, Vector2, Vector2, T> make) where T : Component
        {
            var x0 = -790 + _column * ColumnWidth;
            var y = 220 - _row++ * RowHeight;
            var text = UIFactory.Text(_panel, label + " label", label, FontSize, TextAnchor.MiddleLeft, new Vector2(x0 + 160, y), new Vector2(260, 52));
            text.Color = new Color(0.8f, 0.83f, 0.9f);
            return make(_panel, label, new Vector2(x0 + 520, y), new Vector2(440, 52));
        }
    }
}
