/*
 * Builds the game scene and the calibration overlay from code and connects a prepared play to
 * them. Register puts both builders in the scene catalog under their names; when a scene is built,
 * its builder creates the nodes, wires components through their public fields and adds the
 * finished root. Build's helpers share the root and the managers it passes along, and BuildOverlay
 * must run before the pause UI, which needs its canvas. At run time GameSceneLauncher starts the
 * play, and PlayEffectsBinding passes the play's context to the effect components.
 */
using System.Numerics;
using Lumivex.Core.Framework;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// The packaged game scene ("Scenes/GameScene") and the calibration overlay's scene, built in code: the
/// play field under its own camera, the head-up canvas above it, the managers and the line and note templates.
/// </summary>
public static class GameSceneTemplate
{
    public const string SceneName = Lumivex.Framework.Navigation.NavigationSceneNames.GameScene;
    /// <summary>
    /// Taken from LevelManager, so the name it uses and the name registered here cannot drift
    /// apart.
    /// </summary>
    public const string CalibrationSceneName = LevelManager.CalibrationSceneName;

    public const string BackgroundLayer = "Background";
    public const string NoteLayer = "note";

    /// <summary>World size of a note image (989 × 100 px art at 0.002 units a pixel).</summary>
    public static readonly Vector2 NoteSize = new(1.978f, 0.2f);

    /// <summary>Unscaled line image: long enough to cross the screen at any angle.</summary>
    public static readonly Vector2 LineSize = new(40f, 0.0527f);

    /// <summary>Em size of a line's text before the line's text scale (about 0.6 units tall at the default scale).</summary>
    public const float LineTextSize = 20f;

    /// <summary>
    /// Must run before either scene is loaded by name. The layer numbers set the drawing order:
    /// background at -100, lines at 10, notes at 20, so notes cover the lines.
    /// </summary>
    public static void Register()
    {
        SortingLayers.Register(BackgroundLayer, -100);
        SortingLayers.Register(JudgementLineView.LineSortingLayer, 10);
        SortingLayers.Register(NoteLayer, 20);
        SceneCatalog.Register(SceneName, Build);
        SceneCatalog.Register(CalibrationSceneName, BuildCalibration);
    }

    /// <summary>
    /// Adds the managers first, then the play field, the templates and the interface. The level,
    /// state, score, pool and instantiate managers are kept in locals because later steps fill
    /// their fields.
    /// </summary>
    private static void Build(Scene scene)
    {
        var root = new Node("GameScene");
        // wakes before the level manager, whose wake sets the hit-sound volume over the set-up's
        root.AddComponent<HitSoundManager>();
        var level = root.AddComponent<LevelManager>();
        root.AddComponent<ProgressManager>();
        var state = root.AddComponent<StateManager>();
        var instantiate = root.AddComponent<InstantiateManager>();
        var pools = root.AddComponent<NotePoolManager>();
        var score = root.AddComponent<ScoreManager>();
        root.AddComponent<JudgementManager>();
        root.AddComponent<AutoPlayManager>();
        root.AddComponent<GameplayArt>();

        // play field: its own camera over a world-space root, so processors can be attached to it alone
        var playField = new Node("Play Field", root);
        var cameraNode = new Node("Game Camera", root);
        var camera = cameraNode.AddComponent<WorldCamera>();
        // The camera draws what hangs under the play field, so anything meant to be seen by it,
        // such as the pool and the hit effects, is created under that node.
        camera.Root = playField;
        level.mCamera = camera;
        var background = new Node("Background", playField).AddComponent<SpriteRenderer>();
        background.SortingLayerName = BackgroundLayer;
        background.PlaceholderSize = new Vector2(19.2f, 10.8f);
        background.Color = new Color(0.16f, 0.17f, 0.22f, 1f);
        level.mBackGround = [background];
        level.mLevel = new Node("Level", playField);
        level.mMusicSource = new AudioSource();

        var templates = new Node("Templates", root);
        // Inactive as a whole, so the templates themselves are neither drawn nor updated; they
        // serve as models for the lines and notes of a play.
        templates.SetActive(false);
        instantiate.judgementLineTemplate = BuildLineTemplate(templates);
        // Tap, drag and flick share NoteView and differ here in name and placeholder colour; holds
        // need a view with more parts.
        pools.tapTemplate = BuildNoteTemplate<NoteView>(templates, "Tap Note", new Color(0.55f, 0.85f, 1f, 1f));
        pools.dragTemplate = BuildNoteTemplate<NoteView>(templates, "Drag Note", new Color(1f, 0.9f, 0.45f, 1f));
        pools.flickTemplate = BuildNoteTemplate<NoteView>(templates, "Flick Note", new Color(1f, 0.45f, 0.5f, 1f));
        pools.holdTemplate = BuildHoldTemplate(templates);
        pools.poolTransform = new Node("Note Pool", playField);
        BuildHitEffects(root, playField);

        // Sets level.overlayCanvasScaler, which the next step uses with a null-forgiving operator.
        // Swapping the two would pass null.
        BuildOverlay(root, level, state, score);
        PauseUITemplate.Build(root, state, camera, level.overlayCanvasScaler!);
        BuildEffects(root, scene, camera);
        // Last, so the scene receives a tree whose references are already set.
        scene.AddRoot(root);
    }

    // hit effects under the play field (its camera draws them); the art arrives after the start
    private static void BuildHitEffects(Node root, Node playField)
    {
        var effects = new Node("Hit Effects", playField).AddComponent<HitEffectManager>();
        // The frames are an array of null sprites, so the templates exist with the right frame
        // count before any picture is loaded.
        effects.hitEffects = HitEffectArt.CreateTemplates(new Platform.Rendering.Sprite?[HitEffectArt.PlaceholderFrameCount], null);
        effects.hitEffectsLength = HitEffectArt.PoolSizes;
        root.AddComponent<HitFeedbackLoader>();
    }

    // the timed effects of "extra.json": "All" over the whole screen, "WithoutUI" over the play field's camera
    private static void BuildEffects(Node root, Scene scene, WorldCamera playField)
    {
        var node = new Node("Post Effects", root);
        // The node name and the key in the processors dictionary come from the same constant; an
        // effect's global flag chooses between these two chains.
        var all = new Node(LevelPostEffectManager.AllKey, node).AddComponent<LevelPostEffectProcessor>();
        var withoutUI = new Node(LevelPostEffectManager.WithoutUIKey, node).AddComponent<LevelPostEffectProcessor>();
        // The engine's screen camera covers the interface too, while the play field's camera
        // leaves the overlay out of its processor.
        all.Camera = scene.Manager.Engine.ScreenCamera;
        withoutUI.Camera = playField.Camera;
        var effects = node.AddComponent<LevelPostEffectManager>();
        effects.materialsDataDict = PostEffectShaders.CreateMaterials();
        effects.processors[LevelPostEffectManager.AllKey] = all;
        effects.processors[LevelPostEffectManager.WithoutUIKey] = withoutUI;
        var playback = node.AddComponent<ExtraDataPlayingManager>();
        // Both delegates are called anew each frame, so the playback follows the play without
        // holding a manager.
        playback.Clock = static () => ProgressManager.NowTime;
        // Whatever is not playing counts as paused. PlayFrame then returns early, and running
        // effects keep the values of their last frame.
        playback.IsPaused = static () => !StateManager.IsPlaying;
        // Given directly, so the playback does not have to look up the scene's effect manager.
        playback.PostEffects = effects;
        // Has to sit on this node, because it finds the manager and the playback with
        // GetComponent.
        node.AddComponent<PlayEffectsBinding>();
    }

    /// <summary>
    /// One judgement line: the image, a node for its notes and a text. The view gets references to
    /// the three, so their names and order in the tree can change freely here.
    /// </summary>
    public static JudgementLineView BuildLineTemplate(Node parent)
    {
        var node = new Node("Judgement Line", parent);
        var view = node.AddComponent<JudgementLineView>();
        var image = new Node("Texture", node).AddComponent<SpriteRenderer>();
        image.PlaceholderSize = LineSize;
        // Fits the picture to LineSize in both directions, so the line's size does not depend on
        // the proportions of its art.
        image.Fit = SpriteFit.Both;
        image.SortingLayerName = JudgementLineView.LineSortingLayer;
        var anchor = image.Node.AddComponent<AnchorView>();
        // The image is both the renderer the anchor refers to and the one it sits on, hence the
        // same value twice.
        anchor.spriteRenderer = image;
        anchor.selfRenderer = image;
        view.baseTexture = image;
        // Notes hang beside the image and not under it, so a scale put on the image's node does
        // not reach them.
        view.noteTransform = new Node("Notes", node);
        var text = new Node("Text", node).AddComponent<WorldText>();
        text.FontSize = LineTextSize;
        text.SortingLayerName = JudgementLineView.LineSortingLayer;
        // Hidden in the template, so a line shows no text until something activates it.
        text.Node.SetActive(false);
        view.customText = text;
        return view;
    }

    /// <summary>
    /// Creates a note part on the note layer. The default fit goes by width and lets the art's
    /// proportions set the height; the hold body passes Both because it has to fill a given height
    /// too.
    /// </summary>
    private static SpriteRenderer NoteImage(Node parent, string name, Vector2 size, Color placeholder, SpriteFit fit = SpriteFit.Width)
    {
        var image = new Node(name, parent).AddComponent<SpriteRenderer>();
        image.PlaceholderSize = size;
        image.PlaceholderTint = placeholder;
        image.Fit = fit;
        image.SortingLayerName = NoteLayer;
        return image;
    }

    /// <summary>
    /// A node with the view and one sprite under it, so the image can be placed or scaled apart
    /// from the note's own node.
    /// </summary>
    private static T BuildNoteTemplate<T>(Node parent, string name, Color placeholder) where T : NoteView, new()
    {
        var node = new Node(name, parent);
        var view = node.AddComponent<T>();
        view.baseTexture = NoteImage(node, "Sprite", NoteSize, placeholder);
        return view;
    }

    /// <summary>
    /// A hold note has three images: head, stretching body and end. The body has its own node, so
    /// scaling that node's height lengthens the body without distorting the head or the end.
    /// </summary>
    private static HoldNoteView BuildHoldTemplate(Node parent)
    {
        var tint = new Color(0.55f, 0.85f, 1f, 1f);
        var node = new Node("Hold Note", parent);
        var view = node.AddComponent<HoldNoteView>();
        view.headTexture = NoteImage(node, "Head", NoteSize, tint);
        // The head doubles as the base texture, the field the plain note templates fill as well.
        view.baseTexture = view.headTexture;
        var body = new Node("Body", node);
        view.holdBodyTransform = body;
        // the body grows up from the head: its image spans 0..2.25 of the body's unit height
        var bodyImage = NoteImage(body, "Sprite", new Vector2(NoteSize.X * 0.9f, 2.25f), new Color(0.55f, 0.85f, 1f, 0.6f), SpriteFit.Both);
        // Half of 2.25, which puts the image's lower edge at the body node's origin. Scaling the
        // node then grows the body upwards and leaves its start in place.
        bodyImage.Node.LocalPosition = new Vector3(0, 1.125f, 0);
        // Within the shared note layer this draws the body behind the head and the end, which keep
        // the default order.
        bodyImage.SortingOrder = -1;
        view.bodyTexture = bodyImage;
        // As wide as the head and half as high: 1.978 by 0.1.
        view.endTexture = NoteImage(node, "End", new Vector2(NoteSize.X, NoteSize.Y * 0.5f), tint);
        return view;
    }

    /// <summary>
    /// Creates the head-up elements and hands them to the managers that update them. Elements are
    /// created with their position first and anchored afterwards; they are attached for chart
    /// control at the end, when their places are final.
    /// </summary>
    private static void BuildOverlay(Node root, LevelManager level, StateManager state, ScoreManager score)
    {
        // Sort order 10 keeps this canvas under the calibration canvas, which uses 20.
        var canvas = UIFactory.CreateCanvas("Overlay Canvas", new Vector2(1920, 1080), match: 1f, sortOrder: 10);
        canvas.Node.SetParent(root, false);
        level.overlayCanvasScaler = canvas;
        var matcher = canvas.Node.AddComponent<AutoChartRatioMatch>();
        matcher.overlayCanvas = new CanvasReferenceResolution(canvas);
        var ui = canvas.Node;
        // first children, so the head-up elements draw over them
        matcher.backgroundL = SideBackground(ui, level, "Background L", -1);
        matcher.backgroundR = SideBackground(ui, level, "Background R", 1);

        var timeBar = UIFactory.Image(ui, "Time Bar", new Color(1f, 1f, 1f, 0.55f), new Vector2(0, -3), new Vector2(0, 6));
        // Stretched between the two top corners, so the width of 0 means exactly as wide as the
        // canvas.
        Anchor(timeBar.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        timeBar.Type = ImageType.Filled;
        timeBar.FillMethod = FillMethod.Horizontal;
        // Starts empty; the bar shows progress through its fill and not through its width.
        timeBar.FillAmount = 0f;
        level.mTimeBar = timeBar;

        // The button's rect has no image of its own; the two bars are its picture and are passed
        // on to the attach control below.
        var pause = UIFactory.Rect(ui, "Pause Button", new Vector2(70, -70), new Vector2(64, 64), new Vector2(0, 1));
        var barL = UIFactory.Image(pause.Node, "Bar L", UIFactory.Label, new Vector2(-12, 0), new Vector2(12, 44));
        var barR = UIFactory.Image(pause.Node, "Bar R", UIFactory.Label, new Vector2(12, 0), new Vector2(12, 44));
        state.pauseButton = pause.Node;

        var comboText = UIFactory.Text(ui, "Combo", "", 72, TextAnchor.MiddleCenter, new Vector2(0, -70), new Vector2(400, 90));
        Anchor(comboText.RectTransform, new Vector2(0.5f, 1));
        var comboTitle = UIFactory.Text(ui, "Combo Title", "COMBO", 26, TextAnchor.MiddleCenter, new Vector2(0, -152), new Vector2(300, 36));
        Anchor(comboTitle.RectTransform, new Vector2(0.5f, 1));
        comboTitle.Node.SetActive(false);
        var scoreText = UIFactory.Text(ui, "Score", "0000000", 56, TextAnchor.MiddleRight, new Vector2(-50, -66), new Vector2(460, 72));
        Anchor(scoreText.RectTransform, new Vector2(1, 1));
        var accuracy = UIFactory.Text(ui, "Accuracy", "", 28, TextAnchor.MiddleRight, new Vector2(-50, -130), new Vector2(360, 40));
        Anchor(accuracy.RectTransform, new Vector2(1, 1));
        score.comboText = comboText;
        score.comboTitleText = comboTitle;
        score.scoreText = scoreText;
        score.accuracyText = accuracy;
        // The play's result readouts go to the state manager as one list; the time bar, pause
        // button, song name and difficulty are not in it.
        state.hiddenInCalibration = [comboText.Node, comboTitle.Node, accuracy.Node, scoreText.Node];

        var name = UIFactory.Text(ui, "Song Name", "", 34, TextAnchor.MiddleLeft, new Vector2(50, 56), new Vector2(900, 48));
        Anchor(name.RectTransform, new Vector2(0, 0));
        // Rich text is off so that a song name containing angle brackets is shown as written and
        // not read as markup.
        name.SupportRichText = false;
        level.mMusicName = name;
        var difficulty = UIFactory.Text(ui, "Level Difficulty", "", 34, TextAnchor.MiddleRight, new Vector2(-50, 56), new Vector2(500, 48));
        Anchor(difficulty.RectTransform, new Vector2(1, 0));
        difficulty.SupportRichText = false;
        level.mLevelDifficulty = difficulty;
        // right above the label, flush with its right edge; not drawn until the art gives it its picture
        var badge = UIFactory.Image(ui, "Harder", Color.Clear, new Vector2(-50, 128), new Vector2(120, 48));
        Anchor(badge.RectTransform, new Vector2(1, 0));
        // The pivot moves to the middle of the right edge after anchoring, so 128 is the badge's
        // centre. At 48 high it starts at 104, exactly where the label ends (56 + 48).
        badge.RectTransform.Pivot = new Vector2(1f, 0.5f);
        badge.PreserveAspect = true;
        level.mHarder = badge;

        // the elements a chart line may drive, by the keys charts name them with
        var attach = root.AddComponent<AttachUIManager>();
        // The keys are the names used in charts and must not be changed. Note that "combonumber"
        // is the digits and "combo" the title under them.
        Attach(attach, "pause", pause, images: [barL, barR]);
        Attach(attach, "combonumber", comboText.RectTransform, comboText);
        Attach(attach, "combo", comboTitle.RectTransform, comboTitle);
        Attach(attach, "score", scoreText.RectTransform, scoreText);
        Attach(attach, "bar", timeBar.RectTransform, images: [timeBar]);
        Attach(attach, "name", name.RectTransform, name);
        // The badge goes along as an image of the difficulty label, so a chart line that drives
        // "level" has both at hand.
        Attach(attach, "level", difficulty.RectTransform, difficulty, images: [badge]);
    }

    /// <summary>
    /// Covers the screen beyond one side of the chart's 1920-wide zone (side -1 left, 1 right), so a chart
    /// narrower than the window is framed; off screen when the chart is as wide as the window.
    /// </summary>
    private static AutoBackGround SideBackground(Node ui, LevelManager level, string name, int side)
    {
        // As large as the reference screen, to reach well past the chart's edge on its side.
        var image = UIFactory.Image(ui, name, new Color(0.08f, 0.085f, 0.11f, 1f), Vector2.Zero, new Vector2(1920, 1080));
        image.RaycastTarget = false;
        var rect = image.RectTransform;
        // The pivot is on the edge that faces the chart. With a reference width of 1920 the left
        // image ends at x = -960 and the right one begins at 960.
        rect.Pivot = new Vector2(side < 0 ? 1f : 0f, 0.5f);
        rect.AnchoredPosition = new Vector2(side * AutoChartRatioMatch.ReferenceWidth / 2f, 0);
        // Makes a new array with this image at the end, so the left side, built first, comes
        // before the right.
        level.mSideBackGround = [.. level.mSideBackGround, image];
        return image.Node.AddComponent<AutoBackGround>();
    }

    /// <summary>
    /// Makes an element drivable under a chart key. The target must already be at its final
    /// position, because CaptureOrigin is called here, after the fields are set. A key used twice
    /// keeps the later control.
    /// </summary>
    private static void Attach(AttachUIManager manager, string key, RectTransform target, UIText? text = null, Graphic[]? images = null)
    {
        var control = target.Node.AddComponent<AttachUIControl>();
        control.target = target;
        control.attachText = text;
        control.attachImages = images;
        control.CaptureOrigin();
        manager.UIDict[key] = control;
    }

    /// <summary>
    /// Uses one point as anchor and pivot, so a position is the gap between matching corners: the
    /// score at (-50, -66) on (1, 1) has its top right corner 50 left of and 66 below the canvas
    /// corner.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 anchor) => Anchor(rt, anchor, anchor, anchor);

    /// <summary>
    /// Saves the position and writes it back after the anchors and pivot change, so the numbers
    /// given at creation are kept but count from the new anchor.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 min, Vector2 max, Vector2 pivot)
    {
        var position = rt.AnchoredPosition;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// The overlay's scene holds the service and the screen but no play field; it works on the game
    /// scene's managers. The service reads its static Property when created, so
    /// InitializeCalibration has to come before this scene is loaded.
    /// </summary>
    private static void BuildCalibration(Scene scene)
    {
        var root = new Node("CalibrationScene");
        var manager = root.AddComponent<GameDebugSceneManager>();
        var canvas = UIFactory.CreateCanvas("Calibration Canvas", new Vector2(1920, 1080), match: 1f, sortOrder: 20);
        canvas.Node.SetParent(root, false);
        CalibrationUITemplate.Build(root, manager, canvas);
        scene.AddRoot(root);
    }
}

/// <summary>Hands the running play to the effect manager and playback when the scene's objects are created.</summary>
public sealed class PlayEffectsBinding : Component
{
    /// <summary>
    /// Done in Awake because the playback reads its context in Start. A context set later would
    /// find the playback already disabled.
    /// </summary>
    protected override void Awake()
    {
        // Without a play both contexts stay null; the playback then finds no extra data and
        // disables itself.
        if (!LevelManager.HasPlayContext)
            return;
        var context = LevelManager.CurrentPlayContext;
        if (GetComponent<LevelPostEffectManager>() is { } effects)
            effects.PlayContext = context;
        if (GetComponent<ExtraDataPlayingManager>() is { } playback)
            playback.PlayContext = context;
    }
}

/// <summary>The game scene's side of a prepared play: the calibration settings and the scene's start.</summary>
public sealed class GameSceneLauncher : IGamePlayLauncher
{
    /// <summary>
    /// Stores the settings statically, so they can be set before the calibration scene exists.
    /// </summary>
    public void InitializeCalibration(GameDebugSceneProperty property) => GameDebugSceneManager.Initialize(property);

    public void StartGame(GamePlayContext context, bool retry) => LevelManager.StartGame(context, retry);
}

/// <summary>
/// Registers the launcher under its interface, so code that prepares a play needs no reference to
/// the game scene. The resolver is returned to allow chained set-up calls.
/// </summary>
public static class GameSceneExtensions
{
    /// <summary>Prepared plays start in the game scene.</summary>
    public static DependencyResolver UseGameSceneLauncher(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IGamePlayLauncher>(static _ => new GameSceneLauncher());
        return resolver;
    }
}
