/*
 * Builds the main menu's node tree in code and connects its widgets to the components that run it.
 * Register hands Build to the scene catalogue; Build creates two root canvases, then the
 * background, the left and right halves, the switch panel and the music chooser.
 * MainUIStateManager, ThemeView and MainUIManager are created early and passed to the helpers,
 * which store buttons, icons, captions and canvas groups in their fields. The order matters: later
 * sections lie above earlier ones, and the theme manager needs the character pictures that the
 * left half produces.
 */
using System.Numerics;
using Lumivex.Framework;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.MainUI;

/// <summary>
/// "Scenes/MainMenuScene": the 3D background, the character and the user bar on the left, the themed
/// buttons and the recent-play card on the right, and the personalisation layers above, authored closed.
/// </summary>
public static class MainMenuTemplate
{
    public const string SceneName = "Scenes/MainMenuScene";
    public const int RecentPlaySortOrder = 10;

    /// <summary>
    /// Static fields initialise in textual order, so these two must stay above TileBack and
    /// StripBack, which copy them and change only the alpha. Declared below, they would still be
    /// unset when copied.
    /// </summary>
    private static readonly Color ButtonBack = new(0.08f, 0.1f, 0.15f, 0.78f);
    private static readonly Color PanelBack = new(0.05f, 0.06f, 0.1f, 0.92f);
    // the personalisation layers lie over the menu's own texts: their tiles and strips are solid
    private static readonly Color TileBack = ButtonBack with { A = 1f };
    private static readonly Color StripBack = PanelBack with { A = 1f };

    public static void Register() => SceneCatalog.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("MainMenuCanvas");
        scene.AddRoot(canvas.Node);
        var root = canvas.Node;
        // A separate root canvas with its own sort order, 10, so its content is layered
        // independently of the menu canvas. Nothing is placed in it here; MainUIManager receives
        // it through recentPlayCanvas.
        var recentCanvas = UIFactory.CreateCanvas("RecentPlayCanvas", sortOrder: RecentPlaySortOrder);
        scene.AddRoot(recentCanvas.Node);

        BuildBackground(root);
        // These components exist before the sections do, because the helpers below write their
        // widgets straight into the components' fields.
        var states = root.AddComponent<MainUIStateManager>();
        states.enterAnimationCurve = ShellLook.EnterCurve();
        var view = root.AddComponent<ThemeView>();
        var manager = root.AddComponent<MainUIManager>();
        manager.canvas = canvas;
        manager.recentPlayCanvas = recentCanvas;
        manager.stateManager = states;
        // the menu is where the player spends the time between screens: the clean-up, the folder scan
        // on each focus gain and a package dropped on the window work here as in the library
        root.AddComponent<Lumivex.GameUI.Import.LevelImportDetecter>();

        // Left and right share this parent, so mainUiCanvas fades both together while each half
        // keeps a group of its own. The switch panel and the music chooser hang from the root
        // instead and stay visible when the menu fades.
        var menu = ShellLook.Fill(root, "MainUI").Node;
        states.mainUiCanvas = menu.AddComponent<CanvasGroup>();
        BuildLeft(menu, states, out var character, out var tempCharacter, view);
        BuildRight(menu, states, manager, view);

        // Runs after BuildLeft, whose out parameters supply the two character pictures. The theme
        // manager is created inside the panel and is complete only after the next three
        // assignments.
        var themes = BuildSwitchPanel(root, states, manager, view);
        themes.characterImage = character;
        themes.tempCharacterImage = tempCharacter;
        manager.mainUIThemeManager = themes;
        BuildBgm(root, states);
    }

    private static void BuildBackground(Node root)
    {
        var background = FurnitureViews.BuildThemeBackground(ShellLook.Fill(root, "MenuBackground").Node);
        background.Node.AddComponent<RectTransform>().Stretch();
        // Both layer names must exist in the tree that FurnitureViews builds; the lookup result is
        // used without a null check.
        Sky(background.Node.FindFirstChild(ThemeBackground.FirstBackgroundName, true)!, "streaming://Skyboxes/Default.jpg");
        Sky(background.Node.FindFirstChild(ThemeBackground.SecondBackgroundName, true)!, "streaming://Skyboxes/Dusk.jpg");
        var shade = ShellLook.FillImage(root, "Shade", new Color(0, 0, 0, 0.25f));
        // The shade covers the whole screen, so it must not catch presses.
        shade.RaycastTarget = false;
    }

    private static void Sky(Node layer, string uri)
    {
        layer.AddComponent<RectTransform>().Stretch();
        // A flat dark colour fills the layer behind the picture, so there is something to see
        // until the sky has loaded.
        layer.AddComponent<Image>().Color = new Color(0.06f, 0.09f, 0.16f);
        var sky = UIFactory.Rect(layer, "Sky", Vector2.Zero, new Vector2(1920, 1080)).Node.AddComponent<ImageControl>();
        sky.ImageDisplay = ImageDisplayEnum.Crop;
        Fixed(sky, uri);
    }

    private static void BuildLeft(Node menu, MainUIStateManager states, out ImageControl character, out ImageControl tempCharacter, ThemeView view)
    {
        var left = ShellLook.Fill(menu, "Left").Node;
        states.mainUiLeftCanvas = left.AddComponent<CanvasGroup>();
        // Both pictures fill this 640 by 960 frame, and its canvas group, kept as avatarMaterial,
        // fades them as one.
        var avatar = UIFactory.Rect(left, "Character", new Vector2(-470, -40), new Vector2(640, 960));
        states.avatarMaterial = avatar.Node.AddComponent<CanvasGroup>();
        // Created before the main picture so that it lies behind it; the lines below make it a
        // faint copy at 35% opacity, moved 18 to the right and 12 down.
        tempCharacter = Picture(avatar.Node, "TempCharacterImage", Vector2.Zero, new Vector2(640, 960), ImageDisplayEnum.Scale);
        character = Picture(avatar.Node, "CharacterImage", Vector2.Zero, new Vector2(640, 960), ImageDisplayEnum.Scale);
        tempCharacter.ColorTint = new Color(1, 1, 1, 0.35f);
        tempCharacter.Node.LocalPosition = new Vector3(18, -12, 0);

        var bar = FurnitureViews.BuildUserBar(left);
        var rt = bar.Node.GetRectTransform();
        // Anchor and pivot both go to the top left corner before the position is set, so (40, -36)
        // reads as 40 in from the left edge and 36 below the top.
        ShellLook.Anchor(rt, new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(40, -36);
        view.rks = bar.userRaking;
    }

    private static void BuildRight(Node menu, MainUIStateManager states, MainUIManager manager, ThemeView view)
    {
        // Every button made here goes to the manager for its clicks, while the icons, and the
        // captions that are kept, go to the ThemeView so that a theme can restyle them.
        var right = ShellLook.Fill(menu, "Right").Node;
        states.mainUiRightCanvas = right.AddComponent<CanvasGroup>();

        // the top row of small buttons
        manager.settingsButton = Small(right, "SettingsButton", "main.settings", 0, out view.setting, out view.settingText);
        manager.friendsButton = Small(right, "FriendsButton", "main.friends", 1, out view.friends, out view.friendsText);
        manager.communityButton = Small(right, "CommunityButton", "main.community", 2, out view.community, out view.communityText);
        manager.noticeButton = Small(right, "NoticeButton", "main.notice", 3, out view.notice, out view.noticeText);
        // The caption is discarded: the ThemeView gets only the icon of this button, as with the
        // activity button below.
        manager.switchButton = Small(right, "SwitchButton", "main.switch", 4, out view.switchButton, out _);
        // The line sits just under the small buttons, whose lower edge is at 420 - 65 = 355. The
        // offline hint, from 285 to 325, fits between it and the large buttons, which begin at 120
        // + 150 = 270.
        view.separation = UIFactory.Image(right, "Separation", Color.White, new Vector2(430, 340), new Vector2(860, 3));
        view.separation.RaycastTarget = false;

        // The large cards form two columns, from -10 to 510 and from 520 to 800, leaving a gap of
        // 10. Change a width or a centre and its neighbour has to move too.
        manager.singleModeButton = Large(right, "SingleModeButton", "main.single", new Vector2(250, 120), new Vector2(520, 300), 56, out view.single, out view.singleText);
        manager.activityButton = Large(right, "ActivityButton", "main.activity", new Vector2(660, 120), new Vector2(280, 300), 34, out view.extension, out _);

        // Built from a bare Card, since it carries an illustration as well as the icon and caption
        // that Large would lay out.
        var recent = Card(right, "RecentPlayButton", new Vector2(250, -210), new Vector2(520, 330));
        manager.recentPlayButton = recent;
        var illustration = UIFactory.Rect(recent.Node, "RecentIllustration", new Vector2(0, 20), new Vector2(500, 260)).Node.AddComponent<RawImage>();
        illustration.Color = new Color(0.12f, 0.14f, 0.2f, 1f);
        illustration.RaycastTarget = false;
        manager.recentIllustrationImage = illustration;
        view.recent = Picture(recent.Node, "RecentIcon", new Vector2(-220, -132), new Vector2(56, 56), ImageDisplayEnum.Scale);
        view.recentText = Label(recent.Node, "RecentText", "main.recent", 30, new Vector2(30, -132), new Vector2(400, 50));

        manager.multiPlayButton = Large(right, "MultiPlayButton", "main.multi", new Vector2(660, -210), new Vector2(280, 330), 34, out view.multi, out view.multiText);
        manager.exitButton = Large(right, "ExitButton", "main.logout", new Vector2(745, -440), new Vector2(240, 80), 28, out view.logout, out view.logoutText, iconSize: 52);

        // offline the two community buttons take no press: they say so, and look it
        var offline = Label(right, "CommunityOfflineHint", "main.community_offline", 26, new Vector2(430, 305), new Vector2(860, 40), TextAnchor.MiddleCenter);
        offline.Color = ShellLook.Muted;
        offline.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        offline.ShadowOffset = new Vector2(2, -2);
        // The component sits on the right half and not on the hint itself: once the hint is
        // inactive its own components get no updates, so it could not switch itself on again.
        var hint = right.AddComponent<UnavailableHint>();
        hint.hint = offline.Node;
        hint.buttons = [manager.communityButton, manager.activityButton];
    }

    /// <summary>Shows its hint and fades its buttons while they take no press.</summary>
    private sealed class UnavailableHint : Component
    {
        public Node? hint;
        public Button?[] buttons = [];

        /// <summary>
        /// Polls the buttons each frame, so whoever changes Interactable need not notify anyone.
        /// One button that takes no press is enough to show the hint; null entries are skipped, and
        /// with no buttons the hint is hidden.
        /// </summary>
        protected override void LateUpdate()
        {
            var off = false;
            foreach (var button in buttons)
            {
                if (button == null)
                    continue;
                // Card adds no canvas group, so the first pass creates one and later passes find
                // it. The group fades the icon and caption along with the back.
                var group = button.Node.GetComponent<CanvasGroup>() ?? button.Node.AddComponent<CanvasGroup>();
                group.Alpha = button.Interactable ? 1f : 0.45f;
                off |= !button.Interactable;
            }
            // The comparison limits SetActive to the frames in which the state really changes.
            if (hint != null && hint.ActiveSelf != off)
                hint.SetActive(off);
        }
    }

    private static Button Card(Node parent, string name, Vector2 position, Vector2 size)
    {
        // One image serves as the card's visible back and as the button's target graphic, so the
        // button's visual feedback applies to the whole card.
        var back = UIFactory.Image(parent, name, ButtonBack, position, size);
        var button = back.Node.AddComponent<Button>();
        button.TargetGraphic = back;
        return button;
    }

    /// <summary>A square button of the top row: icon and caption.</summary>
    private static Button Small(Node parent, string name, string key, int index, out ImageControl? icon, out UIText? text)
    {
        // The centres are 170 apart and the buttons 150 wide, which leaves gaps of 20: index 0
        // lies at x = 90 and index 4 at 770, so a row of five is centred on 430, like the
        // separator.
        var button = Card(parent, name, new Vector2(90 + index * 170, 420), new Vector2(150, 130));
        icon = Picture(button.Node, "Icon", new Vector2(0, 16), new Vector2(72, 72), ImageDisplayEnum.Scale);
        text = Label(button.Node, "Text", key, 22, new Vector2(0, -44), new Vector2(150, 30), TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>A large button: icon on the left, caption beside it.</summary>
    private static Button Large(Node parent, string name, string key, Vector2 position, Vector2 size, float fontSize,
        out ImageControl? icon, out UIText? text, float iconSize = 120)
    {
        var button = Card(parent, name, position, size);
        // Above a height of 200 the icon stands over the caption, otherwise beside it. The
        // 300-high single-mode card puts its caption at y = -150 + 50 = -100. The exit button, 240
        // by 80 with a 52 icon, puts the icon at x = -120 + 26 + 14 = -80 and the caption at x =
        // 36 with a width of 168.
        var tall = size.Y > 200;
        icon = Picture(button.Node, "Icon", tall ? new Vector2(0, 40) : new Vector2(-size.X / 2 + iconSize / 2 + 14, 0), new Vector2(iconSize, iconSize), ImageDisplayEnum.Scale);
        text = tall
            ? Label(button.Node, "Text", key, fontSize, new Vector2(0, -size.Y / 2 + 50), new Vector2(size.X, fontSize + 16), TextAnchor.MiddleCenter)
            : Label(button.Node, "Text", key, fontSize, new Vector2(iconSize / 2 + 10, 0), new Vector2(size.X - iconSize - 20, fontSize + 16), TextAnchor.MiddleCenter);
        return button;
    }

    private static ImageControl Picture(Node parent, string name, Vector2 position, Vector2 size, ImageDisplayEnum display)
    {
        var control = UIFactory.Rect(parent, name, position, size).Node.AddComponent<ImageControl>();
        control.ImageDisplay = display;
        return control;
    }

    /// <summary>A picture of the scene itself, loaded when its object is first shown.</summary>
    private static void Fixed(ImageControl control, string uri) => control.Node.AddComponent(new FixedPicture { uri = uri });

    private sealed class FixedPicture : Component
    {
        /// <summary>
        /// Set by the object initialiser in Fixed, before the component is attached to its node, so
        /// OnEnable finds the address already in place.
        /// </summary>
        public string uri = string.Empty;

        /// <summary>
        /// Expects an ImageControl on the same node, and runs again each time the node is enabled.
        /// </summary>
        protected override void OnEnable() => ThemeView.Show(Node.GetComponent<ImageControl>(), uri);
    }

    private static UIText Label(Node parent, string name, string key, float fontSize, Vector2 position, Vector2 size, TextAnchor anchor = TextAnchor.MiddleLeft) =>
        ShellLook.LocalizedText(parent, name, key, fontSize, anchor, position, size);

    /// <summary>The switch panel: the close area, the list of the four kinds and three of the choosers.</summary>
    private static MainUIThemeManager BuildSwitchPanel(Node root, MainUIStateManager states, MainUIManager manager, ThemeView view)
    {
        var panel = ShellLook.Fill(root, "SwitchPanel").Node;
        states.switchCanvas = panel.AddComponent<CanvasGroup>();
        // The panel begins invisible; the state manager holds its group and can fade everything
        // under it at once.
        states.switchCanvas.Alpha = 0f;
        var close = ShellLook.FillImage(panel, "SwitchBackground", new Color(0, 0, 0, 0.8f));
        states.switchBackground = close.Node.AddComponent<CanvasGroup>();
        // A zero alpha alone would leave a full-screen area in front of the menu that still
        // catches presses, so blocking is off while the panel is closed.
        states.switchBackground.BlocksRaycasts = false;
        manager.switchCloseButton = close.Node.AddComponent<PointerClickHandler>();

        var list = UIFactory.Rect(panel, "SwitchList", new Vector2(0, 0), new Vector2(1400, 360));
        // The state manager gets both the node, to switch the list on and off, and its group, to
        // fade it. The other choosers are handed over as the same pair.
        states.listFragment = list.Node;
        states.listCanvas = list.Node.AddComponent<CanvasGroup>();
        states.listCanvas.Alpha = 0f;
        // Kind returns nothing and no reference to these buttons is stored here, so code that
        // needs them has to find them in the tree, and the node names should be kept stable.
        Kind(list.Node, "characterSwitch", "main.switch_character", "streaming://Characters/char_mira/avatar.png", 0);
        Kind(list.Node, "sceneSwitch", "main.switch_scene", "streaming://Backgrounds/default/avatar.png", 1);
        Kind(list.Node, "themeSwitch", "main.switch_theme", "streaming://Themes/theme_default/avatar.png", 2);
        Kind(list.Node, "bgmSwitch", "main.switch_bgm", "streaming://Music/bgm_daybreak/avatar.png", 3);
        list.Node.SetActive(false);

        var character = Chooser<CharacterChoosePanel>(panel, "CharacterChoose", "main.switch_character", new Vector2(0, -60));
        states.characterChoosingFragment = character.Node;
        states.characterChoosingCanvas = character.Node.GetComponent<CanvasGroup>();
        // Placed to the left of the centre, from x = -770 to -350, with a group of its own so that
        // it can fade separately from the chooser, which contains it.
        var preview = UIFactory.Rect(character.Node, "CharacterPreview", new Vector2(-560, 0), new Vector2(420, 630));
        states.characterPreview = preview.Node.AddComponent<CanvasGroup>();
        states.characterPreview.Alpha = 0f;

        var scene = Chooser<BackgroundSceneChoosePanel>(panel, "BackgroundScene", "main.switch_scene", new Vector2(0, -300));
        states.backgroundSceneFragment = scene.Node;
        states.backgroundSceneCanvas = scene.Node.GetComponent<CanvasGroup>();
        // Parented to the root and not to the panel, so the panel's fade does not affect it, and
        // created after the panel so that it lies above it. It starts fully transparent and lets
        // presses through.
        var cover = ShellLook.FillImage(root, "SceneCover", new Color(0, 0, 0, 0));
        cover.RaycastTarget = false;
        scene.cover = cover;

        var theme = Chooser<ThemeChoosePanel>(panel, "Theme", "main.switch_theme", new Vector2(0, -300));
        states.themeFragment = theme.Node;
        states.themeCanvas = theme.Node.GetComponent<CanvasGroup>();
        theme._themeView = view;
        // The clip takes its name from the panel's own constant, so the panel can refer to it
        // without a second copy of the string. SwitchAnimation needs the row that Chooser has just
        // made.
        theme.switchAnim = SwitchAnimation(theme.Node, ThemeChoosePanel.SwitchStateName, 0.75f);
        BuildThemePreview(theme.Node, states, view);

        // Added when the three choosers already exist beneath the panel. Its picture fields are
        // still empty at this point and are filled by Build.
        var manager2 = panel.AddComponent<MainUIThemeManager>();
        return manager2;
    }

    private static void Kind(Node list, string name, string key, string avatar, int index)
    {
        // Four buttons at x = -525, -175, 175 and 525: each is 320 wide with a gap of 30, so the
        // row runs from -685 to 685 inside the 1400-wide list. A fifth kind would not fit without
        // new spacing.
        var button = Card(list, name, new Vector2(-525 + index * 350, 0), new Vector2(320, 340));
        ShellLook.Tint(button, TileBack);
        Fixed(Picture(button.Node, "Avatar", new Vector2(0, 30), new Vector2(220, 220), ImageDisplayEnum.Crop), avatar);
        Label(button.Node, "Text", key, 32, new Vector2(0, -134), new Vector2(320, 50), TextAnchor.MiddleCenter);
        // Starts without taking presses, in keeping with the closed list; whatever opens the list
        // has to enable it.
        button.Interactable = false;
    }

    /// <summary>A chooser: its back area, a caption, the item row, the chosen mark and the (hidden) item template.</summary>
    private static TPanel Chooser<TPanel>(Node parent, string name, string key, Vector2 rowPosition)
        where TPanel : Component, new()
    {
        var node = ShellLook.Fill(parent, name).Node;
        // Closed in two ways: transparent here, so that a fade can begin from zero, and inactive
        // at the end of the method.
        node.AddComponent<CanvasGroup>().Alpha = 0f;
        // An almost invisible full-screen area that receives clicks beside the items. It is
        // created first so that the strip and the items lie over it.
        var back = ShellLook.FillImage(node, "Background", new Color(0, 0, 0, 0.01f));
        back.Node.AddComponent<PointerClickHandler>();
        var strip = UIFactory.Image(node, "Strip", StripBack, rowPosition, new Vector2(1920, 300));
        // With the strip out of the way, a press between two items reaches the back area beneath.
        strip.RaycastTarget = false;
        // Caption and hint are placed relative to the row, so they follow whichever position the
        // caller gives. The strip reaches 150 above the row's centre and the caption starts at 190
        // - 30 = 160, just clear of it.
        Label(node, "Caption", key, 40, rowPosition + new Vector2(-640, 190), new Vector2(600, 60));
        Label(node, "BackHint", "main.switch_back", 24, rowPosition + new Vector2(640, 190), new Vector2(600, 40), TextAnchor.MiddleRight).Color = ShellLook.Muted;
        var content = UIFactory.Rect(node, "Content", rowPosition, new Vector2(1800, 280));
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        // The cell matches the size of the item template. Seven items take 7 * 230 + 6 * 24 = 1754
        // of the 1800 available; an eighth would need 2008 and exceed the row's width.
        grid.CellSize = new Vector2(230, 270);
        grid.Spacing = new Vector2(24, 0);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        // The mark and the item template are children of the chooser and not of Content, so the
        // grid layout gives them no cell.
        var mark = UIFactory.Image(node, "ChosenMark", ShellLook.Accent, new Vector2(0, -128), new Vector2(200, 8));
        mark.RaycastTarget = false;

        var item = ItemTemplate(node);
        var panel = node.AddComponent<TPanel>();
        SetTemplate(panel, item);
        // Done last, when the children, the panel component and its template are all in place.
        node.SetActive(false);
        return panel;
    }

    private static void SetTemplate(Component panel, ThemeChoiceItem item)
    {
        // TPanel is known only as a Component, and itemTemplate belongs to a generic base with a
        // different type argument per kind, so each kind is matched separately. A panel of another
        // kind passes through without a template: a new chooser type needs its own case.
        switch (panel)
        {
            case ThemeItemChoosePanel<Lumivex.Data.CharacterInformation> p: p.itemTemplate = item; break;
            case ThemeItemChoosePanel<Lumivex.Data.BackgroundSceneInformation> p: p.itemTemplate = item; break;
            case ThemeItemChoosePanel<Lumivex.Data.ThemeInformation> p: p.itemTemplate = item; break;
            case ThemeItemChoosePanel<Lumivex.Data.BGMInformation> p: p.itemTemplate = item; break;
        }
    }

    private static ThemeChoiceItem ItemTemplate(Node parent)
    {
        var back = UIFactory.Image(parent, "ItemTemplate", TileBack, Vector2.Zero, new Vector2(230, 270));
        var item = back.Node.AddComponent<ThemeChoiceItem>();
        item.button = back.Node.AddComponent<Button>();
        item.button.TargetGraphic = back;
        item.avatarImage = Picture(back.Node, "Avatar", new Vector2(0, 30), new Vector2(190, 190), ImageDisplayEnum.Crop);
        // Name and author stay empty in the template; they are to be filled for the individual
        // item.
        item.nameText = UIFactory.Text(back.Node, "Name", string.Empty, 26, TextAnchor.MiddleCenter, new Vector2(0, -88), new Vector2(220, 34));
        item.authorText = UIFactory.Text(back.Node, "Author", string.Empty, 18, TextAnchor.MiddleCenter, new Vector2(0, -116), new Vector2(220, 24));
        item.authorText.Color = ShellLook.Muted;
        // Inactive, so the template itself is not shown as an item.
        back.Node.SetActive(false);
        return item;
    }

    /// <summary>The switch animation: a short pulse of the chooser's row; its end is what the guards wait for.</summary>
    private static AnimationPlayer SwitchAnimation(Node node, string name, float seconds)
    {
        var player = node.AddComponent<AnimationPlayer>();
        // Relies on the node name that Chooser gives the item row; renaming it there makes this
        // lookup fail.
        var content = node.FindFirstChild("Content", true)!;
        // The scale dips from 1 to 0.92 and its last key returns it to 1, so the row is not left
        // shrunken. Only width and height are scaled.
        player.AddClip(new AnimationClip(name, seconds).AddTrack(
            new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.4f, 0.92f), new Keyframe(1, 1)),
            v => content.LocalScale = new Vector3(v, v, 1)));
        return player;
    }

    /// <summary>The theme preview (new theme) beside the previous preview (old theme) above the theme row.</summary>
    private static void BuildThemePreview(Node theme, MainUIStateManager states, ThemeView view)
    {
        var preview = UIFactory.Rect(theme, "ThemePreview", new Vector2(330, 180), new Vector2(900, 200));
        // The new theme's preview starts transparent and is faded by the state manager. The
        // previous one below has a fixed alpha of 0.6 and is not handed to the state manager.
        states.themePreview = preview.Node.AddComponent<CanvasGroup>();
        states.themePreview.Alpha = 0f;
        // The assignments below depend on the order of the names in PreviewCards: icons 0 to 5 are
        // setting, friends, community, notice, switch and extension, and texts 0 to 3 belong to
        // the first four.
        var shown = PreviewCards(preview.Node, "Preview", 1f);
        (view.previewSetting, view.previewFriends, view.previewCommunity, view.previewNotice, view.previewSwitch, view.previewExtension) =
            (shown.Icons[0], shown.Icons[1], shown.Icons[2], shown.Icons[3], shown.Icons[4], shown.Icons[5]);
        (view.previewSettingText, view.previewFriendsText, view.previewCommunityText, view.previewNoticeText) =
            (shown.Texts[0], shown.Texts[1], shown.Texts[2], shown.Texts[3]);

        var previous = UIFactory.Rect(theme, "PreviousPreview", new Vector2(-700, 180), new Vector2(460, 200));
        previous.Node.AddComponent<CanvasGroup>().Alpha = 0.6f;
        var old = PreviewCards(previous.Node, "Previous", 0.65f);
        (view.previousPreviewSetting, view.previousPreviewFriends, view.previousPreviewCommunity, view.previousPreviewNotice,
            view.previousPreviewSwitchButton, view.previousPreviewExtension) = (old.Icons[0], old.Icons[1], old.Icons[2], old.Icons[3], old.Icons[4], old.Icons[5]);
        (view.previousPreviewSettingText, view.previousPreviewFriendsText, view.previousPreviewCommunityText, view.previousPreviewNoticeText) =
            (old.Texts[0], old.Texts[1], old.Texts[2], old.Texts[3]);
    }

    /// <summary>Six small cards in a row (setting, friends, community, notice with captions; switch, extension without).</summary>
    private static (ImageControl[] Icons, UIText[] Texts) PreviewCards(Node parent, string prefix, float scale)
    {
        // The two arrays run in parallel by index. There are fewer keys than names, so the last
        // two cards get no caption and the returned Texts array is shorter than Icons. Inserting a
        // name shifts the indices that BuildThemePreview reads.
        var names = new[] { "Setting", "Friends", "Community", "Notice", "Switch", "Extension" };
        var keys = new[] { "main.settings", "main.friends", "main.community", "main.notice" };
        var icons = new ImageControl[names.Length];
        var texts = new UIText[keys.Length];
        var step = 150 * scale;
        for (var i = 0; i < names.Length; i++)
        {
            // The half step centres an even number of cards. At scale 1 the step is 150, so card 0
            // lies at -300 - 75 = -375 and card 5 at 450 - 75 = 375, with gaps of 10 between cards
            // 140 wide.
            var card = UIFactory.Image(parent, prefix + names[i], ButtonBack, new Vector2((i - 2) * step - step / 2, 0), new Vector2(140, 130) * scale);
            card.RaycastTarget = false;
            if (i < keys.Length)
                texts[i] = Label(card.Node, "Text", keys[i], 20 * scale, new Vector2(0, -44 * scale), new Vector2(140, 28) * scale, TextAnchor.MiddleCenter);
            icons[i] = Picture(card.Node, "Icon", new Vector2(0, 14 * scale), new Vector2(64, 64) * scale, ImageDisplayEnum.Scale);
        }
        return (icons, texts);
    }

    /// <summary>The menu-music chooser (below the root canvas) and its player strip.</summary>
    private static void BuildBgm(Node root, MainUIStateManager states)
    {
        // Built under the root and not under the switch panel, so the panel's group has no effect
        // on its opacity.
        var bgm = Chooser<BGMChoosePanel>(root, "BGM", "main.switch_bgm", new Vector2(0, -300));
        states.bgmFragment = bgm.Node;
        states.bgmCanvas = bgm.Node.GetComponent<CanvasGroup>();
        bgm.switchAnim = SwitchAnimation(bgm.Node, BGMChoosePanel.SwitchStateName, 0.9f);

        // A sibling of the chooser and not its child, so hiding the chooser leaves it alone and
        // the state manager gets it as a fragment of its own. It covers y = 100 to 400, well above
        // the chooser's strip, which ends at -150.
        var player = UIFactory.Image(root, "Player", PanelBack, new Vector2(0, 250), new Vector2(1100, 300));
        player.RaycastTarget = false;
        states.playerFragment = player.Node;
        // The chooser panel owns these references although the widgets lie outside its node, so it
        // can update the player while a different node controls their visibility.
        bgm.cover = Picture(player.Node, "Cover", new Vector2(-410, 0), new Vector2(240, 240), ImageDisplayEnum.Crop);
        bgm.title = UIFactory.Text(player.Node, "Title", string.Empty, 48, TextAnchor.MiddleLeft, new Vector2(120, 90), new Vector2(760, 64));
        bgm.composer = UIFactory.Text(player.Node, "Composer", string.Empty, 28, TextAnchor.MiddleLeft, new Vector2(120, 36), new Vector2(760, 40));
        bgm.illustrator = UIFactory.Text(player.Node, "Illustrator", string.Empty, 24, TextAnchor.MiddleLeft, new Vector2(120, -4), new Vector2(760, 36));
        bgm.illustrator.Color = ShellLook.Muted;
        bgm.progressSlider = UIFactory.Slider(player.Node, "Progress", 0, 1, 0, new Vector2(120, -64), new Vector2(760, 16));
        // The slider only displays progress, as a fraction from 0 to 1; the player cannot drag it
        // to seek.
        bgm.progressSlider.Interactable = false;
        bgm.progresssText = UIFactory.Text(player.Node, "ProgressText", "00:00 / 00:00", 26, TextAnchor.MiddleRight, new Vector2(120, -100), new Vector2(760, 36));
        bgm.musicLinkButton = ShellLook.LocalizedButton(player.Node, "MusicLinkButton", "main.music_link", new Vector2(-410, -134), new Vector2(240, 44), 22);
        // Switched off once its children are built, so the menu opens without the player strip.
        player.Node.SetActive(false);
    }
}
