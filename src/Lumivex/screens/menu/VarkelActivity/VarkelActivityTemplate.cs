using System.Numerics;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Library;
using Lumivex.ResourceManagement;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity;

/// <summary>Builds "Scenes/VarkelActivityScene": the event's title bar, the two division cards and the division view with its grid.</summary>
public static class VarkelActivityTemplate
{
    public const string Path = "Scenes/VarkelActivityScene";
    public const string DivisionViewName = "DivisionView";
    public const float FadeOutSeconds = 0.25f;

    private static readonly Color RegularTone = new(0.2f, 0.42f, 0.78f, 1f);
    private static readonly Color StoryboardTone = new(0.62f, 0.3f, 0.72f, 1f);
    // the header picture sits behind the grid, so it is drawn dimmed
    private static readonly Color HeaderTint = new(0.42f, 0.44f, 0.52f, 1f);

    public static void Register() => SceneCatalog.Register(Path, Build);

    private static void Build(Scene scene) => scene.AddRoot(BuildRoot());

    public static Node BuildRoot()
    {
        var canvas = UIFactory.CreateCanvas("VarkelActivityCanvas", new Vector2(1920, 1080));
        var root = canvas.Node;
        root.SetActive(false);
        ShellLook.FillImage(root, "Backdrop", ShellLook.Backdrop).RaycastTarget = false;
        var manager = root.AddComponent<VarkelActivityUIManager>();
        manager.scrollCanvas = canvas;

        manager.exitButton = TopBar(root, "TitleBar", "ExitButton", "Title", VarkelActivityUIManager.VarkelEventTitle, out _);

        manager.regularButton = DivisionCard(root, "RegularButton", VarkelActivityUIManager.RegularDivisionTitle, RegularTone, new Vector2(-440, -60));
        manager.storyboardButton = DivisionCard(root, "StoryboardButton", VarkelActivityUIManager.StoryboardDivisionTitle, StoryboardTone, new Vector2(440, -60));

        BuildDivisionView(root, manager);
        root.AddComponent<LibraryArt>().levelCell = (LevelCellMetaElement)manager.levelGridView!.cellTemplate!.cellMetaElement!;
        root.AddComponent<VarkelArt>().manager = manager;

        root.SetActive(true);
        return root;
    }

    private static void BuildDivisionView(Node root, VarkelActivityUIManager manager)
    {
        // the view's own image shows the division's header picture behind its contents
        var view = ShellLook.FillImage(root, DivisionViewName, ShellLook.Panel);
        view.Color = HeaderTint;
        var node = view.Node;
        var group = node.AddComponent<CanvasGroup>();
        var fader = node.AddComponent<AnimationPlayer>();
        fader.AddClip(new AnimationClip(VarkelActivityUIManager.DivisionFadeOutState, FadeOutSeconds).AddTrack(
            AnimationCurve.Linear(0, 1, 1, 0),
            alpha =>
            {
                group.Alpha = alpha;
                group.Interactable = alpha >= 1f;
                if (alpha > 0f)
                    return;
                // hidden at the end, and whole again for its next opening
                node.SetActive(false);
                group.Alpha = 1f;
                group.Interactable = true;
            }));
        manager.divisionFragment = fader;

        manager.divisionExitButton = TopBar(node, "DivisionBar", "DivisionExitButton", "DivisionHeadText", string.Empty, out var head);
        manager.divisionHeadText = head;

        var gridRoot = node.CreateUIChild("GridRoot");
        gridRoot.Stretch();
        gridRoot.OffsetMin = new Vector2(40, 30);
        gridRoot.OffsetMax = new Vector2(-40, -140);
        var template = LibraryTemplate.BuildCell<LevelCell>(node, "LevelCell", true);
        var grid = LibraryTemplate.GridView<LevelGridView, LevelCell, LevelGridContext>(gridRoot.Node, LevelEntryGrid.ScrollViewName, template);
        manager.levelGridView = grid;
        manager.levelScroller = grid.Scroller;
        node.SetActive(false);
    }

    // the card shows the division's picture (its tone until the picture is in) with the title on a band
    private static Button DivisionCard(Node parent, string name, string title, Color tone, Vector2 position)
    {
        var button = UIFactory.Button(parent, name, string.Empty, position, new Vector2(760, 428), 30);
        if (button.TargetGraphic is Image image)
            image.Color = tone;
        var label = button.Node.GetComponentInChildren<UIText>(true)!;
        Node.DestroyImmediate(label.Node);
        var band = UIFactory.Image(button.Node, "TitleBand", ShellLook.Shade);
        band.RaycastTarget = false;
        var rt = band.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, 120);
        rt.AnchoredPosition = Vector2.Zero;
        var text = UIFactory.FillLabel(band.Node, title, 64, TextAnchor.MiddleCenter);
        text.Bold = true;
        return button;
    }

    /// <summary>A bar along the top with a Back button and a title; answers the button.</summary>
    private static Button TopBar(Node parent, string name, string buttonName, string titleName, string title, out UIText titleText)
    {
        var image = UIFactory.Image(parent, name, ShellLook.Panel);
        var rt = image.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 120);
        rt.AnchoredPosition = Vector2.Zero;
        var button = ShellLook.LocalizedButton(image.Node, buttonName, "varkel.back", new Vector2(40, 0), new Vector2(200, 76), 30);
        LeftAnchored(button.RectTransform()!);
        titleText = UIFactory.Text(image.Node, titleName, title, 50, TextAnchor.MiddleLeft, new Vector2(280, 0), new Vector2(900, 90));
        titleText.Bold = true;
        LeftAnchored(titleText.RectTransform);
        return button;
    }

    private static void LeftAnchored(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
    }
}

/// <summary>Puts the packaged division pictures on the cards and into the screen's header references once loaded.</summary>
public class VarkelArt : Component
{
    public const string Folder = "UI/Varkel/";

    public VarkelActivityUIManager? manager;

    protected override async void Start()
    {
        if (!TextureFactory.IsAvailable || manager == null)
            return;
        var regular = await Load(VarkelActivityUIManager.RegularDivisionTitle);
        var storyboard = await Load(VarkelActivityUIManager.StoryboardDivisionTitle);
        if (IsDestroyed || manager.IsDestroyed)
            return;
        manager.regularSprite = regular;
        manager.storyboardSprite = storyboard;
        Face(manager.regularButton, regular);
        Face(manager.storyboardButton, storyboard);
        manager.RefreshDivisionImage();
    }

    private static void Face(Button? card, Sprite? sprite)
    {
        if (sprite == null || card?.TargetGraphic is not Image image)
            return;
        image.Sprite = sprite;
        image.Color = Color.White;
    }

    private static async Task<Sprite?> Load(string title)
    {
        try
        {
            return await Lumivex.ResourceManagement.Loaders.PackagedAssets.LoadSpriteAsync(Folder + title);
        }
        catch (Exception e)
        {
            Platform.Diagnostics.EngineDebug.LogWarning("division picture " + title + " not loaded: " + e.Message);
            return null;
        }
    }
}
