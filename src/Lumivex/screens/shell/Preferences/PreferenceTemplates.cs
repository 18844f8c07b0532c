/*
 * Builds the node trees of three popups that list, choose and edit play preferences. Register
 * binds each path to its builder, and a builder starts with a bare root, adds the frame component,
 * gets a shaded panel from Popup and then fills the frame's public fields with the controls it
 * creates. The two list popups also hand their frame a scroll container and one inactive row to
 * copy. Nothing here reacts to input or loads data: the frame classes do that through the fields
 * set here, so a field left unset reaches them as null.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Preferences;

/// <summary>The templates "Frames/PreferenceList", "Frames/PreferenceChoose" and "Frames/PreferenceFields".</summary>
public static class PreferenceTemplates
{
    public const string ListPath = "Frames/PreferenceList";
    public const string ChoosePath = "Frames/PreferenceChoose";
    public const string FieldsPath = "Frames/PreferenceFields";

    public const float PerfectMinimum = 20;
    /// <summary>
    /// The good window's slider starts at PerfectMinimum plus PreferenceFieldsFrame.MinimumGap, so
    /// raising this value or the gap means checking GoodMaximum too: the largest perfect value plus
    /// the gap has to stay below it.
    /// </summary>
    public const float PerfectMaximum = 200;
    /// <summary>Above the perfect maximum plus the gap, so the good field's clamp always has a range.</summary>
    public const float GoodMaximum = 250;

    private static readonly Color RowColour = new(0.17f, 0.19f, 0.26f, 1f);
    private static readonly Color FieldLabelColour = ShellLook.Muted;

    /// <summary>
    /// Binds the builders themselves, not finished trees. The paths are the lookup keys, so a
    /// builder can change freely as long as its path stays the same.
    /// </summary>
    public static void Register()
    {
        Templates.Register(ListPath, BuildList);
        Templates.Register(ChoosePath, BuildChoose);
        Templates.Register(FieldsPath, BuildFields);
    }

    /// <summary>A full-screen shade that takes the pointers below, and the centred panel.</summary>
    private static Node Popup(Node root, Vector2 size)
    {
        // The root fills its parent first, because the shade is sized from it. The shade goes in
        // before the panel, so the panel is drawn over it.
        root.AddComponent<RectTransform>().Stretch();
        ShellLook.FillImage(root, "Shade", ShellLook.Shade);
        return UIFactory.Image(root, "Panel", ShellLook.Panel, Vector2.Zero, size).Node;
    }

    private static UIText Title(Node panel, string key, float y)
    {
        var title = ShellLook.LocalizedText(panel, "Title", key, 44, TextAnchor.MiddleCenter, new Vector2(0, y), new Vector2(900, 70));
        title.Bold = true;
        return title;
    }

    private static RectTransform Rows(Node panel, Vector2 position, Vector2 size)
    {
        // The frame needs the inner content node, not the scroll view around it, since the row
        // copies have to become children of the part that scrolls.
        UIFactory.ScrollView(panel, "ItemList", position, size, out var content, 10);
        return content;
    }

    /// <summary>An inactive row outside the list, its name at the left; the frames copy it into the list.</summary>
    private static T Row<T>(Node panel, float height) where T : PreferenceRow, new()
    {
        var button = UIFactory.Button(panel, "ItemTemplate", string.Empty, Vector2.Zero, new Vector2(880, height), 32);
        ShellLook.Tint(button, RowColour);
        // Switched off before the row component is added, so the template itself never shows up as
        // an entry. The label search below passes true for the same reason: the label now sits
        // under an inactive node.
        button.Node.SetActive(false);
        var item = button.Node.AddComponent<T>();
        item.button = button;
        item.nameText = button.Node.GetComponentInChildren<UIText>(true)!;
        item.nameText.Alignment = TextAnchor.MiddleLeft;
        // Moves only the left edge of the label, 30 units in from the row's edge. BuildChoose
        // moves the right edge as well, to make room for its columns.
        item.nameText.RectTransform.OffsetMin = new Vector2(30, 0);
        return item;
    }

    public static Node BuildList()
    {
        var root = new Node("PreferenceList");
        var frame = root.AddComponent<PreferenceListFrame>();
        var panel = Popup(root, new Vector2(1000, 820));
        Title(panel, "preference.list_title", 350);
        // The list spans y 290 down to -270, between the title, which ends at 315, and the
        // buttons, which begin at -300. Changing one height means checking the other two.
        frame.itemContainer = Rows(panel, new Vector2(0, 10), new Vector2(920, 560));

        frame.itemTemplate = Row<PreferenceListItem>(panel, 84);

        frame.backButton = ShellLook.LocalizedButton(panel, "BackButton", "preference.back", new Vector2(-220, -340), new Vector2(340, 80));
        frame.addButton = ShellLook.LocalizedButton(panel, "AddButton", "preference.add", new Vector2(220, -340), new Vector2(340, 80));
        ShellLook.Tint(frame.addButton, ShellLook.Accent);
        return root;
    }

    public static Node BuildChoose()
    {
        var root = new Node("PreferenceChoose");
        var frame = root.AddComponent<PreferenceChooseFrame>();
        var panel = Popup(root, new Vector2(1000, 860));
        Title(panel, "preference.choose_title", 370);

        // the column heads over the three window texts of the rows
        var heads = UIFactory.Rect(panel, "Heads", new Vector2(200, 290), new Vector2(480, 44));
        // The heads and the row texts get the same layout group, the same total width of 480 and
        // the same column widths, which keeps each head and its values equally wide.
        Columns(heads.Node);
        foreach (var (name, key) in new[] { ("PerfectHead", "preference.perfect_short"), ("GoodHead", "preference.good_short"), ("BadHead", "preference.bad_short") })
            Column(ShellLook.LocalizedText(heads.Node, name, key, 26, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(160, 44))).Color = FieldLabelColour;

        frame.itemContainer = Rows(panel, new Vector2(0, -10), new Vector2(920, 540));
        var item = Row<PreferenceChooseItem>(panel, 96);
        // Ends the name 500 units before the row's right edge: 480 for the three columns and 20
        // for their margin. In a row 880 wide the name covers 30 to 380 and the columns 380 to
        // 860.
        item.nameText!.RectTransform.OffsetMax = new Vector2(-500, 0);
        var texts = UIFactory.Rect(item.Node, "Texts", new Vector2(-20, 0), new Vector2(480, 96), new Vector2(1, 0.5f));
        // Anchor and pivot both lie at the middle of the right edge, so the x of -20 is the margin
        // to that edge and the columns stay there if the row changes width.
        texts.Pivot = new Vector2(1, 0.5f);
        Columns(texts.Node);
        item.textGroup = texts;
        item.perfectText = Column(UIFactory.Text(texts.Node, "Perfect", string.Empty, 32, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(160, 96)));
        item.goodText = Column(UIFactory.Text(texts.Node, "Good", string.Empty, 32, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(160, 96)));
        item.badText = Column(UIFactory.Text(texts.Node, "Bad", string.Empty, 32, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(160, 96)));
        frame.itemTemplate = item;

        frame.backButton = ShellLook.LocalizedButton(panel, "BackButton", "preference.back", new Vector2(-220, -360), new Vector2(340, 80));
        frame.editButton = ShellLook.LocalizedButton(panel, "EditButton", "preference.edit", new Vector2(220, -360), new Vector2(340, 80));
        return root;
    }

    /// <summary>Every column as wide as the others, whatever its text, so heads and values line up.</summary>
    private static UIText Column(UIText text)
    {
        // Three minimum widths of 160 fill the 480 of the parent exactly, and the equal flexible
        // share splits any extra evenly. The text is returned so that a caller can create, size
        // and assign it in one expression.
        var element = text.Node.AddComponent<LayoutElement>();
        (element.MinWidth, element.PreferredWidth, element.FlexibleWidth) = (160, 160, 1);
        return text;
    }

    private static void Columns(Node node)
    {
        var layout = node.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandWidth = true;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
    }

    public static Node BuildFields()
    {
        var root = new Node("PreferenceFields");
        var frame = root.AddComponent<PreferenceFieldsFrame>();
        var panel = Popup(root, new Vector2(1200, 820));
        frame.titleText = UIFactory.Text(panel, "Title", string.Empty, 44, TextAnchor.MiddleCenter, new Vector2(0, 350), new Vector2(1100, 70));
        frame.titleText.Bold = true;
        // The title starts empty and is filled by the frame. With rich text off, markup characters
        // in it are shown as typed and cannot change its look.
        frame.titleText.SupportRichText = false;

        FieldLabel(panel, "NameLabel", "preference.name", 220);
        // Covers x -180 to 520, the same span as a window row below: its slider runs from -180 to
        // 340 and its number field from 360 to 520.
        frame.nameField = ShellLook.Input(panel, "NameField", string.Empty, InputContentType.Standard, new Vector2(170, 220), new Vector2(700, 72));

        FieldLabel(panel, "PerfectLabel", "preference.perfect", 80);
        (frame.perfectSlider, frame.perfectField) = Window(panel, "Perfect", PerfectMinimum, PerfectMaximum, 80);

        FieldLabel(panel, "GoodLabel", "preference.good", -60);
        (frame.goodSlider, frame.goodField) = Window(panel, "Good", PerfectMinimum + PreferenceFieldsFrame.MinimumGap, GoodMaximum, -60);

        frame.deleteButton = ShellLook.LocalizedButton(panel, "DeleteButton", "preference.delete", new Vector2(-380, -330), new Vector2(320, 80));
        ShellLook.Tint(frame.deleteButton, new Color(0.7f, 0.25f, 0.3f, 1f));
        frame.backButton = ShellLook.LocalizedButton(panel, "BackButton", "preference.back", new Vector2(0, -330), new Vector2(320, 80));
        frame.confirmButton = ShellLook.LocalizedButton(panel, "ConfirmButton", "preference.confirm", new Vector2(380, -330), new Vector2(320, 80));
        ShellLook.Tint(frame.confirmButton, ShellLook.Accent);
        return root;
    }

    private static void FieldLabel(Node panel, string name, string key, float y) =>
        ShellLook.LocalizedText(panel, name, key, 30, TextAnchor.MiddleLeft, new Vector2(-390, y), new Vector2(340, 60)).Color = FieldLabelColour;

    /// <summary>A whole-number slider with a field showing its value.</summary>
    private static (Slider, InputField) Window(Node panel, string name, float min, float max, float y)
    {
        // The slider starts at its minimum and the field starts empty. They are not linked here,
        // so the frame has to keep the pair in step and put in the real values.
        var slider = UIFactory.Slider(panel, name + "Slider", min, max, min, new Vector2(80, y), new Vector2(520, 48));
        slider.WholeNumbers = true;
        var field = ShellLook.Input(panel, name + "Field", string.Empty, InputContentType.IntegerNumber, new Vector2(440, y), new Vector2(160, 64));
        return (slider, field);
    }
}
