/*
 * Runs a story panel whose pages turn while its illustrations load on their own. Initialize sets
 * the index range and collects the text blocks before ConfigurePageIndex starts the first page,
 * since the page change relies on both. A page change goes from StartSetPage through SetPage and
 * the base class's Turn to ShowTurnedPage, which picks between a typed first reading and the whole
 * text. ConfigureImage fills the texture handles meanwhile, and _released tells it when the panel
 * has already let them go.
 */
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity.Common;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;

namespace Lumivex.GameUI.Activity.Corvale;

/// <summary>The festival's story: five pages, four with a picture, the last with the character.</summary>
public class StoryPanelFrame : StoryPanelFrameBase
{
    /// <summary>
    /// Zero-based, so 4 is the fifth page; it has no hint and no entry in the illustrations.
    /// </summary>
    public const int CharacterPage = 4;
    public const float PictureFadeSeconds = 0.8f;

    private static readonly EventBus.TaskSettings Quiet = new() { ShowBusyScreen = false };

    public CanvasGroup? leftGroup;
    public CanvasGroup? rightGroup;
    public RawImage[] images = [];
    public Graphic? character;

    /// <summary>
    /// Both ends are inclusive: five unlock flags in the save give 0 to 4.
    /// </summary>
    private (int First, int Last) _indexRange;
    private RefCountCell<Texture2D>[] _texRefs = [];
    private ITextureManager? _textureManager;
    private bool _released;

    protected override ActivityItem Activity => Corvale.Instance;
    protected override int FirstIndex => _indexRange.First;
    protected override int LastIndex => _indexRange.Last;

    /// <summary>The pictures' loading, for those who wait for it.</summary>
    public Task? ImagesLoading { get; private set; }

    public override void Initialize()
    {
        _indexRange = (0, Save.StoryUnlocked.Count - 1);
        CollectTexts();
        ConfigureDependencies();
        ConfigureEventListeners();
        ConfigurePageIndex();
        // ImagesLoading stays null until the bus runs this delegate.
        RunOnBus(() => ImagesLoading = ConfigureImage(), null);
        FadeInGroup();
    }

    private void ConfigureDependencies() =>
        _textureManager = GameApplication.DependencyResolver.GetImplementation<ITextureManager>();

    protected override void StartSetPage(int index) => RunOnBus(() => SetPage(index), Quiet);

    public async Task ConfigureImage()
    {
        var uris = StoryContent.CorvaleIllustrations;
        _texRefs = new RefCountCell<Texture2D>[uris.Length];
        for (var i = 0; i < uris.Length && i < images.Length; i++)
        {
            var rect = images[i].Node.GetRectTransform().Rect;
            // The rect's size is cut to whole numbers and asked for as the texture's size, so the
            // layout decides the variant.
            var handle = await _textureManager!.GetTexture(uris[i], new ImageVariant((int)rect.Width, (int)rect.Height, false));
            // The panel may have closed during the wait. ReleaseTextures has then already walked
            // the array and won't come back, so this late handle must be disposed here.
            if (_released || IsDestroyed)
            {
                handle.Dispose();
                return;
            }
            _texRefs[i] = handle;
            images[i].Texture = handle.GetValue();
        }
    }

    public Task SetPage(int index) => Turn(index, ShowTurnedPage);

    private async Task ShowTurnedPage(int page)
    {
        var picture = PictureOf(page);
        picture?.Node.SetActive(false);
        await ShowPage(page).AsTask();
        if (IsDestroyed)
            return;
        ShowButtonsByAvailability();
        // MarkRead sets _textAnimPlaying from the old read flag, so it has to run before the
        // branch below.
        MarkRead();
        if (page != CharacterPage && hintText != null)
            hintText.Value = HintOf(page);
        if (_textAnimPlaying)
        {
            // Not awaited, so the picture fades in while the text is typed.
            StartAnimations();
        }
        else
        {
            ShowWhole(page);
            hintGroup?.Node.SetActive(page != CharacterPage);
            FadeSides(1, withHint: true);
        }
        if (picture == null)
            return;
        picture.Color = Color.White.WithAlpha(0);
        picture.Node.SetActive(true);
        // Turn waits for this fade as well, so a press on a button is dropped until the picture is
        // fully shown.
        await Fade(picture, 1, PictureFadeSeconds).AsTask();
    }

    /// <summary>The picture of a page: the character on the last page, else its illustration.</summary>
    public Graphic? PictureOf(int page) =>
        page == CharacterPage ? character : page >= 0 && page < images.Length ? images[page] : null;

    protected override bool HasHintGroup(int page) => page != CharacterPage;

    /// <summary>
    /// Fading out takes the hint along on any page; fading in leaves it out on page 4, where
    /// HasHintGroup keeps it inactive.
    /// </summary>
    protected override Task FadeSurroundings(float alpha, int page) =>
        Task.WhenAll(FadeSides(alpha, withHint: alpha == 0 || page != CharacterPage));

    private Task[] FadeSides(float alpha, bool withHint)
    {
        var fades = new List<Task>(3);
        if (leftGroup != null)
            fades.Add(Fade(leftGroup, alpha, SideFadeSeconds).AsTask());
        if (withHint && hintGroup != null)
            fades.Add(Fade(hintGroup, alpha, SideFadeSeconds).AsTask());
        if (rightGroup != null)
            fades.Add(Fade(rightGroup, alpha, SideFadeSeconds).AsTask());
        return fades.ToArray();
    }

    protected override void OnClosing() => ReleaseTextures();

    private void ReleaseTextures()
    {
        // Closing and destruction both lead here; the flag makes the second call do nothing, so no
        // handle is released twice.
        if (_released)
            return;
        _released = true;
        foreach (var handle in _texRefs)
            handle.Dispose();
    }

    protected override void OnDestroy()
    {
        // a panel that goes with its scene lets go of its pictures too
        ReleaseTextures();
        base.OnDestroy();
    }
}
