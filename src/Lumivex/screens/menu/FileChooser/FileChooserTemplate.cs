/*
 * Builds the file chooser's popup in code as a tree of nodes and hands the parts it works with to
 * the FileChooserFrame on the root. Register ties Build to the frame's template path, and each
 * Build makes a new tree. The box has a fixed size and its parts hang from its corners, with the
 * list stretched between the header and the cancel button. One inactive row serves the list as the
 * template for its rows.
 */
using System.Numerics;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.FileChooser;

/// <summary>Builds "Frames/FileChooser": a shaded popup with the title, the folder's path, up, the list and cancel.</summary>
public static class FileChooserTemplate
{
    public const string ListName = "EntryList";
    public const string RowName = "EntryRow";
    public const string UpName = "UpButton";
    public const string CancelName = "CancelButton";
    public const string PathName = "PathText";
    public const string MessageName = "Message";
    public const string SpinnerName = "ListingSpinner";

    public static readonly Vector2 BoxSize = new(1500, 940);
    public const float RowHeight = 84;
    private static readonly Color RowColor = new(0.18f, 0.2f, 0.27f, 1f);

    public static void Register() => Templates.Register(FileChooserFrame.TemplatePath, Build);

    public static Node Build()
    {
        var root = new Node(FileChooserFrame.FrameName);
        root.AddComponent<RectTransform>().Stretch();
        var frame = root.AddComponent<FileChooserFrame>();
        frame.document = root.AddComponent<Canvas>();
        frame.document.OverrideSorting = true;
        // takes every pointer, so nothing below is pressed while the chooser is up
        ShellLook.FillImage(root, "Shade", ShellLook.Shade);

        var box = UIFactory.Image(root, "Box", ShellLook.Panel, Vector2.Zero, BoxSize).Node;
        var title = ShellLook.LocalizedText(box, "Title", "filechooser.title", 44, TextAnchor.MiddleLeft, new Vector2(40, -30), new Vector2(1000, 70));
        // Positions count from the corner the anchors and pivot are set to, so (40, -30) puts the
        // title 40 in from the left and 30 below the top edge.
        TopLeft(title.RectTransform);
        title.Bold = true;
        frame.upButton = ShellLook.LocalizedButton(box, UpName, "filechooser.up", new Vector2(-40, -30), new Vector2(240, 70), 30);
        TopRight(frame.upButton.Node.GetRectTransform());
        frame.pathText = UIFactory.Text(box, PathName, string.Empty, 26, TextAnchor.MiddleLeft, new Vector2(40, -112), new Vector2(BoxSize.X - 80, 44));
        TopLeft(frame.pathText.RectTransform);
        frame.pathText.Color = ShellLook.Muted;
        // Folder names may hold characters that look like markup, so the path is shown as plain
        // text.
        frame.pathText.SupportRichText = false;
        frame.pathText.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var scroll = UIFactory.ScrollView(box, ListName, Vector2.Zero, Vector2.Zero, out var content);
        var scrollRect = scroll.Node.GetRectTransform();
        scrollRect.Stretch();
        // Insets from the stretched edges: 130 clears the cancel button, which ends at 30 + 76 =
        // 106, and 170 clears the path line, which ends at 112 + 44 = 156.
        scrollRect.OffsetMin = new Vector2(40, 130);
        scrollRect.OffsetMax = new Vector2(-40, -170);
        // the list places its rows itself
        Node.DestroyImmediate(content.Node.GetComponent<VerticalLayoutGroup>()!);
        Node.DestroyImmediate(content.Node.GetComponent<ContentSizeFitter>()!);
        var list = scroll.Node.AddComponent<RecyclingScrollList>();
        list.scrollRect = scroll;
        list.template = Row(box);
        // The width is left at 0 because stretchWidth is on; with the spacing below, a row starts
        // every 84 + 6 = 90 units.
        list.cellSize = new Vector2(0, RowHeight);
        list.spacing = new Vector2(0, 6);
        list.columns = 1;
        list.stretchWidth = true;
        list.paddingTop = list.paddingBottom = 6;
        frame.list = list;

        var message = ShellLook.LocalizedText(scroll.Node, MessageName, FileChooserFrame.EmptyKey, 32, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1200, 200));
        message.Color = ShellLook.Muted;
        message.RaycastTarget = false;
        frame.message = message.Node.GetComponent<GlobalizationTextComponent>();
        message.Node.SetActive(false);
        frame.spinner = Lumivex.Framework.EventScreenViews.BuildSpinner(scroll.Node, SpinnerName);
        frame.spinner.SetActive(false);

        frame.cancelButton = ShellLook.LocalizedButton(box, CancelName, "filechooser.cancel", new Vector2(-40, 30), new Vector2(280, 76), 32);
        var cancelRect = frame.cancelButton.Node.GetRectTransform();
        cancelRect.AnchorMin = cancelRect.AnchorMax = cancelRect.Pivot = new Vector2(1, 0);
        return root;
    }

    private static FileChooserRow Row(Node parent)
    {
        var background = UIFactory.Image(parent, RowName, RowColor, Vector2.Zero, new Vector2(1400, RowHeight));
        var node = background.Node;
        // Switched off before the row component is added: an Awake run while button is still null
        // would mark the row bound without adding a listener, and its taps would be lost.
        node.SetActive(false);
        var row = node.AddComponent<FileChooserRow>();
        row.button = node.AddComponent<Button>();
        row.button.TargetGraphic = background;
        row.icon = UIFactory.Image(node, "Icon", FileChooserRow.PackageColor, new Vector2(24, 0), new Vector2(36, 36));
        LeftMiddle(row.icon.RectTransform);
        row.icon.RaycastTarget = false;
        row.nameText = UIFactory.Text(node, "Name", string.Empty, 30, TextAnchor.MiddleLeft, new Vector2(84, 0), new Vector2(1040, RowHeight));
        LeftMiddle(row.nameText.RectTransform);
        // On a 1400 wide row the size starts at 1400 - 24 - 220 = 1156, clear of the name, which
        // ends at 84 + 1040 = 1124.
        row.detailText = UIFactory.Text(node, "Detail", string.Empty, 24, TextAnchor.MiddleRight, new Vector2(-24, 0), new Vector2(220, RowHeight));
        var detailRect = row.detailText.RectTransform;
        detailRect.AnchorMin = detailRect.AnchorMax = detailRect.Pivot = new Vector2(1, 0.5f);
        row.detailText.Color = ShellLook.Muted;
        // Passing true includes inactive nodes, needed because the row is off. With the texts out
        // of the way, a tap on them reaches the background, the button's target.
        foreach (var text in node.GetComponentsInChildren<UIText>(true))
        {
            text.SupportRichText = false;
            text.RaycastTarget = false;
        }
        return row;
    }

    /// <summary>
    /// Y grows upwards, so (0, 1) is the top left corner; moving inwards from it takes a positive X
    /// and a negative Y.
    /// </summary>
    private static void TopLeft(RectTransform rt) => rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);

    private static void TopRight(RectTransform rt) => rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);

    private static void LeftMiddle(RectTransform rt) => rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
}
