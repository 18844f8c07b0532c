/*
 * Runs the activity's menu: taps go through Open to the frame manager, and the closing of a panel
 * leads back to RefreshMain. Notice and locks are not stored here but read anew from
 * Tessmoor.Instance and its current save, so they follow whatever a panel changed there. Awake
 * needs the button and node fields already set.
 */
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>
/// The winter activity scene: its buttons open the main, story and course panels. The main panel stays
/// locked until story page 0 is read and the course panel until every mission is completed; each panel's
/// close refreshes the notice dot and the locks.
/// </summary>
public class TessmoorUIManager : Component
{
    public const string MainPanel = "Tessmoor/MainPanel";
    public const string StoryPanel = "Tessmoor/StoryPanel";
    public const string CoursePanel = "Tessmoor/CoursePanel";
    public const float FxOffSeconds = 1f;

    public Canvas? canvas;
    public Button? backButton;
    public Button? mainButton;
    public Button? storyButton;
    public Button? courseButton;
    public Node? storyNotice;
    public Node? mainLocked;
    public Node? courseLocked;

    private INavigator? _navigator;
    private IFrameManager? _frameManager;

    /// <summary>
    /// The dependencies come first, because the click handlers use both fields without a null
    /// check.
    /// </summary>
    protected override void Awake()
    {
        ConfigureDependencies();
        ConfigureEventListeners();
        RefreshStoryNotice();
        RefreshLocked();
    }

    private void ConfigureDependencies()
    {
        var registry = GameApplication.DependencyResolver;
        _navigator = registry.GetImplementation<INavigator>();
        _frameManager = registry.GetImplementation<IFrameManager>();
    }

    private void ConfigureEventListeners()
    {
        backButton?.OnClick.AddListener(Back);
        mainButton?.OnClick.AddListener(OpenMainPanel);
        storyButton?.OnClick.AddListener(OpenStoryPanel);
        courseButton?.OnClick.AddListener(OpenCoursePanel);
    }

    public void Back()
    {
        _navigator!.Return();
        // The effect is switched off over a second by a task given to the event bus, so going back
        // does not wait for it. Without a music manager only the return happens.
        if (BackGroundMusicManager.Instance is { } music)
            EventBus.Instance.AwaitTask(music.DisableFx(FxOffSeconds));
    }

    public void OpenMainPanel() => Open(MainPanel);

    public void OpenStoryPanel() => Open(StoryPanel);

    public void OpenCoursePanel() => Open(CoursePanel);

    private void Open(string name)
    {
        var frame = _frameManager!.Open(name, canvas);
        // Assigned, not added: this replaces a handler already set on the frame.
        frame.OnClosed = _ => RefreshMain();
    }

    public void RefreshMain()
    {
        RefreshStoryNotice();
        RefreshLocked();
    }

    public void RefreshStoryNotice()
    {
        storyNotice?.SetActive(Tessmoor.Instance.HasUnreadStory());
    }

    public void RefreshLocked()
    {
        var save = Tessmoor.Instance.CurrentSave!;
        // The count is checked first, so a save without story pages means locked and not an index
        // error.
        var mainOpen = save.StoryRead.Count > 0 && save.StoryRead[0];
        // One false entry is enough to lock: true, false, true stays closed. An empty list holds
        // no false and counts as open.
        var courseOpen = !save.MissionCompleted.Contains(false);
        if (mainButton != null)
            mainButton.Interactable = mainOpen;
        // Mark and Interactable change together, since the mark alone lets taps through.
        mainLocked?.SetActive(!mainOpen);
        if (courseButton != null)
            courseButton.Interactable = courseOpen;
        courseLocked?.SetActive(!courseOpen);
    }
}
