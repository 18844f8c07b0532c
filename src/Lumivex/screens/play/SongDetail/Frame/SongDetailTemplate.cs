/*
 * Builds the node tree of the song detail frame in code and wires its controls into the components
 * that drive it. Register hands Build to the template registry under Path; Build creates the root
 * with its SongDetailFrame, then calls one builder per area, each storing its controls in the
 * frame's fields. The level panel comes before the action buttons because its
 * SongDetailSelectPartElement receives their nodes, and the mods panel comes before the auto play
 * toggle is passed on. Child order is also drawing order: backdrop, illustration, content, side
 * panels. The small helpers at the end set anchors, pivots, colours and localised labels.
 */
using System.Numerics;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.SongDetail;

/// <summary>The packaged template "Frames/SongDetail", built in code.</summary>
public static class SongDetailTemplate
{
    public const string Path = "Frames/SongDetail";
    public const float EnterSeconds = 0.4f;

    /// <summary>At least the preview stop's 0.5 s wait, so the menu music is back before the frame goes.</summary>
    public const float LeaveSeconds = 0.6f;

    /// <summary>
    /// Lies over the illustration: at alpha 0.72, 28% of the picture's brightness still comes
    /// through behind the text.
    /// </summary>
    private static readonly Color Shade = new(0.03f, 0.035f, 0.05f, 0.72f);
    private static readonly Color PanelShade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Dim = new(0.75f, 0.79f, 0.88f, 1f);

    /// <summary>
    /// Passes Build as a method rather than a finished node, so the registry can run it to get a
    /// tree.
    /// </summary>
    public static NodeTemplate Register() => Templates.Register(Path, Build);

    /// <summary>
    /// The frame component is added first because each builder below writes into its fields. A
    /// control that is created but not assigned there is out of reach for the frame's logic.
    /// </summary>
    public static Node Build()
    {
        var root = new Node("SongDetail");
        root.AddComponent<RectTransform>().Stretch();
        var rootGroup = root.AddComponent<CanvasGroup>();
        var frame = root.AddComponent<SongDetailFrame>();
        frame.previewSource = new AudioSource { Loop = false };
        frame.animator = root.AddComponent<AnimationPlayer>();

        // behind everything: a backdrop that takes every pointer, then the illustration, faded in once the music is there
        var backdrop = root.CreateUIChild("Backdrop");
        backdrop.Stretch();
        backdrop.Node.AddComponent<Image>().Color = new Color(0.05f, 0.055f, 0.08f, 1f);
        var illustration = root.CreateUIChild("BackgroundIllustration");
        illustration.Stretch();
        frame.bgFadeGroup = illustration.Node.AddComponent<CanvasGroup>();
        frame.backgroundImage = illustration.Node.AddComponent<ImageControl>();
        frame.backgroundImage.imageDisplay = ImageDisplayEnum.Crop;
        var shade = illustration.Node.CreateUIChild("Shade");
        shade.Stretch();
        var shadeImage = shade.Node.AddComponent<Image>();
        shadeImage.Color = Shade;
        // The shade covers the whole illustration, so as a raycast target it would catch pointers
        // itself; they are left to the backdrop underneath.
        shadeImage.RaycastTarget = false;

        var content = root.CreateUIChild("Content");
        content.Stretch();
        BuildHeader(content.Node, frame);
        var select = BuildLevelPanel(content.Node, frame);
        BuildButtons(content.Node, frame, select);
        BuildSettingsPanel(root, frame);
        BuildModsPanel(root, frame);
        // The toggle sits in the mods panel, yet the level list decides whether it shows: it is
        // active for a level with a stored row and inactive otherwise. BuildModsPanel must have
        // run, or the field is still null here.
        select.autoPlayToggle = frame.autoPlayToggle!.Node;
        frame.selectPartElement = select;
        frame.downloadPartElement = root.AddComponent<SongDetailDownloadPartElement>();
        // The bar is a child of the content node, so it slides and fades with the rest of the
        // content when the frame enters or leaves.
        frame.downloadPartElement.progressSlider = DownloadBar(content.Node);

        // Both curves run from 0 to 1. The intro starts steep (2.4) and arrives flat, so motion
        // begins fast and settles; the outro mirrors it, starting flat and ending steep.
        frame.introCurve = new AnimationCurve(new Keyframe(0, 0, 0, 2.4f), new Keyframe(1, 1, 0, 0));
        frame.outroCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2.4f, 0));
        AddAnimations(frame, rootGroup, content);
        return root;
    }

    /// <summary>
    /// The group fades the whole frame while the slide moves the content alone, so backdrop and
    /// illustration stay in place. On entering, v = 0 gives alpha 0 and y = -40, v = 0.5 gives 0.5
    /// and -20, and v = 1 gives 1 and 0; leaving runs the same path backwards.
    /// </summary>
    private static void AddAnimations(SongDetailFrame frame, CanvasGroup group, RectTransform content)
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        frame.animator!.AddClip(new AnimationClip(SongDetailFrame.EnterState, EnterSeconds)
            .AddTrack(ease, v => group.Alpha = v)
            .AddTrack(ease, v => content.AnchoredPosition = new Vector2(0, -40 * (1 - v))));
        // the leave clip ends by closing the frame
        frame.animator.AddClip(new AnimationClip(SongDetailFrame.LeaveState, LeaveSeconds)
            .AddTrack(ease, v => group.Alpha = 1 - v)
            .AddTrack(ease, v => content.AnchoredPosition = new Vector2(0, -40 * v))
            .AddTrack(AnimationCurve.Linear(0, 0, 1, 1), v =>
            {
                // The track is linear, so v is the share of LeaveSeconds that has passed: at 0.3 s
                // of 0.6 s it is 0.5 and nothing happens. Changing the clip's length therefore
                // also moves the moment of closing.
                if (v >= 1f)
                    frame.Close();
            }));
    }

    private static void BuildHeader(Node content, SongDetailFrame frame)
    {
        // Once anchored to (0, 1), header positions count from the top left corner, with negative
        // y going down.
        frame.returnButton = LocalisedButton(content, "ReturnButton", "songdetail.back", new Vector2(150, -70), new Vector2(200, 72));
        Anchor(frame.returnButton.Node, new Vector2(0, 1));
        frame.songNameText = UIFactory.Text(content, "SongName", "", 72, TextAnchor.LowerLeft, new Vector2(560, -250), new Vector2(1000, 110));
        Anchor(frame.songNameText.Node, new Vector2(0, 1));
        // A title wider than its 1000 unit box runs on to the right instead of wrapping into a
        // second line.
        frame.songNameText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        frame.composerText = UIFactory.Text(content, "Composer", "", 36, TextAnchor.UpperLeft, new Vector2(560, -330), new Vector2(1000, 56));
        Anchor(frame.composerText.Node, new Vector2(0, 1));
        frame.composerText.Color = Dim;
        // the song's own art lies behind them, often bright (a moon, lanterns)
        frame.songNameText.ShadowColor = frame.composerText.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        frame.songNameText.ShadowOffset = new Vector2(3, -4);
        frame.composerText.ShadowOffset = new Vector2(2, -2);
    }

    /// <summary>
    /// Returns the select part so that BuildButtons can give it the button nodes. Its selector and
    /// scoreboard are assigned here, and it skips either one when null, so a forgotten assignment
    /// shows up as an empty list or board rather than an error.
    /// </summary>
    private static SongDetailSelectPartElement BuildLevelPanel(Node content, SongDetailFrame frame)
    {
        var panel = content.CreateUIChild("LevelPanel");
        panel.AnchorMin = panel.AnchorMax = new Vector2(0, 0);
        panel.Pivot = new Vector2(0, 0);
        panel.SizeDelta = new Vector2(1100, 420);
        panel.AnchoredPosition = new Vector2(60, 60);
        var select = panel.Node.AddComponent<SongDetailSelectPartElement>();

        // the toggle row: one copy of the hidden template per level
        var row = UIFactory.Rect(panel.Node, "levelScrollView", new Vector2(0, 0), new Vector2(1100, 96), new Vector2(0, 1));
        row.Pivot = new Vector2(0, 1);
        var layout = row.Node.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildForceExpandWidth = false;
        // With width and height control off, the buttons keep the template's 210 by 84. Four of
        // them with 16 between take 4 * 210 + 3 * 16 = 888 of the row's 1100.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        var selector = row.Node.AddComponent<DifficultySelector>();
        selector.toggleGroup = row.Node.AddComponent<ToggleGroupEx>();
        selector.itemsControl = row.Node.AddComponent<ItemsControl>();
        // The template hangs under the panel and not under the row, so it is not one of the
        // children the layout group arranges.
        selector.itemsControl.template = ButtonTemplate(panel.Node);
        select.difficultySelector = selector;

        var board = UIFactory.Image(panel.Node, "Scoreboard", new Color(0.1f, 0.11f, 0.16f, 0.85f), new Vector2(0, -130), new Vector2(760, 250));
        Anchor(board.Node, new Vector2(0, 1));
        // With the top left pivot the position is the board's upper left corner: it covers y from
        // -130 to -380, below the 96 high toggle row and inside the 420 high panel.
        board.RectTransform.Pivot = new Vector2(0, 1);
        var caption = UIFactory.Text(board.Node, "BestCaption", "", 28, TextAnchor.MiddleLeft, new Vector2(230, -40), new Vector2(400, 44));
        Anchor(caption.Node, new Vector2(0, 1));
        // Makes x = 230 the text's left edge. Around a centred pivot the 400 wide caption would
        // start at x = 30 and run across the rank image, which spans 35 to 205.
        LeftPivot(caption.Node);
        caption.Color = Dim;
        Localise(caption, "songdetail.best");
        var manager = board.Node.AddComponent<ScoreboardManager>();
        manager.scoreText = UIFactory.Text(board.Node, "scoreText", "", 84, TextAnchor.MiddleLeft, new Vector2(230, -120), new Vector2(520, 100));
        Anchor(manager.scoreText.Node, new Vector2(0, 1));
        LeftPivot(manager.scoreText.Node);
        manager.accText = UIFactory.Text(board.Node, "accText", "", 36, TextAnchor.MiddleLeft, new Vector2(230, -200), new Vector2(400, 50));
        Anchor(manager.accText.Node, new Vector2(0, 1));
        LeftPivot(manager.accText.Node);
        manager.accText.Color = Dim;
        // shown once its badges are loaded (the art does that): a plain square in their place reads as a fault
        manager.rankImage = UIFactory.Image(board.Node, "rankImage", Color.Clear, new Vector2(120, -125), new Vector2(170, 170));
        Anchor(manager.rankImage.Node, new Vector2(0, 1));
        select.scoreboardManager = manager;
        board.Node.AddComponent<SongDetailArt>().scoreboard = manager;
        return select;
    }

    private static DifficultySelectorButton ButtonTemplate(Node parent)
    {
        var button = UIFactory.Button(parent, "DifficultyButton", "", size: new Vector2(210, 84), fontSize: 34);
        // The template itself stays hidden, so a copy has to be activated before it can be seen.
        button.Node.SetActive(false);
        var view = button.Node.AddComponent<DifficultySelectorButton>();
        view.image = button.Image;
        // The argument true includes inactive nodes in the search; the button was switched off
        // just above, so its label would otherwise be missed.
        view.text = button.Node.GetComponentInChildren<UIText>(true);
        var toggle = button.Node.AddComponent<ToggleEx>();
        toggle.button = button;
        toggle.graphic = button.Image;
        toggle.text = view.text;
        toggle.unselectedColor = new Color(1, 1, 1, 0.35f);
        toggle.unselectedTextColor = new Color(1, 1, 1, 0.55f);
        view.toggle = toggle;
        return view;
    }

    private static void BuildButtons(Node content, SongDetailFrame frame, SongDetailSelectPartElement select)
    {
        var bar = content.CreateUIChild("Actions");
        bar.AnchorMin = bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(1, 0);
        bar.SizeDelta = new Vector2(700, 360);
        bar.AnchoredPosition = new Vector2(-60, 60);
        var node = bar.Node;
        frame.playButton = LocalisedButton(node, "PlayButton", "songdetail.play", new Vector2(-200, 70), new Vector2(400, 130), 48);
        AccentLook(frame.playButton);
        // Takes the same place and size as the play button. ButtonStates sets Download to the
        // opposite of Play, so once a level is resolved one of the two shows, without overlap.
        frame.downloadButton = LocalisedButton(node, "DownloadButton", "songdetail.download", new Vector2(-200, 70), new Vector2(400, 130), 44);
        AccentLook(frame.downloadButton);
        frame.settingsButton = LocalisedButton(node, "SettingsButton", "songdetail.settings", new Vector2(-560, 40), new Vector2(260, 72));
        frame.modsButton = LocalisedButton(node, "ModsButton", "songdetail.mods", new Vector2(-560, 130), new Vector2(260, 72));
        frame.infoButton = LocalisedButton(node, "InfoButton", "songdetail.info", new Vector2(-130, 220), new Vector2(260, 72));
        frame.deleteButton = LocalisedButton(node, "DeleteButton", "songdetail.delete", new Vector2(-420, 220), new Vector2(260, 72));
        // Preference and info have no entry in ButtonStates and are left out of the hiding loop
        // below, so they are visible for any selection.
        frame.preferenceButton = LocalisedButton(node, "PreferenceButton", "songdetail.preference", new Vector2(-130, 310), new Vector2(260, 72));
        if (frame.deleteButton.TargetGraphic is Image delete)
            delete.Color = new Color(0.55f, 0.2f, 0.24f, 1f);
        // The positions above are meant from the bar's bottom right corner: play, centred at x =
        // -200 and 400 wide, reaches exactly to the right edge. A button added to the bar needs to
        // join this list too.
        foreach (var button in new[] { frame.playButton, frame.downloadButton, frame.settingsButton, frame.modsButton, frame.infoButton, frame.deleteButton, frame.preferenceButton })
            Anchor(button.Node, new Vector2(1, 0));
        // The select part switches whole nodes on and off, so it gets the nodes while the frame
        // keeps the buttons. It skips a null node, so one left out here would simply stay hidden.
        select.playButton = frame.playButton.Node;
        select.downloadButton = frame.downloadButton.Node;
        select.settingsButton = frame.settingsButton.Node;
        select.modsButton = frame.modsButton.Node;
        select.deleteButton = frame.deleteButton.Node;
        // shown once the selected level is known
        foreach (var button in new[] { frame.playButton, frame.downloadButton, frame.settingsButton, frame.modsButton, frame.deleteButton })
            button.Node.SetActive(false);
    }

    /// <summary>The download bar above the action buttons; hidden until a download is followed.</summary>
    private static Slider DownloadBar(Node content)
    {
        // Spans x from -460 to -60, the same as the play and download buttons, and its lower edge
        // at 428 clears the top of the action bar at 420.
        var bar = UIFactory.Slider(content, "DownloadProgress", 0, 1, 0, new Vector2(-260, 440), new Vector2(400, 24));
        Anchor(bar.Node, new Vector2(1, 0));
        // The slider serves as a display: the player can't drag it, and its handle is hidden.
        bar.Interactable = false;
        bar.HandleRect!.Node.SetActive(false);
        // Hidden twice over, by alpha 0 and by the inactive node, so showing the bar means undoing
        // both.
        bar.Node.AddComponent<CanvasGroup>().Alpha = 0;
        bar.Node.SetActive(false);
        return bar;
    }

    /// <summary>A side panel: a dimmed backdrop that closes it on a click, and the panel at the right edge.</summary>
    private static RectTransform SidePanel(Node root, string name, out CanvasGroup group, out PointerClickHandler back)
    {
        // The holder carries backdrop and panel together, so one fade group and one active flag
        // cover both. The panel is created after the backdrop and lies on top, so a click on the
        // panel does not reach the closing handler.
        var holder = root.CreateUIChild(name + "Group");
        holder.Stretch();
        group = holder.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var backdrop = holder.Node.CreateUIChild(name + "Back");
        backdrop.Stretch();
        backdrop.Node.AddComponent<Image>().Color = PanelShade;
        back = backdrop.Node.AddComponent<PointerClickHandler>();
        var panel = holder.Node.CreateUIChild(name);
        panel.AnchorMin = new Vector2(1, 0);
        panel.AnchorMax = new Vector2(1, 1);
        panel.Pivot = new Vector2(1, 0.5f);
        // The width equals PanelHiddenX and the pivot is on the right edge, so a shift to the
        // right by that same amount puts the panel just out of view. The height of 0 adds nothing
        // to the full height given by the anchors.
        panel.SizeDelta = new Vector2(SongDetailFrame.PanelHiddenX, 0);
        panel.Node.AddComponent<Image>().Color = UIFactory.Panel;
        holder.Node.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Positions count from the panel's top right corner. Headings span x from -637.5 to -37.5; the
    /// offset input and calibrate button share those outer edges with a gap of 20 between them.
    /// </summary>
    private static void BuildSettingsPanel(Node root, SongDetailFrame frame)
    {
        var panel = SidePanel(root, "SettingsPanel", out var group, out var back);
        frame.settingsPanel = panel;
        frame.settingsFadeGroup = group;
        frame.settingsBackPointer = back;
        var node = panel.Node;
        Heading(node, "OffsetCaption", "songdetail.offset", -90);
        frame.offsetInput = UIFactory.InputField(node, "offsetInput", "0", InputContentType.IntegerNumber, new Vector2(-437.5f, -165), new Vector2(400, 72), 34);
        Anchor(frame.offsetInput.Node, new Vector2(1, 1));
        frame.offsetModeButton = LocalisedButton(node, "offsetModeButton", "songdetail.calibrate", new Vector2(-127.5f, -165), new Vector2(180, 72));
        Anchor(frame.offsetModeButton.Node, new Vector2(1, 1));
        Heading(node, "RatioCaption", "songdetail.ratio", -270);
        // A null key takes the fixed label at the same index, so the ratio buttons are a
        // translated text, then "3:2" and "16:9". The empty fixed label belongs to the translated
        // one and goes unused.
        frame.chartRatioToggleGroup = ChoiceRow(node, "chartRatio", -345, ["songdetail.ratio_follow", null, null], ["", "3:2", "16:9"], frame.chartRatioButtons);
        Heading(node, "EffectCaption", "songdetail.effects", -450);
        frame.chartEffectToggleGroup = ChoiceRow(node, "chartEffect", -525,
            ["songdetail.effect_all", "songdetail.effect_no_timed", "songdetail.effect_none"], ["", "", ""], frame.chartEffectButtons);
    }

    private static void BuildModsPanel(Node root, SongDetailFrame frame)
    {
        var panel = SidePanel(root, "ModsPanel", out var group, out var back);
        frame.modsPanel = panel;
        frame.modsFadeGroup = group;
        frame.modsBackPointer = back;
        // laid out like the settings panel: a caption, the choice, and a line on what it does
        Heading(panel.Node, "ModsCaption", "songdetail.mods", -90);
        // Its left edge, -357.5 - 280 = -637.5, lines up with the heading above.
        frame.autoPlayToggle = UIFactory.Toggle(panel.Node, "autoPlayToggle", "", false, null, new Vector2(-357.5f, -160), new Vector2(560, 64), 34);
        Anchor(frame.autoPlayToggle.Node, new Vector2(1, 1));
        Localise(frame.autoPlayToggle.Node.GetComponentInChildren<UIText>(true)!, "songdetail.auto_play");
        var hint = UIFactory.Text(panel.Node, "AutoPlayHint", "", 26, TextAnchor.UpperLeft, new Vector2(-337.5f, -250), new Vector2(600, 100));
        Anchor(hint.Node, new Vector2(1, 1));
        hint.Color = Dim;
        Localise(hint, "songdetail.auto_play_hint");
    }

    /// <summary>Three exclusive choices in template order; the buttons go to the frame's list.</summary>
    private static ToggleGroupEx ChoiceRow(Node panel, string name, float y, string?[] keys, string[] fixedLabels, List<Button> buttons)
    {
        var row = UIFactory.Rect(panel, name + "ToggleGroup", new Vector2(-337.5f, y), new Vector2(600, 72), new Vector2(1, 1));
        var group = row.Node.AddComponent<ToggleGroupEx>();
        // Offsets are -200, 0 and 200 for i = 0, 1 and 2; at 190 wide that leaves gaps of 10
        // within the 600 wide row. A fourth choice would land outside it.
        for (var i = 0; i < keys.Length; i++)
        {
            var button = keys[i] is { } key
                ? LocalisedButton(row.Node, name + "Button" + i, key, new Vector2(-200 + 200 * i, 0), new Vector2(190, 72), 24)
                : UIFactory.Button(row.Node, name + "Button" + i, fixedLabels[i], new Vector2(-200 + 200 * i, 0), new Vector2(190, 72), 24);
            var toggle = button.Node.AddComponent<ToggleEx>();
            toggle.button = button;
            toggle.graphic = button.Image;
            toggle.text = button.Node.GetComponentInChildren<UIText>(true);
            toggle.unselectedColor = new Color(1, 1, 1, 0.35f);
            // Toggle and button are appended in the same pass, so index i means the same choice in
            // the group and in the frame's list. Reordering the keys changes what each index
            // stands for.
            group.presetToggles.Add(toggle);
            buttons.Add(button);
        }
        return group;
    }

    private static void Heading(Node panel, string name, string key, float y)
    {
        var text = UIFactory.Text(panel, name, "", 30, TextAnchor.MiddleLeft, new Vector2(-337.5f, y), new Vector2(600, 48));
        Anchor(text.Node, new Vector2(1, 1));
        text.Color = Dim;
        Localise(text, key);
    }

    /// <summary>
    /// The button is created with an empty label; its text comes from the localisation key placed
    /// on the label node. The label must exist, since Localise uses it without a null check.
    /// </summary>
    private static Button LocalisedButton(Node parent, string name, string key, Vector2 position, Vector2 size, float fontSize = 30)
    {
        var button = UIFactory.Button(parent, name, "", position, size, fontSize);
        Localise(button.Node.GetComponentInChildren<UIText>(true)!, key);
        return button;
    }

    private static void Localise(UIText text, string key) =>
        text.Node.AddComponent<GlobalizationTextComponent>().Set(new GlobalizationKey(key));

    private static void AccentLook(Button button)
    {
        if (button.TargetGraphic is Image image)
            image.Color = new Color(0.2f, 0.5f, 0.8f, 1f);
    }

    /// <summary>
    /// Moves the pivot to the middle of the left edge, so the position marks where the text starts:
    /// the 520 wide score at x = 230 ends at 750, inside the 760 wide board.
    /// </summary>
    private static void LeftPivot(Node node) => node.GetRectTransform().Pivot = new Vector2(0, 0.5f);

    /// <summary>
    /// Puts both anchors on one point, so SizeDelta is the real size and the position is an offset
    /// from that point: (0, 1) is the parent's top left, (1, 0) its bottom right.
    /// </summary>
    private static void Anchor(Node node, Vector2 anchor)
    {
        var rect = node.GetRectTransform();
        rect.AnchorMin = rect.AnchorMax = anchor;
    }
}
