/*
 * Runs the festival scene's home view: on waking it resolves the navigator and frame manager,
 * hooks up the buttons and sets the notice dots. The three panels open through Open, which
 * refreshes the dots again when a panel closes. The dots hold no state of their own here; they are
 * read from Corvale.Instance at each refresh.
 */
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Activity.Corvale;

/// <summary>The festival scene: its three panels, the notice dots of the story and the courses, and the way back.</summary>
public class CorvaleUIManager : Component
{
    public const string SceneName = "Scenes/CorvaleActivityScene";
    public const string MainPanelName = "Corvale/MainPanel";
    public const string StoryPanelName = "Corvale/StoryPanel";
    public const string CoursePanelName = "Corvale/CoursePanel";

    public Canvas? canvas;
    public Button? backButton;
    public Button? mainButton;
    public Button? storyButton;
    public Button? courseButton;
    public Node? storyNotice;
    public Node? courseNotice;

    /// <summary>
    /// Both are null until Awake has run, and Back and Open use them without a check.
    /// </summary>
    private INavigator? _navigator;
    private IFrameManager? _frameManager;

    protected override void Awake()
    {
        ConfigureDependencies();
        ConfigureEventListeners();
        RefreshNotice();
    }

    private void ConfigureDependencies()
    {
        var resolver = GameApplication.DependencyResolver;
        _navigator = resolver.GetImplementation<INavigator>();
        _frameManager = resolver.GetImplementation<IFrameManager>();
    }

    /// <summary>
    /// Each call adds another set of listeners, so a second call would make one tap open a panel
    /// twice.
    /// </summary>
    private void ConfigureEventListeners()
    {
        backButton?.OnClick.AddListener(Back);
        mainButton?.OnClick.AddListener(() => OpenMainPanel());
        storyButton?.OnClick.AddListener(() => OpenStoryPanel());
        courseButton?.OnClick.AddListener(() => OpenCoursePanel());
    }

    public void Back()
    {
        _navigator!.Return();
        // The music change is handed to the event bus rather than awaited, so Back returns at
        // once; with no music manager it is skipped.
        if (BackGroundMusicManager.Instance is { } music)
            EventBus.Instance.AwaitTask(music.ChangeMainClip());
    }

    public Frame OpenMainPanel() => Open(MainPanelName);

    public Frame OpenStoryPanel() => Open(StoryPanelName);

    public Frame OpenCoursePanel()
    {
        // Marks the notice as read before opening; the dot itself is next updated when the panel
        // closes.
        Corvale.Instance.ReadCourseNotice();
        return Open(CoursePanelName);
    }

    private Frame Open(string name)
    {
        var frame = _frameManager!.Open(name, canvas);
        // Assigned rather than added, so a caller that sets OnClosed on the returned frame
        // replaces this refresh.
        frame.OnClosed = _ => RefreshNotice();
        return frame;
    }

    /// <summary>Bound by scene data where a refresh is wanted.</summary>
    public void RefreshMain() => RefreshNotice();

    public void RefreshNotice()
    {
        var festival = Corvale.Instance;
        storyNotice?.SetActive(festival.HasUnreadStory());
        courseNotice?.SetActive(festival.ShowCourseNotice);
    }
}
