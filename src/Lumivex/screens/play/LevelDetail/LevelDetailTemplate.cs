/*
 * Builds the level detail popup's node tree and connects it to the frame, the state manager and
 * the leaderboard grid. Build makes the root, backdrop and panel, then BuildInfo and BuildRanks
 * add the tab contents and store their nodes in public fields of those components. Captions get
 * localisation keys, while values stay empty for the frame to write. The starting alphas and input
 * flags must match the description tab, because nothing applies that state at the start.
 */
using System.Numerics;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.LevelDetail;

/// <summary>The packaged template "Frames/LevelDetail", built in code.</summary>
public static class LevelDetailTemplate
{
    public const string Path = "Frames/LevelDetail";
    public const float LeaveSeconds = 0.3f;
    public static readonly Vector2 PanelSize = new(1500, 880);

    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Dim = new(0.75f, 0.79f, 0.88f, 1f);
    private static readonly Color Box = new(0.1f, 0.11f, 0.16f, 1f);

    /// <summary>
    /// Same order as LevelDetailFrame.Ratings, because captions, values and radar axes are matched
    /// by index alone.
    /// </summary>
    private static readonly string[] AxisKeys =
        ["leveldetail.creativity", "leveldetail.visual", "leveldetail.gameplay", "leveldetail.arrangement", "leveldetail.impression", "leveldetail.concord"];

    public static NodeTemplate Register() => Templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node("LevelDetail");
        root.AddComponent<RectTransform>().Stretch();
        // Fades the whole popup, backdrop included, when leaving. The panel has a group of its own
        // for the opening fade.
        var rootGroup = root.AddComponent<CanvasGroup>();
        var frame = root.AddComponent<LevelDetailFrame>();
        frame.animator = root.AddComponent<AnimationPlayer>();

        var backdrop = root.CreateUIChild("Backdrop");
        backdrop.Stretch();
        backdrop.Node.AddComponent<Image>().Color = Shade;

        var main = UIFactory.Image(root, "MainContent", UIFactory.Panel, Vector2.Zero, PanelSize);
        frame.mainContent = main.RectTransform;
        frame.mainCanvasGroup = main.Node.AddComponent<CanvasGroup>();
        // The panel starts invisible, and the frame's ConfigureView fades it in to 1.
        frame.mainCanvasGroup.Alpha = 0;
        var content = main.Node;

        var back = UIFactory.Button(content, "ReturnButton", "", new Vector2(-640, 390), new Vector2(180, 64), 28);
        Localise(back.Node.GetComponentInChildren<UIText>(true)!, "songdetail.back");
        // The frame listens to this handler's trigger and not to the button's own OnClick, so both
        // components are needed on the node.
        frame.returnButton = back.Node.AddComponent<PointerClickHandler>();
        frame.difficultyText = Label(content, "difficultyText", 48, new Vector2(-720, 300), new Vector2(440, 64));
        frame.charterText = Label(content, "charterText", 30, new Vector2(-720, 240), new Vector2(440, 48));
        frame.illustratorText = Label(content, "illustratorText", 30, new Vector2(-720, 190), new Vector2(440, 48));
        frame.illustratorText.Color = Dim;

        frame.infoTabButton = TabButton(content, "infoTabButton", "leveldetail.info", new Vector2(-100, 390));
        frame.ranksTabButton = TabButton(content, "ranksTabButton", "leveldetail.ranks", new Vector2(140, 390));

        var states = root.AddComponent<LevelDetailFrameStateManager>();
        states.animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        BuildInfo(content, frame, states);
        BuildRanks(content, frame, states);
        frame.stateManager = states;

        // The opening curve leaves 0 steeply and arrives flat, so the panel starts fast and
        // settles; the leaving curve below is its mirror, slow at first and fastest at the end.
        frame.introCurve = new AnimationCurve(new Keyframe(0, 0, 0, 2.4f), new Keyframe(1, 1, 0, 0));
        frame.outroCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2.4f, 0));
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // the leave clip ends by closing the frame
        frame.animator.AddClip(new AnimationClip(LevelDetailFrame.LeaveState, LeaveSeconds)
            .AddTrack(ease, v => rootGroup.Alpha = 1 - v)
            .AddTrack(AnimationCurve.Linear(0, 0, 1, 1), v =>
            {
                // This track is linear and reaches 1 only when the clip ends, 0.3 s in, so the
                // frame is not closed before its fade is complete.
                if (v >= 1f)
                    frame.Close();
            }));
        return root;
    }

    private static void BuildInfo(Node content, LevelDetailFrame frame, LevelDetailFrameStateManager states)
    {
        // starts in the description look: the tab animator does not apply its first state
        var info = Canvas(content, "infoCanvas", 1f);
        states.infoCanvas = info.group;
        var data = info.node.CreateUIChild("chartInfoData");
        data.Stretch();
        states.chartInfoData = data.Node;
        // The order decides which frame field each row feeds in the assignment after the loop:
        // index 2, the score caption, belongs to ratingText. A row moved here must be moved there
        // as well.
        var captions = new[] { "leveldetail.notes", "leveldetail.plays", "leveldetail.score", "leveldetail.likes", "leveldetail.updated" };
        var values = new UIText[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            // Rows go down in steps of 80, from 100 to -220 for the fifth; at 48 high, they leave
            // gaps of 32.
            var y = 100 - 80 * i;
            var caption = Label(data.Node, "Caption" + i, 26, new Vector2(-720, y), new Vector2(200, 48));
            caption.Color = Dim;
            Localise(caption, captions[i]);
            values[i] = Label(data.Node, "Value" + i, 32, new Vector2(-520, y), new Vector2(260, 48));
        }
        (frame.noteCountText, frame.playCountText, frame.ratingText, frame.likeCountText, frame.updateTimeText) =
            (values[0], values[1], values[2], values[3], values[4]);
        // Lies over the same column as chartInfoData. The Network state shows one of the two at a
        // time.
        var offline = Label(info.node, "chartInfoOfflineShow", 28, new Vector2(-720, 60), new Vector2(440, 120));
        // wraps in the left column: the information panel on the right starts just past it
        offline.HorizontalOverflow = HorizontalWrapMode.Wrap;
        offline.Color = Dim;
        Localise(offline, "leveldetail.offline");
        states.chartInfoOfflineShow = offline.Node;

        // Both buttons are children of infoCanvas, so they fade and stop taking clicks together
        // with it on the leaderboard tab.
        frame.infoBioButton = TabButton(info.node, "infoBioButton", "leveldetail.bio", new Vector2(-100, 300));
        frame.infoRatingButton = TabButton(info.node, "infoRatingButton", "leveldetail.rating", new Vector2(140, 300));

        // Description and rating canvases fill the same area inside infoCanvas. They start at
        // alpha 1 and 0, the values Shown gives for InfoBio.
        var bio = Canvas(info.node, "chartBioCanvas", 1f);
        states.chartBioCanvas = bio.group;
        var bioBox = UIFactory.Image(bio.node, "ChartBioBox", Box, new Vector2(220, -60), new Vector2(960, 600));
        // 60 narrower and 40 lower than its box, which leaves margins of 30 at the sides and 20
        // above and below.
        frame.chartBioText = UIFactory.Text(bioBox.Node, "chartBioText", "", 30, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(900, 560));

        var rating = Canvas(info.node, "chartRatingCanvas", 0f);
        states.chartRatingCanvas = rating.group;
        var radarNode = rating.node.CreateUIChild("radarChartRenderer");
        radarNode.SizeDelta = new Vector2(560, 560);
        radarNode.AnchoredPosition = new Vector2(60, -60);
        var radar = radarNode.Node.AddComponent<RadarChartRenderer>();
        radar.chartRadius = 240;
        radar.fillColor = new Color(0.3f, 0.6f, 1f, 0.45f);
        radar.lineColor = new Color(0.45f, 0.75f, 1f, 1f);
        radar.lineWidth = 4;
        radar.circleRadius = 9;
        // The radar is only drawn, so it should not take pointers from what lies around it.
        radar.RaycastTarget = false;
        frame.radarChartRenderer = radar;
        // The loop also indexes AxisKeys, and the assignment after it reads entries 0 to 5, so a
        // change in the number of axes has to be made in all three places.
        var texts = new UIText[RadarChartRenderer.Axes];
        for (var i = 0; i < texts.Length; i++)
        {
            // Six rows from 160 down to -220. A caption starts at x 380 and is 220 wide, so its
            // value begins right where it ends, at 600.
            var y = 160 - 76 * i;
            var caption = Label(rating.node, "AxisCaption" + i, 26, new Vector2(380, y), new Vector2(220, 44));
            caption.Color = Dim;
            Localise(caption, AxisKeys[i]);
            texts[i] = Label(rating.node, "AxisValue" + i, 32, new Vector2(600, y), new Vector2(110, 44));
        }
        (frame.creativityRatingText, frame.visualRatingText, frame.gameplayRatingText,
            frame.arrangementRatingText, frame.impressionRatingText, frame.concordRatingText) = (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);
    }

    private static void BuildRanks(Node content, LevelDetailFrame frame, LevelDetailFrameStateManager states)
    {
        var ranks = Canvas(content, "ranksCanvas", 0f);
        states.ranksCanvas = ranks.group;
        var scroll = UIFactory.ScrollView(ranks.node, "ranksData", new Vector2(220, -40), new Vector2(980, 700), out var list);
        // the grid places its cells itself
        Node.DestroyImmediate(list.Node.GetComponent<VerticalLayoutGroup>());
        Node.DestroyImmediate(list.Node.GetComponent<ContentSizeFitter>());
        states.ranksData = scroll.Node;
        // Kept inactive while the grid and the view are added and given their fields, so that
        // neither wakes up without its scroll view or cell template.
        scroll.Node.SetActive(false);
        var cell = CellTemplate(ranks.node);
        var grid = scroll.Node.AddComponent<RecyclingScrollList>();
        grid.scrollRect = scroll;
        grid.template = cell;
        grid.cellSize = new Vector2(476, 150);
        grid.spacing = new Vector2(12, 12);
        // Two cells of 476 and one gap of 12 take 964 of the 980 width, so they fit at their own
        // size without stretching.
        grid.columns = 2;
        grid.stretchWidth = false;
        var view = scroll.Node.AddComponent<UserRankGridView>();
        view.list = grid;
        view.cellTemplate = cell;
        frame.ranksGridView = view;
        // Activated only now that the setup is complete; from here on the Network state decides
        // whether the list shows.
        scroll.Node.SetActive(true);
        // Label takes a left edge: -260 plus half of 960 puts the centre at 220, the same as the
        // list it stands in for.
        var offline = Label(ranks.node, "ranksOfflineShow", 30, new Vector2(-260, 0), new Vector2(960, 80));
        offline.Alignment = TextAnchor.MiddleCenter;
        offline.Color = Dim;
        Localise(offline, "leveldetail.offline_ranks");
        states.ranksOfflineShow = offline.Node;
    }

    private static UserRankCell CellTemplate(Node parent)
    {
        var background = UIFactory.Image(parent, "UserRankCell", Box, Vector2.Zero, new Vector2(476, 150));
        // The cell is a pattern for the grid and not a row of its own, so it must not be visible
        // or active itself.
        background.Node.SetActive(false);
        var cell = background.Node.AddComponent<UserRankCell>();
        var node = background.Node;
        // Offsets count from the centre of the 476 wide cell: the rank covers -235 to -165, the
        // avatar -158 to -62, and the name starts at -60.
        cell.rankingText = UIFactory.Text(node, "rankingText", "", 40, TextAnchor.MiddleCenter, new Vector2(-200, 0), new Vector2(70, 60));
        var avatar = node.CreateUIChild("avatar");
        avatar.SizeDelta = new Vector2(96, 96);
        avatar.AnchoredPosition = new Vector2(-110, 0);
        cell.avatar = avatar.Node.AddComponent<ImageControl>();
        cell.avatar.imageDisplay = ImageDisplayEnum.Crop;
        cell.usernameText = UIFactory.Text(node, "usernameText", "", 28, TextAnchor.MiddleLeft, new Vector2(60, 46), new Vector2(240, 40));
        cell.userIdText = UIFactory.Text(node, "userIdText", "", 18, TextAnchor.MiddleLeft, new Vector2(60, 14), new Vector2(240, 28));
        cell.userIdText.Color = Dim;
        cell.scoreText = UIFactory.Text(node, "scoreText", "", 32, TextAnchor.MiddleLeft, new Vector2(60, -22), new Vector2(240, 40));
        cell.accuracyText = UIFactory.Text(node, "accuracyText", "", 22, TextAnchor.MiddleLeft, new Vector2(20, -56), new Vector2(160, 30));
        cell.rksText = UIFactory.Text(node, "rksText", "", 44, TextAnchor.MiddleRight, new Vector2(150, 20), new Vector2(160, 56));
        cell.stdDeviationText = UIFactory.Text(node, "stdDeviationText", "", 22, TextAnchor.MiddleRight, new Vector2(130, -56), new Vector2(200, 30));
        cell.stdDeviationText.Color = Dim;
        // Comes after all the texts exist. The true argument includes inactive nodes, which is
        // needed because the cell was switched off above.
        foreach (var text in node.GetComponentsInChildren<UIText>(true))
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return cell;
    }

    private static (Node node, CanvasGroup group) Canvas(Node parent, string name, float alpha)
    {
        var rect = parent.CreateUIChild(name);
        rect.Stretch();
        var group = rect.Node.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        // Canvases lie on top of each other, so a hidden one must not take input, or it would
        // block the visible one.
        group.Interactable = group.BlocksRaycasts = alpha > 0;
        return (rect.Node, group);
    }

    private static Button TabButton(Node parent, string name, string key, Vector2 position)
    {
        var button = UIFactory.Button(parent, name, "", position, new Vector2(220, 64), 28);
        // Relies on UIFactory.Button making a child text; the button is created with an empty one,
        // and the key supplies the words.
        Localise(button.Node.GetComponentInChildren<UIText>(true)!, key);
        return button;
    }

    /// <summary>A left-aligned text whose left edge sits at the given x.</summary>
    private static UIText Label(Node parent, string name, float size, Vector2 leftCentre, Vector2 box)
    {
        // The factory places a text by its centre, so half the width is added: a left edge of -720
        // with a 440 wide box gives a centre of -500.
        var text = UIFactory.Text(parent, name, "", size, TextAnchor.MiddleLeft, leftCentre + new Vector2(box.X / 2, 0), box);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    private static void Localise(UIText text, string key) =>
        text.Node.AddComponent<GlobalizationTextComponent>().Set(new GlobalizationKey(key));
}
