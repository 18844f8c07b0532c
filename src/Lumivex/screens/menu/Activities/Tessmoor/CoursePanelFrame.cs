using Lumivex.Framework.Views;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>"Tessmoor/CoursePanel": the courses' own page, showing only its template; the detail button opens the course detail.</summary>
public class CoursePanelFrame : Frame
{
    public const string CourseDetailPanel = "Tessmoor/CourseDetailPanel";
    public const string CoursePanelBackState = "CoursePanel_Back";

    public CanvasGroup? group;
    public Button? backButton;
    public Button? detailButton;
    public Image?[] progressFills = Array.Empty<Image?>();
    public UIText?[] progressTexts = Array.Empty<UIText?>();
    public Image?[] clearedMarks = Array.Empty<Image?>();
    public UIText? specialText;

    /// <summary>The panel's own animation player; plays <see cref="CoursePanelBackState"/> when the detail closes.</summary>
    public AnimationPlayer? animator;

    private IFrameManager? _frameManager;
    private bool _closing;

    public override void Initialize()
    {
        backButton?.OnClick.AddListener(Close);
        detailButton?.OnClick.AddListener(ShowDetail);
        _frameManager = GameApplication.DependencyResolver.GetImplementation<IFrameManager>();
        PanelFades.FadeIn(this, group, PanelFades.Seconds);
    }

    public void ShowDetail()
    {
        var property = new CourseDetailPanelProperty
        {
            ClosingActon = () =>
            {
                if (animator != null && !animator.IsDestroyed && animator.HasClip(CoursePanelBackState))
                    animator.Play(CoursePanelBackState);
            },
        };
        _frameManager!.Open(CourseDetailPanel, Canvas, property);
    }

    public override void Close()
    {
        if (_closing)
            return;
        _closing = true;
        PanelFades.FadeOut(this, group, () => base.Close());
        PanelFades.PlayOnParent(this, PanelFades.PanelBackState);
    }

    protected override void OnDestroy() => Tweens.Kill(this);
}
