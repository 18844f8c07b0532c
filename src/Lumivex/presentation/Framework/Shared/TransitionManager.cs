using Lumivex.Core;
using Lumivex.Framework.Views;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework;

/// <summary>
/// Full scene changes behind a mask: an illustration and a tip fade in, the next scene loads behind them
/// with its activation held back for a while, and the mask fades out. Lives on a node kept across scene
/// loads, since its routine outlasts the scene that started it.
/// </summary>
public class TransitionManager : SceneSingleton<TransitionManager>
{
    public const string TipsResource = "tips";
    public const string ImageScaleClip = "ImageScale";
    public const string DecoArrowIntroClip = "DecoArrow_Intro";
    public const string DecoArrowOutroClip = "DecoArrow_Outro";

    // a tip that continues the one before it; shown only right after that one
    private const int FollowUpTip = 15;
    private const int FollowedTip = 14;

    public Node? canvas;
    public CanvasGroup? canvasGroup;
    public RawImage? transitionImage;
    public UIText? tipsText;
    public AnimationPlayer? transitionAnimator;
    public AnimationPlayer? decoArrowAnimator;
    public string[] imageUrls = [];

    private bool _maskState;
    private int _currentIndex = -1;
    private List<string> _tipsLines = new();
    private readonly DisposableCell<RefCountCell<Texture2D>> _shownImage = new();
    private readonly CancellationTokenSource _lifetime = new();
    private readonly object _alphaTweenId = new();
    private readonly object _colorTweenId = new();

    /// <summary>Draws an integer from <c>min</c> up to but not including <c>max</c>; tests replace it.</summary>
    public Func<int, int, int> RandomRange { get; set; } = static (min, max) => Random.Shared.Next(min, max);

    /// <summary>The mask is up or coming up.</summary>
    public bool MaskState => _maskState;

    public int CurrentIndex => _currentIndex;

    public IReadOnlyList<string> TipsLines => _tipsLines;

    /// <summary>The scene change in progress, if any (the latest one started).</summary>
    public Task? CurrentRoutine { get; private set; }

    /// <summary>Changes to the scene behind the mask; without a live manager the scene loads directly.</summary>
    public static void DoScene(string sceneName, float duration, float upTime, float downTime)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var manager = Instance;
        if (manager == null)
        {
            Engine.RequireCurrent().Scenes.LoadSceneAsync(sceneName);
            return;
        }
        var routine = manager.DoSceneRoutine(sceneName, duration, upTime, downTime, manager._lifetime.Token);
        manager.CurrentRoutine = routine;
        EventBus.Instance.AwaitTask(routine);
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        _shownImage.Dispose();
        Engine?.Tweens.Kill(_alphaTweenId);
        Engine?.Tweens.Kill(_colorTweenId);
    }

    private async Task DoSceneRoutine(string sceneName, float duration, float upTime, float downTime, CancellationToken token)
    {
        if (!_maskState)
            EventBus.Instance.AwaitTask(OpenMask(upTime));
        await FrameTask.DelayRealtimeSeconds(upTime, token);

        SceneLoadOperation? load = null;
        try
        {
            load = Engine.RequireCurrent().Scenes.LoadSceneAsync(sceneName);
            load.AllowSceneActivation = false;
        }
        catch (Exception e)
        {
            // a scene that cannot load must not leave the mask over the old one for good
            EngineDebug.LogException(e);
        }
        if (load != null)
        {
            await FrameTask.DelayRealtimeSeconds(duration, token);
            load.AllowSceneActivation = true;
            await load.ToTask(token);
        }
        await CloseMask(downTime);
    }

    public async Task OpenMask(float upTime)
    {
        if (_maskState)
            return;
        _maskState = true;
        canvas?.SetActive(true);
        var token = _lifetime.Token;
        try
        {
            await ShowIllustration();
            ShowTip();
        }
        catch (Exception e)
        {
            // the mask stays up but transparent; the scene change goes on behind it
            EngineDebug.LogException(e);
            return;
        }

        transitionAnimator?.Play(ImageScaleClip);
        decoArrowAnimator?.Play(DecoArrowIntroClip);
        FadeAlpha(1f, upTime * 0.5f);
        await FrameTask.DelayRealtime(400, token);
        if (transitionImage != null && _maskState)
            TweenColor(Color.White, Math.Max(0f, upTime - 0.2f));
    }

    public async Task CloseMask(float downTime)
    {
        if (!_maskState)
            return;
        _maskState = false;
        var token = _lifetime.Token;
        if (transitionImage != null)
            TweenColor(Color.Black, downTime * 0.5f).SetEase(Ease.InOutSine);
        await FrameTask.DelayRealtime(200, token);
        if (_maskState)
            return; // a newer scene change brought the mask up again meanwhile
        decoArrowAnimator?.Play(DecoArrowOutroClip);
        var fade = FadeAlpha(0f, downTime);
        fade?.OnComplete(() =>
        {
            if (_maskState)
                return;
            canvas?.SetActive(false);
            _shownImage.Dispose(); // the picture is no longer shown
        });
        if (fade != null)
            await fade.AsTask(token);
        else if (!_maskState)
            canvas?.SetActive(false);
    }

    private async Task ShowIllustration()
    {
        if (transitionImage == null)
            return;
        var textureManager = GameApplication.DependencyResolver.GetImplementation<ITextureManager>();
        if (imageUrls.Length == 0)
            throw new InvalidOperationException("the transition has no illustrations");
        var url = imageUrls[RandomRange(0, Math.Max(1, imageUrls.Length - 1))];
        var rect = transitionImage.RectTransform.Rect;
        var handle = await textureManager.GetTexture(url, new ImageVariant((int)rect.Width, (int)rect.Height, true));
        try
        {
            transitionImage.Texture = handle.GetValue();
            transitionImage.Color = Color.Black;
            // held while the mask shows it, so a slow load cannot outlive the picture
            _shownImage.SetValue(handle.Clone());
        }
        finally
        {
            handle.Dispose();
        }
    }

    private void ShowTip()
    {
        if (!PackagedResources.Exists(TipsResource))
            throw new FileNotFoundException($"the text resource \"{TipsResource}\" is missing", TipsResource);
        _tipsLines = PackagedResources.ReadText(TipsResource).Split('\n').Select(l => l.Trim()).ToList();
        int index;
        if (_currentIndex == FollowedTip && FollowUpTip < _tipsLines.Count)
            index = FollowUpTip;
        else
        {
            do
                index = RandomRange(0, Math.Max(1, _tipsLines.Count - 1));
            while (index == FollowUpTip);
        }
        _currentIndex = index;
        if (tipsText != null)
            tipsText.Value = _tipsLines[index];
    }

    private Tween? FadeAlpha(float alpha, float duration)
    {
        if (canvasGroup == null || Engine == null)
            return null;
        Engine.Tweens.Kill(_alphaTweenId);
        return TweenHelper.DoFade(canvasGroup, alpha, duration).SetEase(Ease.InOutSine).SetUpdate(true).SetId(_alphaTweenId);
    }

    private Tween TweenColor(Color colour, float duration)
    {
        Engine!.Tweens.Kill(_colorTweenId);
        return TweenHelper.DoColor(transitionImage!, colour, duration).SetUpdate(true).SetId(_colorTweenId);
    }
}
