/*
 * Builds the node tree of the downloads popup and registers it under Path. Build lays a dark
 * backdrop under a panel with title, return button and scroll view, then wires the button and the
 * grid into the DownloadManagerFrame on the root. BuildCell supplies the one row pattern that the
 * grid receives as its template. Title and button start with empty text and get their wording
 * through globalization keys.
 */
using System.Numerics;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Downloads;

/// <summary>The packaged template "Frames/DownloadManager", built in code.</summary>
public static class DownloadManagerTemplate
{
    public const string Path = "Frames/DownloadManager";
    public const string BackKey = "download.back";
    public const string TitleKey = "download.queue_title";
    /// <summary>
    /// With the grid's spacing of 10, a row takes 130 units of height, so the 740 high scroll view
    /// has room for five whole rows; the width of 1500 fits within its 1540.
    /// </summary>
    public static readonly Vector2 CellSize = new(1500, 120);

    private static readonly Color Shade = new(0f, 0f, 0f, 0.7f);
    private static readonly Color RowShade = new(0.05f, 0.06f, 0.09f, 0.6f);
    private static readonly Color Dim = new(0.75f, 0.79f, 0.88f, 1f);

    public static NodeTemplate Register() => Templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node("DownloadManager");
        root.AddComponent<RectTransform>().Stretch();
        var frame = root.AddComponent<DownloadManagerFrame>();
        var backdrop = root.CreateUIChild("Backdrop");
        backdrop.Stretch();
        backdrop.Node.AddComponent<Image>().Color = Shade;

        var panel = UIFactory.Image(root, "Panel", UIFactory.Panel, Vector2.Zero, new Vector2(1600, 900));
        var title = UIFactory.Text(panel.Node, "Title", "", 44, TextAnchor.MiddleLeft, new Vector2(-380, -60), new Vector2(700, 70));
        TopAnchored(title.RectTransform);
        Localise(title, TitleKey);
        frame.returnButton = UIFactory.Button(panel.Node, "ReturnButton", "", new Vector2(640, -60), new Vector2(220, 72), 30);
        TopAnchored(frame.returnButton.GetComponent<RectTransform>()!);
        Localise(frame.returnButton.Node.GetComponentInChildren<UIText>(true)!, BackKey);

        var scroll = UIFactory.ScrollView(panel.Node, "gridView", new Vector2(0, -50), new Vector2(1540, 740), out var content);
        // the grid places its rows itself
        Node.DestroyImmediate(content.Node.GetComponent<VerticalLayoutGroup>());
        Node.DestroyImmediate(content.Node.GetComponent<ContentSizeFitter>());
        var cell = BuildCell(root);
        // The node is inactive while the grid is added and filled in, so the grid first becomes
        // active with its template, cell size and column count in place. Keep new grid settings
        // between the two SetActive calls.
        scroll.Node.SetActive(false);
        var grid = scroll.Node.AddComponent<DownloadTaskGridView>();
        grid.scrollRect = scroll;
        grid.cellTemplate = cell;
        grid.template = cell;
        grid.cellSize = CellSize;
        grid.spacing = new Vector2(10, 10);
        grid.columns = 1;
        scroll.Node.SetActive(true);
        frame.gridView = grid;
        return root;
    }

    private static DownloadTaskCell BuildCell(Node root)
    {
        var node = UIFactory.Image(root, "DownloadTaskCell", UIFactory.Control, Vector2.Zero, CellSize).Node;
        // Stays inactive, since it is the pattern for the rows and not a row to be shown itself.
        node.SetActive(false);
        var cell = node.AddComponent<DownloadTaskCell>();
        var picture = node.CreateUIChild("background");
        picture.Stretch();
        cell.background = picture.Node.AddComponent<ImageControl>();
        cell.background.imageDisplay = ImageDisplayEnum.Crop;
        // Created after the picture and before the texts, so that it darkens the picture but not
        // the writing.
        var shade = node.CreateUIChild("Shade");
        shade.Stretch();
        var shadeImage = shade.Node.AddComponent<Image>();
        shadeImage.Color = RowShade;
        shadeImage.RaycastTarget = false;
        // Measured from the middle of the row, the name spans -700 to 200 and the state text 300
        // to 700, so they do not overlap; both stay inside the half width of 750.
        cell.nameText = UIFactory.Text(node, "nameText", "", 34, TextAnchor.MiddleLeft, new Vector2(-250, 22), new Vector2(900, 50));
        cell.stateText = UIFactory.Text(node, "stateText", DownloadTaskCell.QueuedText, 26, TextAnchor.MiddleRight, new Vector2(500, 22), new Vector2(400, 44));
        cell.stateText.Color = Dim;
        cell.progressText = UIFactory.Text(node, "progressText", "0%", 26, TextAnchor.MiddleRight, new Vector2(500, -28), new Vector2(400, 44));
        cell.progressBar = UIFactory.Slider(node, "progressBar", 0, 1, 0, new Vector2(-200, -30), new Vector2(1000, 20));
        // The slider only displays progress: it takes no input and its handle is hidden.
        cell.progressBar.Interactable = false;
        cell.progressBar.HandleRect!.Node.SetActive(false);
        return cell;
    }

    /// <summary>
    /// Puts both anchors at the middle of the parent's top edge, so that an offset of -60 counts
    /// downwards from there.
    /// </summary>
    private static void TopAnchored(RectTransform rect) => rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);

    private static void Localise(UIText text, string key) =>
        text.Node.AddComponent<GlobalizationTextComponent>().Set(new GlobalizationKey(key));
}
