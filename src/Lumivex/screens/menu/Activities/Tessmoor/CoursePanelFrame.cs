/*
 * Shows the courses page and opens the course detail over it. Initialize connects the buttons and
 * fetches the frame manager, so it has to run before ShowDetail. The detail panel receives a
 * callback through its property record and runs it when closing, which lets this page play its
 * return animation without the detail knowing about it.
 */
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity.Common;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>"Tessmoor/CoursePanel": the courses' own page, showing only its template; the detail button opens the course detail.</summary>
public class CoursePanelFrame : ActivityPanelFrame
{
    public const string CourseDetailPanel = "Tessmoor/CourseDetailPanel";
    public const string CoursePanelBackState = "CoursePanel_Back";

    public Button? detailButton;
    public Image?[] progressFills = [];
    public UIText?[] progressTexts = [];
    public Image?[] clearedMarks = [];
    public UIText? specialText;

    /// <summary>The panel's own animation player; plays <see cref="CoursePanelBackState"/> when the detail closes.</summary>
    public AnimationPlayer? animator;

    private IFrameManager? _frameManager;

    public override void Initialize()
    {
        backButton?.OnClick.AddListener(Close);
        detailButton?.OnClick.AddListener(ShowDetail);
        _frameManager = GameApplication.DependencyResolver.GetImplementation<IFrameManager>();
        FadeInGroup();
    }

    public void ShowDetail()
    {
        var property = new CourseDetailPanelProperty
        {
            ClosingActon = () =>
            {
                // Checked when the detail closes, not when it opens, since this page's animator
                // may have been destroyed in between; without the clip nothing plays.
                if (animator != null && !animator.IsDestroyed && animator.HasClip(CoursePanelBackState))
                    animator.Play(CoursePanelBackState);
            },
        };
        // Passing this page's own canvas places the detail on the same one.
        _frameManager!.Open(CourseDetailPanel, Canvas, property);
    }
}
