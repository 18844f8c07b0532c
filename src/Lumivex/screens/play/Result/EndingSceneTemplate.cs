/*
 * Registers a build callback for the ending scene, which creates the node tree on a 1920 by 1080
 * canvas and stores the controls in the fields of an EndingUIManager, which fills them with the
 * play's numbers. Build leaves the difficulty row, the count panel and the curve to methods of
 * their own and attaches the finished tree to the scene last. Small helpers create a control and
 * then move its anchor and pivot while keeping its offset, so most positions read as distances
 * from a screen or panel corner.
 */
using System.Numerics;
using Lumivex.Framework;
using Lumivex.GameUI.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Ending;

/// <summary>
/// The result scene ("Scenes/EndingScene"), built in code: the illustration behind a shade, the song and
/// its difficulty, score, accuracy, best-score and experience lines, the counts, the rank and combo marks,
/// the character, the performance curve and the two buttons.
/// </summary>
public static class EndingSceneTemplate
{
    public const string SceneName = NavigationSceneNames.EndingScene;
    public const string ReturnKey = "ending.return";
    public const string RetryKey = "ending.retry";

    private static readonly Color Dim = new(0.8f, 0.83f, 0.9f, 1f);
    /// <summary>
    /// Alpha 0.18 keeps a rank or combo mark faint until the manager sets its colour to white.
    /// </summary>
    private static readonly Color Unearned = new(1f, 1f, 1f, 0.18f);

    public static void Register() => SceneCatalog.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("Ending Canvas", new Vector2(1920, 1080), match: 1f);
        var ui = canvas.Node;
        var ending = ui.AddComponent<EndingUIManager>();
        ending.canvas = canvas;

        var illustration = ui.CreateUIChild("Illustration");
        illustration.Stretch();
        ending.illustrationImage = illustration.Node.AddComponent<RawImage>();
        ending.illustrationImage.RaycastTarget = false;
        var shade = ui.CreateUIChild("Shade");
        shade.Stretch();
        var shadeImage = shade.Node.AddComponent<Image>();
        shadeImage.Color = new Color(0.03f, 0.04f, 0.07f, 0.62f);
        shadeImage.RaycastTarget = false;

        // Alpha 0 hides the empty image; ShowCharacter sets the colour to white once a sprite has
        // loaded.
        var character = UIFactory.Image(ui, "Character", new Color(1f, 1f, 1f, 0f), new Vector2(-40, 0), new Vector2(620, 980));
        Anchor(character.RectTransform, new Vector2(1, 0), new Vector2(1, 0));
        character.PreserveAspect = true;
        character.RaycastTarget = false;
        ending.characterImage = character;

        ending.songNameText = Label(ui, "SongName", "", 60, new Vector2(90, -90), new Vector2(1300, 80));
        // Rich text is switched off for the title, so markup in a song name is not interpreted.
        ending.songNameText.SupportRichText = false;
        BuildDifficulty(ui, ending);

        // The loading text is only a start value: ConfigureView writes the local score over it for
        // an offline play, and PushRecord writes the uploaded result's score for an online one.
        ending.scoreText = Label(ui, "Score", EndingUIManager.LoadingText, 132, new Vector2(84, -330), new Vector2(900, 150));
        ending.accuracyText = Label(ui, "Accuracy", EndingUIManager.LoadingText, 50, new Vector2(92, -440), new Vector2(500, 64));
        ending.newBestText = Label(ui, "NewBest", "", 34, new Vector2(92, -510), new Vector2(900, 50));
        ending.newBestText.Color = new Color(1f, 0.86f, 0.45f, 1f);
        ending.expDeltaText = Label(ui, "ExpDelta", "", 30, new Vector2(92, -562), new Vector2(600, 44));
        ending.expDeltaText.Color = Dim;

        var rank = UIFactory.Image(ui, "Ranking", Unearned, new Vector2(1000, -330), new Vector2(230, 230));
        // The centred pivot makes the position the middle of the picture: at x 1000 and 230 wide
        // it spans 885 to 1115.
        Anchor(rank.RectTransform, new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        rank.PreserveAspect = true;
        ending.rankingImage = rank;
        // Indicators have their pivot on the left edge and are 180 wide, so this one spans 900 to
        // 1080 and the next starts at 1100, a gap of 20.
        ending.fullComboIndicator = Indicator(ui, "FullCombo", "FULL COMBO", new Vector2(900, -490));
        ending.allPerfectIndicator = Indicator(ui, "AllPerfect", "ALL PERFECT", new Vector2(1100, -490));

        BuildCounts(ui, ending);
        BuildCurve(ui, ending);

        var tips = Label(ui, "AutoPlayTips", "AUTO PLAY", 28, new Vector2(92, -170), new Vector2(300, 40));
        // The manager holds the node rather than the text because ConfigureView switches the whole
        // node off.
        ending.autoPlayTips = tips.Node;

        // The last vector is the screen corner, used as both anchor and pivot. (0, 0) with offset
        // (60, 60) sits inside the bottom left, while (1, 0) needs the negative x of -60 to stay
        // inside the bottom right.
        ending.returnButton = BottomButton(ui, "ReturnButton", ReturnKey, "Return", new Vector2(60, 60), new Vector2(0, 0));
        ending.playButton = BottomButton(ui, "PlayButton", RetryKey, "Retry", new Vector2(-60, 60), new Vector2(1, 0));
        if (ending.playButton.TargetGraphic is Image accent)
            accent.Color = new Color(0.2f, 0.5f, 0.8f, 1f);

        // The reference must be set before EndingArt.Start runs, as Start loads nothing when it is
        // null.
        ui.AddComponent<EndingArt>().ending = ending;
        // Attached last, when the manager's fields are assigned. ConfigureView skips null controls
        // silently, so a control wired too late would simply stay unfilled.
        scene.AddRoot(ui);
    }

    private static void BuildDifficulty(Node ui, EndingUIManager ending)
    {
        var row = UIFactory.Rect(ui, "DifficultyRow", new Vector2(90, -160), new Vector2(700, 52), new Vector2(0, 1));
        row.Pivot = new Vector2(0, 0.5f);
        var group = row.Node.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.ChildControlHeight = true;
        group.Spacing = 16;
        var badge = UIFactory.Image(row.Node, "Difficulty", new Color(0.62f, 0.64f, 0.7f, 1f), Vector2.Zero, new Vector2(120, 52));
        badge.PreserveAspect = true;
        // as wide as it is drawn (not its picture's own width), so it starts under the title with the label right after it
        var cell = badge.Node.AddComponent<LayoutElement>();
        // A starting value: ConfigureView replaces MinWidth with the measured width of the
        // difficulty label, while PreferredWidth stays 120.
        cell.MinWidth = 120;
        cell.PreferredWidth = 120;
        ending.difficultyImage = badge;
        var label = UIFactory.Text(row.Node, "DifficultyText", "", 34, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(300, 52));
        label.SupportRichText = false;
        label.Node.AddComponent<LayoutElement>().MinWidth = 300;
        // ConfigureView asks this component for the text width; without it the badge keeps its
        // minimum of 120.
        label.Node.AddComponent<TextSizeGenerator>();
        ending.difficultyText = label;
    }

    private static void BuildCounts(Node ui, EndingUIManager ending)
    {
        var panel = UIFactory.Image(ui, "Counts", new Color(0.06f, 0.07f, 0.1f, 0.7f), new Vector2(90, -610), new Vector2(1140, 120));
        Anchor(panel.RectTransform, new Vector2(0, 1), new Vector2(0, 1));
        string[] titles = ["MAX COMBO", "PERFECT", "GOOD", "BAD", "MISS"];
        // Runs parallel to titles, so both arrays need the same length and order. GOOD is the
        // widest because its value also carries the early and late counts.
        float[] widths = [210, 190, 380, 150, 150];
        // Left edge of the current column; each step adds the column width and a gap of 20, giving
        // 24, 254, 464, 864 and 1034.
        var x = 24f;
        var values = new UIText[titles.Length];
        for (var i = 0; i < titles.Length; i++)
        {
            // Spaces become underscores in node names, so the first column yields MAX_COMBO_Title
            // and MAX_COMBO.
            var title = UIFactory.Text(panel.Node, titles[i].Replace(' ', '_') + "_Title", titles[i], 22, TextAnchor.MiddleLeft, new Vector2(x, -30), new Vector2(widths[i], 30));
            Anchor(title.RectTransform, new Vector2(0, 1), new Vector2(0, 0.5f));
            title.Color = Dim;
            values[i] = UIFactory.Text(panel.Node, titles[i].Replace(' ', '_'), "0", 40, TextAnchor.MiddleLeft, new Vector2(x, -78), new Vector2(widths[i], 50));
            Anchor(values[i].RectTransform, new Vector2(0, 1), new Vector2(0, 0.5f));
            x += widths[i] + 20;
        }
        // These indices follow the order of titles; reordering the titles without them would put
        // counts under the wrong heading.
        ending.maxComboText = values[0];
        ending.perfectText = values[1];
        ending.goodText = values[2];
        // Smaller than the 40 of the other counts, to fit the longer early and late text.
        ending.goodText.FontSize = 34;
        ending.badText = values[3];
        ending.missText = values[4];
    }

    private static void BuildCurve(Node ui, EndingUIManager ending)
    {
        // One size serves the rectangle, the camera and the render target, so the curve is drawn
        // in the proportions in which it is shown.
        var size = new Vector2(1140, 170);
        var rect = UIFactory.Rect(ui, "PerfCurve", new Vector2(90, -750), size, new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        var image = rect.Node.AddComponent<RawImage>();
        image.RaycastTarget = false;
        // The renderer and the drawer below must share this one camera, so that both work in the
        // same view.
        var camera = new Camera { OrthographicSize = 1, ScreenSize = size, BackgroundColor = new Color(0.06f, 0.07f, 0.1f, 0.7f) };
        var shape = rect.Node.AddComponent<SplineShapeRenderer>();
        shape.renderCamera = camera;
        shape.output = image;
        shape.targetSize = size;
        shape.style = new LineStyle(0.025f, new Color(0.56f, 0.83f, 1f));
        var drawer = rect.Node.AddComponent<UICurveDrawer>();
        drawer.shapeHandler = shape;
        drawer.renderCamera = camera;
        drawer.scale = 0.9f;
        var perf = rect.Node.AddComponent<PerfController>();
        perf.curveDrawer = drawer;
        ending.perfController = perf;
    }

    private static Image Indicator(Node ui, string name, string caption, Vector2 position)
    {
        var image = UIFactory.Image(ui, name, Unearned, position, new Vector2(180, 56));
        Anchor(image.RectTransform, new Vector2(0, 1), new Vector2(0, 0.5f));
        image.PreserveAspect = true;
        // The caption names the mark while there is no picture; EndingArt switches it off once the
        // sprite has loaded.
        var label = UIFactory.FillLabel(image.Node, caption, 22, TextAnchor.MiddleCenter, 4);
        label.Color = new Color(0.05f, 0.06f, 0.09f, 1f);
        return image;
    }

    private static UIText Label(Node ui, string name, string value, float size, Vector2 position, Vector2 box)
    {
        var text = UIFactory.Text(ui, name, value, size, TextAnchor.MiddleLeft, position, box);
        Anchor(text.RectTransform, new Vector2(0, 1), new Vector2(0, 0.5f));
        return text;
    }

    /// <summary>
    /// The fallback is the button's initial caption; the localisation component is then added to
    /// its label with the key. A button without a text child just keeps what it has.
    /// </summary>
    private static Button BottomButton(Node ui, string name, string key, string fallback, Vector2 position, Vector2 corner)
    {
        var button = UIFactory.Button(ui, name, fallback, position, new Vector2(300, 90), 34);
        Anchor(button.Node.GetRectTransform(), corner, corner);
        if (button.Node.GetComponentInChildren<UIText>() is { } label)
            label.Node.AddComponent<GlobalizationTextComponent>().Set(new GlobalizationKey(key));
        return button;
    }

    /// <summary>
    /// Remembers the offset before changing anchors and pivot and writes it back at the end, so the
    /// caller's numbers hold against the new anchor. The score label at (84, -330) therefore ends
    /// up 84 right of and 330 below the top left corner.
    /// </summary>
    private static void Anchor(RectTransform rect, Vector2 anchor, Vector2 pivot)
    {
        var position = rect.AnchoredPosition;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
    }
}
