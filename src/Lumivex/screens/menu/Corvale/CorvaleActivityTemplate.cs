/*
 * Registers builders for the festival scene and two of its panels, and assembles their node trees
 * in code. BuildRoot wires the buttons and notice dots into CorvaleUIManager, while BuildMainPanel
 * and BuildCoursePanel fill the fields and arrays of their frames. Those frames later index the
 * arrays by song or course number, so array order must match the data order. Lock overlays and
 * cleared marks are built hidden, and the frames' Initialize code decides which to show.
 */
using System.Numerics;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Library;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Activity.Corvale;

/// <summary>Builds "Scenes/CorvaleActivityScene" and the festival's main and course panels.</summary>
public static class CorvaleActivityTemplate
{
    public const string MainPanelPath = "Frames/Corvale/MainPanel";
    public const string CoursePanelPath = "Frames/Corvale/CoursePanel";
    public const string HomeName = "Home";
    /// <summary>
    /// Sets both the number of rows built and the length of clearedMarks. CoursePanelFrame stops at
    /// the shorter of that array and the save's courses, so a fourth saved course would get no row.
    /// </summary>
    public const int CourseCount = 3;

    private static readonly ActivityPalette Look = ActivityLook.Festival;
    private static readonly Vector2 GridSize = new(364, 324);

    /// <summary>
    /// The lambda puts off BuildRoot until the catalog runs it, so registering creates no nodes.
    /// </summary>
    public static void RegisterScene() => SceneCatalog.Register(CorvaleUIManager.SceneName, scene => scene.AddRoot(BuildRoot()));

    /// <summary>
    /// Each path is the frame name in CorvaleUIManager with "Frames/" in front, so rename the two
    /// together.
    /// </summary>
    public static void RegisterFrames()
    {
        Templates.Register(MainPanelPath, BuildMainPanel);
        Templates.Register(CoursePanelPath, BuildCoursePanel);
    }

    /// <summary>The scene's canvas: the way back, the three panel buttons with their notice dots.</summary>
    public static Node BuildRoot()
    {
        var canvas = UIFactory.CreateCanvas("CorvaleCanvas");
        var root = canvas.Node;
        // The root stays inactive until its fields are set. CorvaleUIManager.Awake skips null
        // buttons without complaint, so waking it earlier would leave them with no listeners.
        root.SetActive(false);
        var backdrop = UIFactory.Image(root, "Backdrop", Look.Backdrop);
        backdrop.RectTransform.Stretch();
        var picture = ActivityLook.Picture(root, "Picture", "Illustrations/corvale_square", Look.Backdrop, Vector2.Zero, Vector2.Zero);
        picture.RectTransform.Stretch();
        picture.PreserveAspect = false;
        picture.Node.GetComponent<PackagedPicture>()!.loadedColor = new Color(0.45f, 0.4f, 0.5f, 1f);

        var manager = root.AddComponent<CorvaleUIManager>();
        manager.canvas = canvas;
        // Everything that fades sits under this node, so the animation below leaves the backdrop
        // and picture alone.
        var home = root.CreateUIChild(HomeName);
        home.Stretch();
        var homeGroup = home.Node.AddComponent<CanvasGroup>();

        manager.backButton = ActivityLook.Button(home.Node, "BackButton", "activity.back", new Vector2(-800, 460), new Vector2(220, 80), Look);
        var title = ActivityLook.Label(home.Node, "Title", "activity.corvale.title", 64, TextAnchor.MiddleLeft, new Vector2(-140, 460), new Vector2(1000, 100));
        title.Bold = true;
        title.Color = Look.Accent;

        manager.mainButton = PanelButton(home.Node, "MainButton", "activity.songs", -540);
        manager.storyButton = PanelButton(home.Node, "StoryButton", "activity.story", 0);
        manager.courseButton = PanelButton(home.Node, "CourseButton", "activity.courses", 540);
        // The dots are children of their buttons, so the buttons must exist first, and the dots
        // move and fade with them.
        manager.storyNotice = NoticeDot(manager.storyButton);
        manager.courseNotice = NoticeDot(manager.courseButton);

        // the buttons come back as a panel closes
        var animator = root.AddComponent<AnimationPlayer>();
        // Both tracks run from 0 to 1 over the same time: alpha follows v directly, while scale
        // goes from 0.96 at v = 0 to 1 at v = 1.
        animator.AddClip(new AnimationClip(ActivityPanelFrame.PanelBackState, ActivityPanelFrame.PanelFadeSeconds)
            .AddTrack(AnimationCurve.EaseInOut(0, 0, 1, 1), v => homeGroup.Alpha = v)
            .AddTrack(AnimationCurve.EaseInOut(0, 0, 1, 1), v => home.Node.LocalScale = new Vector3(0.96f + 0.04f * v, 0.96f + 0.04f * v, 1)));
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The three callers pass x = -540, 0 and 540. With a width of 460 that leaves gaps of 80, so a
    /// wider button needs wider spacing too.
    /// </summary>
    private static Button PanelButton(Node parent, string name, string key, float x) =>
        ActivityLook.Button(parent, name, key, new Vector2(x, -40), new Vector2(460, 560), Look, 52);

    /// <summary>
    /// The offset places the dot on the upper right corner of a 460 by 560 button: its right edge
    /// is at 205 + 28 = 233, just past the button's 230. Resizing PanelButton means moving this as
    /// well.
    /// </summary>
    private static Node NoticeDot(Button button) =>
        ActivityLook.Picture(button.Node, "Notice", "UI/NoticeDot", new Color(1f, 0.3f, 0.25f, 1f), new Vector2(205, 255), new Vector2(56, 56)).Node;

    public static Node BuildMainPanel()
    {
        var frame = ActivityLook.PanelRoot<MainPanelFrame>("MainPanel", Look, new Vector2(1720, 860), out var box);
        var root = frame.Node;
        frame.backButton = ActivityLook.Button(box, "BackButton", "activity.back", new Vector2(-710, 360), new Vector2(200, 76), Look);
        var title = ActivityLook.Label(box, "Title", "activity.songs", 52, TextAnchor.MiddleLeft, new Vector2(-60, 360), new Vector2(1000, 90));
        title.Color = Look.Accent;

        // One cell is built under the panel root and handed to each song's grid as its template.
        var cell = LibraryTemplate.BuildCell<SongCell>(root, "SongCell", false);
        var count = MainPanelFrame.SongIds.Length;
        // Both arrays run parallel to SongIds: MainPanelFrame puts song i in grids[i] and toggles
        // lockedImages[i].
        frame.grids = new SongGridView[count];
        frame.lockedImages = new Node[count];
        for (var i = 0; i < count; i++)
        {
            // Centres the row on the panel with 32 between slots. For four songs the step is 396,
            // giving x = -594, -198, 198 and 594, which spans 1552 of the panel's 1720.
            var x = (i - (count - 1) / 2f) * (GridSize.X + 32);
            var slot = UIFactory.Rect(box, "Song" + i, new Vector2(x, -20), GridSize);
            frame.grids[i] = LibraryTemplate.GridView<SongGridView, SongCell, SongGridContext>(slot.Node, "Grid", cell);
            frame.lockedImages[i] = LockOverlay(slot.Node, i);
        }
        return root;
    }

    // taps go through to the card: the song detail tells a locked song's player where to unlock it
    private static Node LockOverlay(Node slot, int index)
    {
        var shade = UIFactory.Image(slot, "Locked" + index, new Color(0.03f, 0.02f, 0.06f, 0.72f));
        shade.RectTransform.Stretch();
        shade.RaycastTarget = false;
        // the lock and its line sit on the picture; the card's title and composer stay readable below
        ActivityLook.Picture(shade.Node, "LockIcon", "UI/Lock", Look.Accent, new Vector2(0, 80), new Vector2(80, 80));
        var caption = ActivityLook.Label(shade.Node, "Caption", "activity.locked", 24, TextAnchor.MiddleCenter, new Vector2(0, 8), new Vector2(330, 70));
        caption.Color = Look.Accent;
        caption.ShadowColor = new Color(0f, 0f, 0f, 0.85f);
        // Stays hidden until MainPanelFrame has read the songs, then shows if the mission before
        // this song is not completed. The first song has no such mission and is never covered.
        shade.Node.SetActive(false);
        return shade.Node;
    }

    public static Node BuildCoursePanel()
    {
        var frame = ActivityLook.PanelRoot<CoursePanelFrame>("CoursePanel", Look, new Vector2(1500, 800), out var box);
        frame.backButton = ActivityLook.Button(box, "BackButton", "activity.back", new Vector2(-600, 320), new Vector2(200, 76), Look);
        var title = ActivityLook.Label(box, "Title", "activity.courses", 52, TextAnchor.MiddleLeft, new Vector2(40, 320), new Vector2(1000, 90));
        title.Color = Look.Accent;
        frame.clearedMarks = new Image[CourseCount];
        for (var i = 0; i < CourseCount; i++)
        {
            // Rows step down by 190 and are 170 high, leaving gaps of 20: y = 150, -40 and -230.
            // The last one ends at -315, inside the panel's lower edge at -400.
            var row = UIFactory.Image(box, "Course" + i, Look.Card, new Vector2(0, 150 - i * 190), new Vector2(1340, 170));
            row.RaycastTarget = false;
            // The index is part of the text key, so course 0 reads "activity.corvale.course0" and
            // "activity.corvale.course0.description". A further course needs both texts.
            var key = "activity.corvale.course" + i;
            var name = ActivityLook.Label(row.Node, "Name", key, 40, TextAnchor.MiddleLeft, new Vector2(-130, 34), new Vector2(1000, 60));
            name.Bold = true;
            ActivityLook.Label(row.Node, "Description", key + ".description", 26, TextAnchor.MiddleLeft, new Vector2(-130, -34), new Vector2(1000, 60))
                .Color = Lumivex.Screens.Shell.ShellLook.Muted;
            var mark = ActivityLook.Picture(row.Node, "ClearedMark", "UI/Cleared", new Color(0.45f, 0.9f, 0.5f, 1f), new Vector2(560, 0), new Vector2(130, 130));
            ActivityLook.Label(mark.Node, "Caption", "activity.cleared", 24, TextAnchor.MiddleCenter, new Vector2(0, -80), new Vector2(200, 36));
            // The caption is a child of the mark, so this one switch hides both until
            // CoursePanelFrame finds the course cleared.
            mark.Node.SetActive(false);
            frame.clearedMarks[i] = mark;
        }
        return frame.Node;
    }
}
