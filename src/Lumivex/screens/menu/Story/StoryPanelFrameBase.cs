using Lumivex.GameUI.Common;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Common;

/// <summary>
/// What the story panels of the activities share: the pages with their typed text blocks, the page a
/// visit starts on, the previous and next buttons, the read flags and the tap that continues a reading.
/// </summary>
public abstract class StoryPanelFrameBase : ActivityPanelFrame
{
    public const float PageFadeSeconds = 0.25f;
    public const float SideFadeSeconds = 0.8f;
    public const float PromptFadeSeconds = 0.3f;

    public Button? previousButton;
    public Button? nextButton;
    /// <summary>Catches the tap that continues; active only while one is awaited.</summary>
    public Button? screen;
    public UIText? hintText;
    public UIText? noticeText;
    public CanvasGroup? hintGroup;
    public CanvasGroup[] pages = [];

    protected List<AnimationText>[] _texts = [];
    protected int _pageIndex;
    protected bool _textAnimPlaying;
    private bool _turning;

    private TaskCompletionSource? _click;
    private Tween? _promptTween;

    public int PageIndex => _pageIndex;

    /// <summary>The page on show is read for the first time.</summary>
    public bool TextAnimPlaying => _textAnimPlaying;

    public IReadOnlyList<AnimationText> TextsOf(int page) => _texts[page];

    protected abstract ActivityItem Activity { get; }

    protected abstract int FirstIndex { get; }

    protected abstract int LastIndex { get; }

    protected ActivitySave Save => Activity.CurrentSave ?? throw new InvalidOperationException("activity " + Activity.ActivityId + " has no save");

    /// <summary>Starts <c>SetPage</c> the way the panel runs it.</summary>
    protected abstract void StartSetPage(int index);

    /// <summary>Fades whatever surrounds the text out (0) or back in (1) while a first reading types.</summary>
    protected abstract Task FadeSurroundings(float alpha, int page);

    /// <summary>Whether the hint group is shown on a page.</summary>
    protected abstract bool HasHintGroup(int page);

    protected void CollectTexts()
    {
        _texts = new List<AnimationText>[pages.Length];
        for (var i = 0; i < pages.Length; i++)
            _texts[i] = pages[i].Node.GetComponentsInChildren<AnimationText>(includeInactive: true);
    }

    protected void ConfigureEventListeners()
    {
        backButton?.OnClick.AddListener(Close);
        previousButton?.OnClick.AddListener(() => StartSetPage(_pageIndex - 1));
        nextButton?.OnClick.AddListener(() => StartSetPage(_pageIndex + 1));
    }

    public void ConfigurePageIndex()
    {
        var start = StartPage(Save.StoryUnlocked, Save.StoryRead);
        foreach (var page in pages)
            page.Node.SetActive(false);
        StartSetPage(start);
    }

    /// <summary>The last unlocked page, or the first unread one when that comes earlier; -1 when nothing is unlocked.</summary>
    public static int StartPage(IReadOnlyList<bool> unlocked, IReadOnlyList<bool> read)
    {
        var start = -1;
        for (var i = 0; i < unlocked.Count; i++)
            if (unlocked[i])
                start = i;
        for (var i = 0; i < read.Count; i++)
        {
            if (read[i])
                continue;
            start = Math.Min(start, i);
            break;
        }
        return start;
    }

    public bool IsPreviousAvailable => _pageIndex != FirstIndex;

    public bool IsNextAvailable =>
        _pageIndex != LastIndex && _pageIndex + 1 < Save.StoryUnlocked.Count && Save.StoryUnlocked[_pageIndex + 1];

    /// <summary>The index clamped into the panel's pages, or null when that page is still locked.</summary>
    protected int? UnlockedPage(int index)
    {
        var page = Math.Clamp(index, FirstIndex, LastIndex);
        return page < Save.StoryUnlocked.Count && Save.StoryUnlocked[page] ? page : null;
    }

    /// <summary>
    /// One page change from the fade-out of the page on show to the end of <paramref name="show"/>: a
    /// locked page (its index included), a panel closed meanwhile or a change already running stops it,
    /// so a second press while the pages cross is dropped instead of stacking two pages.
    /// </summary>
    protected async Task Turn(int index, Func<int, Task> show)
    {
        if (_turning || UnlockedPage(index) is not { } page)
            return;
        _turning = true;
        try
        {
            SetButtonsInteractable(false, false);
            _pageIndex = page;
            await HideShownPage();
            if (!IsDestroyed)
                await show(page);
        }
        finally
        {
            _turning = false;
        }
    }

    /// <summary>A later reading: the whole text at once and the buttons usable as their pages allow.</summary>
    protected void ShowWhole(int page)
    {
        SkipTexts(page);
        SetButtonsInteractable(IsPreviousAvailable, IsNextAvailable);
        ShowButtonsByAvailability();
    }

    /// <summary>The page on show, if any, fades out and is then deactivated.</summary>
    protected async Task HideShownPage()
    {
        var shown = Array.Find(pages, p => p.Node.ActiveSelf);
        if (shown == null)
            return;
        await Fade(shown, 0, PageFadeSeconds).AsTask();
        if (!IsDestroyed)
            shown.Node.SetActive(false);
    }

    /// <summary>Activates the page and starts its fade-in.</summary>
    protected Tween ShowPage(int page)
    {
        var group = pages[page];
        group.Alpha = 0;
        group.Node.SetActive(true);
        return Fade(group, 1, PageFadeSeconds);
    }

    protected void ShowButtonsByAvailability()
    {
        previousButton?.Node.SetActive(IsPreviousAvailable);
        nextButton?.Node.SetActive(IsNextAvailable);
    }

    protected void SetButtonsInteractable(bool previous, bool next)
    {
        if (previousButton != null)
            previousButton.Interactable = previous;
        if (nextButton != null)
            nextButton.Interactable = next;
    }

    /// <summary>Records whether the page is read for the first time, then marks it read and stores the save.</summary>
    protected void MarkRead()
    {
        var save = Save;
        _textAnimPlaying = !save.StoryRead[_pageIndex];
        save.StoryRead[_pageIndex] = true;
        Activity.SaveData();
    }

    /// <summary>The hint of the mission that unlocks the next page; empty on a page no mission follows.</summary>
    protected string HintOf(int page) => Activity.Configuration == null ? string.Empty : Activity.MissionHint(page) ?? string.Empty;

    private void SkipTexts(int page)
    {
        foreach (var text in _texts[page])
            text.Skip();
    }

    /// <summary>The first reading: surroundings out, every block typed with a tap after each, surroundings back.</summary>
    public async Task RunAnimations()
    {
        var page = _pageIndex;
        SetButtonsInteractable(false, false);
        await FadeSurroundings(0, page);
        if (IsDestroyed)
            return;
        previousButton?.Node.SetActive(false);
        nextButton?.Node.SetActive(false);
        hintGroup?.Node.SetActive(false);
        await RunTextAnimations(_texts[page]);
        if (IsDestroyed)
            return;
        hintGroup?.Node.SetActive(HasHintGroup(page));
        ShowButtonsByAvailability();
        await FadeSurroundings(1, page);
        if (IsDestroyed)
            return;
        SetButtonsInteractable(IsPreviousAvailable, IsNextAvailable);
    }

    /// <summary>Starts the first reading without waiting for it; closing the panel ends it quietly.</summary>
    protected void StartAnimations() => RunLogged(RunAnimations);

    public async Task RunTextAnimations(IReadOnlyList<AnimationText> texts)
    {
        foreach (var text in texts)
        {
            await text.DoAnimation();
            if (IsDestroyed)
                throw new OperationCanceledException();
            await WaitForClick();
        }
    }

    /// <summary>Shows the prompt and arms the full-screen button; the task ends with the tap.</summary>
    public Task WaitForClick()
    {
        var click = new TaskCompletionSource();
        _click = click;
        if (noticeText != null)
        {
            var prompt = noticeText;
            prompt.Node.SetActive(true);
            prompt.Color = prompt.Color.WithAlpha(0);
            _promptTween?.Kill();
            _promptTween = Fade(prompt, 1, PromptFadeSeconds);
        }
        if (screen == null)
        {
            click.TrySetResult();
            return click.Task;
        }
        var button = screen;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            button.Node.SetActive(false);
            click.TrySetResult();
            HidePrompt();
        });
        button.Node.SetActive(true);
        return click.Task;
    }

    private void HidePrompt()
    {
        if (noticeText == null)
            return;
        var prompt = noticeText;
        _promptTween?.Kill();
        _promptTween = Fade(prompt, 0, PromptFadeSeconds).OnComplete(() =>
        {
            if (!prompt.IsDestroyed)
                prompt.Node.SetActive(false);
        });
    }

    protected override void OnDestroy()
    {
        // a reading waiting for a tap ends with the panel
        _click?.TrySetCanceled();
        base.OnDestroy();
    }
}
