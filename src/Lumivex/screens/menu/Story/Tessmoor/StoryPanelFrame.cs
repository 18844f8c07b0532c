using Lumivex.GameUI.Activity.Common;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>The winter story: three pages of text, no pictures; its page changes run outside the task bus.</summary>
public class StoryPanelFrame : StoryPanelFrameBase
{
    public const int PageCount = 3;

    protected override ActivityItem Activity => Tessmoor.Instance;
    protected override int FirstIndex => 0;
    protected override int LastIndex => PageCount - 1;

    public override void Initialize()
    {
        CollectTexts();
        ConfigureEventListeners();
        ConfigurePageIndex();
        FadeInGroup();
    }

    // a failure here is logged, not shown to the player
    protected override void StartSetPage(int index) => RunLogged(() => SetPage(index));

    public Task SetPage(int index) => Turn(index, ShowTurnedPage);

    private Task ShowTurnedPage(int page)
    {
        ShowPage(page);
        ShowButtonsByAvailability();
        if (hintText != null)
            hintText.Value = HintOf(page);
        MarkRead();
        if (_textAnimPlaying)
            StartAnimations();
        else
            ShowWhole(page);
        return Task.CompletedTask;
    }

    protected override bool HasHintGroup(int page) => true;

    /// <summary>The navigation buttons' own graphics and the hint group.</summary>
    protected override Task FadeSurroundings(float alpha, int page)
    {
        var fades = new List<Task>(3);
        foreach (var button in new[] { previousButton, nextButton })
            if (button?.TargetGraphic is { } graphic)
                fades.Add(Fade(graphic, alpha, SideFadeSeconds).AsTask());
        if (hintGroup != null)
            fades.Add(Fade(hintGroup, alpha, SideFadeSeconds).AsTask());
        return Task.WhenAll(fades);
    }
}
