/*
 * Builds the node trees of two story panels in code and stores the parts the frames work with in
 * their public fields. Each builder makes the root, then the pages with their text blocks, the tap
 * catcher, the navigation buttons and last the shared parts in Common. That order matters where
 * nodes share a parent, because later ones lie on top. Pages, tap catcher and prompt start
 * inactive, and the frame's page changes and readings switch them on.
 */
using System.Numerics;
using Lumivex.Data;
using Lumivex.GameUI.Common;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using CorvaleStory = Lumivex.GameUI.Activity.Corvale.StoryPanelFrame;
using TessmoorStory = Lumivex.GameUI.Activity.Tessmoor.StoryPanelFrame;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Common;

/// <summary>Builds the story panels "Frames/Corvale/StoryPanel" and "Frames/Tessmoor/StoryPanel".</summary>
public static class StoryPanelTemplate
{
    public const string CorvalePath = "Frames/Corvale/StoryPanel";
    public const string TessmoorPath = "Frames/Tessmoor/StoryPanel";
    public const string CharacterPicture = "Characters/char_wren/sprite";

    private static readonly Vector2 BoxSize = new(1800, 960);

    /// <summary>
    /// Hands over the builder methods themselves, not finished panels, each under the path it is
    /// looked up by.
    /// </summary>
    public static void Register()
    {
        Templates.Register(CorvalePath, BuildCorvale);
        Templates.Register(TessmoorPath, BuildTessmoor);
    }

    public static Node BuildCorvale()
    {
        var look = ActivityLook.Festival;
        var frame = ActivityLook.PanelRoot<CorvaleStory>("StoryPanel", look, BoxSize, out var box);
        // This count has to cover the save's unlock flags, from which the frame takes its last
        // index: with five flags it may open pages[4].
        var pages = StoryContent.Pages[Corvale.Corvale.Id];
        frame.pages = new CanvasGroup[pages];
        // An illustration's index is also its page's index, and ConfigureImage loads the address
        // with that same index into it.
        frame.images = new RawImage[StoryContent.CorvaleIllustrations.Length];
        for (var i = 0; i < pages; i++)
        {
            var page = Page(box, i);
            frame.pages[i] = page;
            if (i == CorvaleStory.CharacterPage)
            {
                var character = ActivityLook.Picture(page.Node, "Character", CharacterPicture, Color.White, new Vector2(-420, 20), new Vector2(560, 700));
                // Starts transparent, because ShowTurnedPage fades the picture in only after the
                // page itself has appeared.
                character.Color = Color.White.WithAlpha(0);
                frame.character = character;
            }
            else if (i < frame.images.Length)
            {
                // ConfigureImage reads this rect to choose the texture size, so resizing it also
                // changes which variant is requested.
                var picture = UIFactory.Rect(page.Node, "Illustration", new Vector2(-420, 40), new Vector2(800, 600));
                var image = picture.Node.AddComponent<RawImage>();
                image.Color = Color.White.WithAlpha(0);
                // Lets pointer events pass through the picture to whatever lies beneath.
                image.RaycastTarget = false;
                frame.images[i] = image;
            }
            Blocks(page.Node, Corvale.Corvale.Id, i, new Vector2(440, 150), 760);
        }
        // Hangs on the frame's root rather than in the box, and is made after the box, so while
        // active it covers the pages and the navigation buttons.
        frame.screen = TapScreen(frame.Node);

        // The title and the previous button share this group, so FadeSides dims both with a single
        // alpha during a first reading.
        var left = Group(box, "LeftGroup");
        frame.leftGroup = left;
        Title(left.Node, "activity.corvale.story_title", look);
        frame.previousButton = ActivityLook.Button(left.Node, "PreviousButton", "activity.previous", new Vector2(-700, -400), new Vector2(240, 84), look);
        var right = Group(box, "RightGroup");
        frame.rightGroup = right;
        frame.nextButton = ActivityLook.Button(right.Node, "NextButton", "activity.next", new Vector2(700, -400), new Vector2(240, 84), look);
        Common(frame, box, look, new Vector2(0, -400));
        return frame.Node;
    }

    public static Node BuildTessmoor()
    {
        var look = ActivityLook.Winter;
        var frame = ActivityLook.PanelRoot<TessmoorStory>("StoryPanel", look, BoxSize, out var box);
        // The frame's LastIndex is PageCount - 1, so sizing the array by the same constant keeps
        // each index it can reach inside the array.
        frame.pages = new CanvasGroup[TessmoorStory.PageCount];
        for (var i = 0; i < frame.pages.Length; i++)
        {
            var page = Page(box, i);
            frame.pages[i] = page;
            Blocks(page.Node, Tessmoor.Tessmoor.Id, i, new Vector2(0, 200), 1300);
        }
        frame.screen = TapScreen(frame.Node);
        // Title and buttons sit directly in the box here. This frame fades the buttons' own
        // graphics and the hint group, so the title stays visible while the text is typed.
        Title(box, "activity.tessmoor.story_title", look);
        frame.previousButton = ActivityLook.Button(box, "PreviousButton", "activity.previous", new Vector2(-700, -400), new Vector2(240, 84), look);
        frame.nextButton = ActivityLook.Button(box, "NextButton", "activity.next", new Vector2(700, -400), new Vector2(240, 84), look);
        Common(frame, box, look, new Vector2(0, -400));
        return frame.Node;
    }

    private static CanvasGroup Page(Node box, int index)
    {
        // The CanvasGroup lets a page change fade the whole page at once. The page starts
        // inactive, yet CollectTexts still finds its blocks because it searches inactive nodes
        // too.
        var page = ShellLook.Fill(box, "Page" + index);
        var group = page.Node.AddComponent<CanvasGroup>();
        page.Node.SetActive(false);
        return group;
    }

    // the first block of a page waits a moment before it types
    private static void Blocks(Node page, string activityId, int pageIndex, Vector2 first, float width)
    {
        for (var k = 0; k < StoryContent.BlocksPerPage; k++)
        {
            // Each block sits 190 below the one before: with a first position of y = 150, block 1
            // lands at -40. A height of 170 leaves a gap of 20.
            var label = UIFactory.Text(page, "Block" + k, string.Empty, 38, TextAnchor.UpperLeft, first - new Vector2(0, 190 * k), new Vector2(width, 170));
            label.LineSpacing = 1.2f;
            var typing = label.Node.AddComponent<AnimationText>();
            // The label is created empty and the wording goes to the typing component, so no text
            // shows before the frame calls DoAnimation or Skip.
            typing.text = label;
            typing.content = ActivityLook.Text(StoryContent.TextKey(activityId, pageIndex, k));
            typing.hasSpecialText = k == 0;
        }
    }

    /// <summary>The full-screen catcher of the tap that continues, under the back button.</summary>
    private static Button TapScreen(Node root)
    {
        // The colour is invisible, but the button still needs a graphic to receive the tap.
        var image = ShellLook.FillImage(root, "Screen", Color.Clear);
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        // WaitForClick activates it and the tap deactivates it again; left active, it would catch
        // presses meant for the navigation buttons.
        image.Node.SetActive(false);
        return button;
    }

    private static CanvasGroup Group(Node box, string name) => ShellLook.Fill(box, name).Node.AddComponent<CanvasGroup>();

    /// <summary>
    /// The parent decides whether the title fades: inside a group it follows that group's alpha.
    /// </summary>
    private static void Title(Node parent, string key, ActivityPalette look)
    {
        var title = ActivityLook.Label(parent, "Title", key, 48, TextAnchor.MiddleLeft, new Vector2(-40, 410), new Vector2(1100, 90));
        title.Bold = true;
        title.Color = look.Accent;
    }

    /// <summary>The hint under the page, the tap prompt and the back button, on top of everything else.</summary>
    private static void Common(StoryPanelFrameBase frame, Node box, ActivityPalette look, Vector2 hintPosition)
    {
        var hint = UIFactory.Image(box, "HintGroup", look.Card, hintPosition, new Vector2(1000, 120));
        hint.RaycastTarget = false;
        // Sits on the card's node, so card, heading and hint text fade together.
        frame.hintGroup = hint.Node.AddComponent<CanvasGroup>();
        var heading = ActivityLook.Label(hint.Node, "HintTitle", "activity.mission", 24, TextAnchor.MiddleLeft, new Vector2(0, 36), new Vector2(940, 34));
        heading.Color = look.Accent;
        // Left empty here; the frame writes the page's mission hint into it on a page change.
        frame.hintText = UIFactory.Text(hint.Node, "HintText", string.Empty, 28, TextAnchor.MiddleLeft, new Vector2(0, -14), new Vector2(940, 70));

        var prompt = ActivityLook.Label(box, "TapPrompt", "activity.tap_to_continue", 30, TextAnchor.MiddleRight, new Vector2(560, -290), new Vector2(560, 50));
        prompt.Color = ShellLook.Muted;
        // WaitForClick shows the prompt after each typed block, and the tap fades it out again.
        prompt.Node.SetActive(false);
        frame.noticeText = prompt;

        // above the tap catcher, so the panel can always be left
        frame.backButton = ActivityLook.Button(frame.Node, "BackButton", "activity.back", new Vector2(-780, 440), new Vector2(200, 76), look);
    }
}
