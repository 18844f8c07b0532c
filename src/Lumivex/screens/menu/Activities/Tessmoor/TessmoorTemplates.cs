/*
 * Assembles the winter activity's scene and three of its panel templates in code, as node trees
 * with fixed positions and the cold palette. RegisterScene and RegisterFrames hand the builders to
 * the scene catalog and the template store. A builder creates a root, hangs controls under it
 * through the small helpers at the end, and stores those that change later in the fields of
 * TessmoorUIManager or of the panel's frame, which then work only through these fields. The song
 * ids and the packaged activity configuration decide how many hints, pictures and rows are made,
 * so array indexes match song, course and mission indexes.
 */
using System.Numerics;
using Lumivex.Data;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.GameUI.Library;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>Builds "Scenes/TessmoorActivityScene" and the templates of its three panels.</summary>
public static class TessmoorTemplates
{
    public const string ScenePath = "Scenes/TessmoorActivityScene";
    /// <summary>
    /// TessmoorUIManager.MainPanel and CoursePanel hold the same names without the leading
    /// "Frames/", so a renamed path has to change in both classes.
    /// </summary>
    public const string MainPanelPath = "Frames/Tessmoor/MainPanel";
    public const string CoursePanelPath = "Frames/Tessmoor/CoursePanel";
    public const string CourseDetailPanelPath = "Frames/Tessmoor/CourseDetailPanel";
    /// <summary>
    /// Length in seconds of both "back" clips: the menu's in BuildScene and the course panel's in
    /// BuildCoursePanel.
    /// </summary>
    public const float PanelBackSeconds = 0.4f;

    // a cold night palette over the shared look
    private static readonly Color Night = new(0.04f, 0.07f, 0.14f, 1f);
    private static readonly Color Aurora = new(0.2f, 0.75f, 0.7f, 0.16f);
    private static readonly Color Snow = new(0.86f, 0.92f, 1f, 0.9f);
    private static readonly Color Ice = new(0.12f, 0.18f, 0.3f, 1f);
    private static readonly Color Frost = new(0.62f, 0.86f, 1f, 1f);
    private static readonly Color LockShade = new(0.02f, 0.03f, 0.07f, 0.78f);
    private static readonly Color Notice = new(1f, 0.36f, 0.32f, 1f);
    private static readonly Color Track = new(0.05f, 0.07f, 0.12f, 1f);
    private static readonly Color Cleared = new(0.36f, 0.86f, 0.55f, 1f);
    /// <summary>
    /// Has to stay below Night, Ice and Frost: static fields are initialised in the order they are
    /// written, so higher up it would read colours that are not yet set.
    /// </summary>
    private static readonly ActivityPalette Palette = new(Night, Ice, Ice, Frost);

    /// <summary>
    /// The lambda calls BuildScene anew on each run, so two loads of the scene share no nodes.
    /// </summary>
    public static void RegisterScene() => SceneCatalog.Register(ScenePath, scene => scene.AddRoot(BuildScene()));

    public static void RegisterFrames()
    {
        Templates.Register(MainPanelPath, BuildMainPanel);
        Templates.Register(CoursePanelPath, BuildCoursePanel);
        Templates.Register(CourseDetailPanelPath, BuildCourseDetailPanel);
    }

    /// <summary>
    /// Returns the finished, active root. The root is inactive while it is put together, because
    /// TessmoorUIManager.Awake attaches its listeners with null checks: a button still missing at
    /// that moment would be skipped without an error and stay dead.
    /// </summary>
    public static Node BuildScene()
    {
        var canvas = UIFactory.CreateCanvas("TessmoorCanvas", new Vector2(1920, 1080));
        var root = canvas.Node;
        root.SetActive(false);
        ShellLook.FillImage(root, "Backdrop", Night).RaycastTarget = false;
        var glow = UIFactory.Image(root, "Aurora", Aurora, new Vector2(0, 250), new Vector2(2400, 420));
        glow.RaycastTarget = false;
        glow.Node.LocalRotationDegrees = -7f;
        var ground = UIFactory.Image(root, "Snowfield", new Color(0.7f, 0.8f, 0.95f, 0.05f), new Vector2(0, 70), new Vector2(1920, 140));
        // The strip is 140 high and its centre sits 70 above the bottom anchor, so its lower edge
        // lies on the canvas's lower edge. Change height and offset together.
        Corner(ground.RectTransform, new Vector2(0.5f, 0));
        ground.RaycastTarget = false;

        var manager = root.AddComponent<TessmoorUIManager>();
        manager.canvas = canvas;

        var top = UIFactory.Rect(root, "TopBar", new Vector2(0, -80), new Vector2(1920, 160), new Vector2(0.5f, 1));
        manager.backButton = ShellLook.LocalizedButton(top.Node, "BackButton", "tessmoor.back", new Vector2(-800, 0), new Vector2(200, 76), 30);
        var title = UIFactory.Text(top.Node, "Title", "Tessmoor", 72, TextAnchor.MiddleLeft, new Vector2(-180, 14), new Vector2(900, 96));
        title.Bold = true;
        title.Color = Snow;
        var subtitle = ShellLook.LocalizedText(top.Node, "Subtitle", "tessmoor.subtitle", 30, TextAnchor.MiddleLeft, new Vector2(-180, -50), new Vector2(900, 44));
        subtitle.Color = Frost;

        // the buttons settle back when a panel closes
        var menu = UIFactory.Rect(root, "Menu", new Vector2(0, -60), new Vector2(1600, 600));
        var menuGroup = menu.Node.AddComponent<CanvasGroup>();
        // The three buttons are 480 wide and 540 apart, which leaves gaps of 60; the outer edges
        // reach 780 to either side, just inside the menu's half width of 800.
        manager.mainButton = MenuButton(menu.Node, "MainButton", "tessmoor.main", "tessmoor.main_caption", -540);
        // The mark is created visible; RefreshLocked in the manager's Awake decides whether it
        // stays.
        manager.mainLocked = LockMark(manager.mainButton.Node, "MainLocked", "tessmoor.main_locked");
        manager.storyButton = MenuButton(menu.Node, "StoryButton", "tessmoor.story", "tessmoor.story_caption", 0);
        var dot = UIFactory.Image(manager.storyButton.Node, "StoryNotice", Notice, new Vector2(-28, -28), new Vector2(40, 40));
        // Anchored to the button's top right corner, the 40 wide dot has its centre 28 in from
        // both edges and so keeps a margin of 8.
        Corner(dot.RectTransform, new Vector2(1, 1));
        dot.RaycastTarget = false;
        // The manager holds the node and not the image, since it shows and hides the dot with
        // SetActive.
        manager.storyNotice = dot.Node;
        manager.courseButton = MenuButton(menu.Node, "CourseButton", "tessmoor.course", "tessmoor.course_caption", 540);
        manager.courseLocked = LockMark(manager.courseButton.Node, "CourseLocked", "tessmoor.course_locked");

        // The player sits on the canvas root because PanelFades.PlayOnParent looks for one on the
        // parent of a closing panel. A clip under another name would fail its HasClip check and
        // simply not play.
        var animator = root.AddComponent<AnimationPlayer>();
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // As v runs from 0 to 1, alpha goes from 0.4 to 1 and y from -100 to -60. The end values
        // are those the menu is built with, so a finished clip leaves no offset behind.
        animator.AddClip(new AnimationClip(ActivityPanelFrame.PanelBackState, PanelBackSeconds)
            .AddTrack(ease, v => menuGroup.Alpha = 0.4f + 0.6f * v)
            .AddTrack(ease, v => menu.AnchoredPosition = new Vector2(0, -60 - 40 * (1 - v))));

        // Only now are the manager's canvas, buttons, notice and lock marks filled in, so this has
        // to remain the last step before the return.
        root.SetActive(true);
        return root;
    }

    public static Node BuildMainPanel()
    {
        var frame = PanelRoot<MainPanelFrame>("MainPanel", new Vector2(1400, 720), out var panel);
        var root = frame.Node;
        Heading(panel, "tessmoor.main_title");
        frame.backButton = CloseButton(panel);

        const int columns = 3;
        // One step from card to card: the card's width and a gap of 24.
        var cardStride = LibraryTemplate.CardSize.X + 24;
        var gridWidth = columns * cardStride + 24;
        var area = UIFactory.Rect(panel, "GridArea", new Vector2(0, 40), new Vector2(gridWidth, LibraryTemplate.CardSize.Y + 30));
        var cell = LibraryTemplate.BuildCell<SongCell>(root, "SongCell", false);
        frame.grid = LibraryTemplate.GridView<SongGridView, SongCell, SongGridContext>(area.Node, "grid", cell);

        // Sized by SongIds because MainPanelFrame.ShowHints asks for the mission hint by the same
        // index. The column count above is a separate constant: a fourth song would put its hint
        // to the right of the grid unless the layout changes too.
        var hints = new UIText?[MainPanelFrame.SongIds.Length];
        for (var i = 0; i < hints.Length; i++)
        {
            // Centre of the hint under card i, measured from the panel's middle. With cards 300
            // wide, for example, the stride is 324 and the grid 996, which gives -498 + 12 + 150 =
            // -336 for the first hint, then -12 and 312.
            var x = -gridWidth / 2 + 12 + i * cardStride + LibraryTemplate.CardSize.X / 2;
            var hint = UIFactory.Text(panel, "Hint" + i, string.Empty, 24, TextAnchor.UpperCenter, new Vector2(x, -210), new Vector2(LibraryTemplate.CardSize.X, 120));
            hint.Color = Frost;
            hints[i] = hint;
        }
        frame.hintTexts = hints;
        return root;
    }

    public static Node BuildCoursePanel()
    {
        var frame = PanelRoot<CoursePanelFrame>("CoursePanel", new Vector2(1200, 700), out var panel);
        var root = frame.Node;
        Heading(panel, "tessmoor.course_title");
        frame.backButton = CloseButton(panel);
        frame.specialText = ShellLook.LocalizedText(panel, "SpecialText", "tessmoor.course_special", 32, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(960, 240));
        frame.specialText.Color = Snow;
        frame.detailButton = ShellLook.LocalizedButton(panel, "DetailButton", "tessmoor.course_detail", new Vector2(0, -220), new Vector2(320, 84), 32);

        // the panel comes forward again when the detail over it closes
        frame.animator = root.AddComponent<AnimationPlayer>();
        // Takes a group the panel already has before adding one, so the clip fades the same group
        // that anything else on this node uses.
        var content = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // The clip moves the inner panel and not the frame's root. It starts at alpha 0.5 and
        // scale 0.96, passes 0.75 and 0.98 at v = 0.5, and ends at the resting look of 1 and 1.
        frame.animator.AddClip(new AnimationClip(CoursePanelFrame.CoursePanelBackState, PanelBackSeconds)
            .AddTrack(ease, v => content.Alpha = 0.5f + 0.5f * v)
            .AddTrack(ease, v =>
            {
                var s = 0.96f + 0.04f * v;
                panel.LocalScale = new Vector3(s, s, 1);
            }));
        return root;
    }

    /// <summary>
    /// Lays out the song pictures on the left and, on the right, one row per course with the
    /// missions below. The texts and fills start empty, and the frame receives them in arrays
    /// indexed like the configuration's lists.
    /// </summary>
    public static Node BuildCourseDetailPanel()
    {
        var frame = PanelRoot<CourseDetailPanelFrame>("CourseDetailPanel", new Vector2(1640, 920), out var panel);
        var root = frame.Node;
        Heading(panel, "tessmoor.course_detail_title");
        frame.backButton = CloseButton(panel);

        var songs = MainPanelFrame.SongIds.Length;
        var pictures = new ImageControl?[songs];
        for (var i = 0; i < songs; i++)
        {
            // Centres at y 200, 0 and -200 with a height of 180 leave 20 between the pictures.
            var rect = UIFactory.Rect(panel, "Illustration" + i, new Vector2(-600, 200 - i * 200), new Vector2(320, 180));
            rect.Node.AddComponent<Image>().Color = Track;
            var picture = rect.Node.AddComponent<ImageControl>();
            picture.rectTransform = rect;
            picture.ImageDisplay = ImageDisplayEnum.Crop;
            pictures[i] = picture;
        }
        frame.illustrations = pictures;

        // as many rows as the packaged activity has courses and missions
        var configuration = ActivityConfiguration.Load(Tessmoor.Id);
        // Counted when the template is built, and the arrays get exactly this many slots. Code
        // that fills them has to work with a configuration of the same size, or an index runs past
        // the end.
        var courses = configuration.courses.Count;
        frame.courseNameTexts = new UIText?[courses];
        frame.courseDescriptionTexts = new UIText?[courses];
        frame.progressFills = new Image?[courses];
        frame.progressTexts = new UIText?[courses];
        frame.clearedMarks = new Image?[courses];
        for (var i = 0; i < courses; i++)
        {
            // Rows step down by 200 from y 230. Their left edge is 180 - 540 = -360, which clears
            // the pictures' right edge at -440.
            var row = UIFactory.Image(panel, "Course" + i, Ice, new Vector2(180, 230 - i * 200), new Vector2(1080, 180));
            var name = UIFactory.Text(row.Node, "Name", string.Empty, 36, TextAnchor.MiddleLeft, new Vector2(-110, 52), new Vector2(820, 52));
            name.Bold = true;
            frame.courseNameTexts[i] = name;
            var description = UIFactory.Text(row.Node, "Description", string.Empty, 24, TextAnchor.MiddleLeft, new Vector2(-110, 4), new Vector2(820, 40));
            description.Color = ShellLook.Muted;
            frame.courseDescriptionTexts[i] = description;
            frame.progressFills[i] = Bar(row.Node, "Progress", new Vector2(-160, -50), new Vector2(720, 22), Frost);
            frame.progressTexts[i] = UIFactory.Text(row.Node, "ProgressText", string.Empty, 28, TextAnchor.MiddleRight, new Vector2(320, -50), new Vector2(160, 40));
            var mark = UIFactory.Image(row.Node, "ClearedMark", Cleared, new Vector2(-100, 40), new Vector2(170, 64));
            // From the middle of the row's right edge: the centre is 100 in and half the width is
            // 85, which leaves a margin of 15.
            Corner(mark.RectTransform, new Vector2(1, 0.5f));
            var markLabel = ShellLook.LocalizedText(mark.Node, "Label", "tessmoor.cleared", 28, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(170, 64));
            markLabel.Color = Night;
            markLabel.Bold = true;
            // Hidden from the start, so an untouched row does not claim that its course is
            // cleared.
            mark.Node.SetActive(false);
            frame.clearedMarks[i] = mark;
        }

        var missions = configuration.missions.Count;
        frame.sideProgressFills = new Image?[missions];
        frame.sideProgressTexts = new UIText?[missions];
        // The y at which the next course row would have stood, so the missions move down as
        // courses are added. With two courses it is -170, the heading lies at -150 and the
        // missions at -210, -266 and so on. The panel ends at y -460: with three courses the
        // second mission would already be centred at -466.
        var missionTop = 230 - courses * 200;
        var missionHeading = ShellLook.LocalizedText(panel, "MissionsHeading", "tessmoor.missions", 30, TextAnchor.MiddleLeft, new Vector2(180, missionTop + 20), new Vector2(1080, 44));
        missionHeading.Color = Frost;
        for (var i = 0; i < missions; i++)
        {
            var y = missionTop - 40 - i * 56;
            // Here the bar is a 40 by 40 box in front of the mission's text, filled from the side
            // like the long bars.
            frame.sideProgressFills[i] = Bar(panel, "Mission" + i, new Vector2(-330, y), new Vector2(40, 40), Cleared);
            frame.sideProgressTexts[i] = UIFactory.Text(panel, "MissionText" + i, string.Empty, 26, TextAnchor.MiddleLeft, new Vector2(230, y), new Vector2(1000, 44));
        }
        return root;
    }

    /// <summary>The shared panel root in the winter palette, with a frost line along the box's top.</summary>
    private static TFrame PanelRoot<TFrame>(string name, Vector2 size, out Node panel) where TFrame : ActivityPanelFrame, new()
    {
        var frame = ActivityLook.PanelRoot<TFrame>(name, Palette, size, out panel);
        // The line is 6 high with its centre 3 below the top anchor, so it lies just inside the
        // panel's upper edge.
        var frost = UIFactory.Image(panel, "FrostLine", Frost, new Vector2(0, -3), new Vector2(size.X, 6));
        Corner(frost.RectTransform, new Vector2(0.5f, 1));
        frost.RaycastTarget = false;
        return frame;
    }

    /// <summary>
    /// Puts the title at the panel's top left. SizeDelta has to be the panel's real width, which
    /// holds while its anchors share one point. A panel 1400 wide gives a title from 60 to 1060,
    /// and the close button starts at 1170.
    /// </summary>
    private static void Heading(Node panel, string key)
    {
        var rect = panel.GetRectTransform();
        var heading = ShellLook.LocalizedText(panel, "Title", key, 48, TextAnchor.MiddleLeft, new Vector2(60, -60), new Vector2(rect.SizeDelta.X - 400, 72));
        Corner(heading.RectTransform, new Vector2(0, 1));
        // With the pivot on the left edge, the x of 60 is the margin before the text; with a
        // centred pivot it would be the middle of the box.
        heading.RectTransform.Pivot = new Vector2(0, 0.5f);
        heading.Bold = true;
    }

    private static Button CloseButton(Node panel)
    {
        // Centre 130 in and half width 100 leave 30 to the panel's right edge; the y of -60
        // matches the heading, so the two stand in one line.
        var button = ShellLook.LocalizedButton(panel, "BackButton", "tessmoor.close", new Vector2(-130, -60), new Vector2(200, 72), 30);
        Corner(button.RectTransform()!, new Vector2(1, 1));
        return button;
    }

    private static Button MenuButton(Node parent, string name, string key, string captionKey, float x)
    {
        var button = UIFactory.Button(parent, name, string.Empty, new Vector2(x, 0), new Vector2(480, 560), 56);
        ((Image)button.TargetGraphic!).Color = Ice;
        // The factory gives the button a plain label of its own. It is removed at once, before the
        // localised one is added, so that the two texts never overlap and a later search for the
        // label finds the new one.
        var label = button.Node.GetComponentInChildren<UIText>(true)!;
        Node.DestroyImmediate(label.Node);
        var heading = ShellLook.LocalizedText(button.Node, "Label", key, 60, TextAnchor.MiddleCenter, new Vector2(0, 60), new Vector2(440, 90));
        heading.Bold = true;
        heading.Color = Snow;
        var caption = ShellLook.LocalizedText(button.Node, "Caption", captionKey, 28, TextAnchor.UpperCenter, new Vector2(0, -60), new Vector2(400, 120));
        caption.Color = Frost;
        var line = UIFactory.Image(button.Node, "FrostLine", Frost, new Vector2(0, 4), new Vector2(480, 8));
        Corner(line.RectTransform, new Vector2(0.5f, 0));
        line.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Lays a dark sheet with padlock and reason over the button and returns the sheet's node for
    /// switching. The sheet ignores the pointer and so does not block taps itself: RefreshLocked
    /// also has to turn off the button's Interactable.
    /// </summary>
    private static Node LockMark(Node button, string name, string key)
    {
        var shade = UIFactory.Image(button, name, LockShade);
        shade.RectTransform.Stretch();
        shade.RaycastTarget = false;
        var padlock = UIFactory.Image(shade.Node, "Padlock", Snow, new Vector2(0, 165), new Vector2(90, 70));
        padlock.RaycastTarget = false;
        // A fully transparent image that only carries the three bars. Its lower edge is at y 30
        // and the padlock body's top at 35, so the legs reach slightly into the body.
        var shackle = UIFactory.Image(padlock.Node, "Shackle", new Color(0, 0, 0, 0), new Vector2(0, 55), new Vector2(56, 50));
        shackle.RaycastTarget = false;
        AddRing(shackle.Node);
        var text = ShellLook.LocalizedText(shade.Node, "Text", key, 28, TextAnchor.UpperCenter, new Vector2(0, -195), new Vector2(400, 130));
        text.Color = Snow;
        return shade.Node;
    }

    // the padlock's shackle: three bars
    private static void AddRing(Node shackle)
    {
        // Two legs at x -24 and 24, each 10 wide, span -29 to 29, which is exactly the width of
        // the crossbar.
        foreach (var (pos, size) in new[] { (new Vector2(-24, 0), new Vector2(10, 50)), (new Vector2(24, 0), new Vector2(10, 50)), (new Vector2(0, 22), new Vector2(58, 10)) })
            UIFactory.Image(shackle, "Bar", Snow, pos, size).RaycastTarget = false;
    }

    /// <summary>
    /// Builds a track with a fill stretched over it and returns the fill, not the track. Progress
    /// is shown by setting FillAmount between 0 and 1; the fill's size stays that of the track.
    /// </summary>
    private static Image Bar(Node parent, string name, Vector2 position, Vector2 size, Color fillColour)
    {
        var track = UIFactory.Image(parent, name, Track, position, size);
        track.RaycastTarget = false;
        var fill = UIFactory.Image(track.Node, "Fill", fillColour);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>
    /// Joins both anchors in one point of the parent, so the position counts from there and the
    /// size no longer depends on the parent's. Pivot, size and position values are left alone,
    /// which is why callers pass offsets meant for the new anchor.
    /// </summary>
    private static void Corner(RectTransform rect, Vector2 anchor)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
    }
}
