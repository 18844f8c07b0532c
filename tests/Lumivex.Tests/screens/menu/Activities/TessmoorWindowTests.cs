/*
 * Plays the Tessmoor winter scene in a real window and takes pictures of the locked scene, the
 * main panel, the course panel and the course detail. The test registers the services, panel
 * templates and seeded content first, since the script opens its panels while the window runs.
 * Script is a component whose Update works as a step machine: it changes the save, opens or closes
 * panels, asks for captures and finally quits the engine. What it records in its public members is
 * asserted once the run has ended, together with the pictures.
 */
using Lumivex.Core.Models.Managers;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity.Tessmoor;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu.Activities;

[Collection(WindowHostCollection.Name)]
public sealed class TessmoorWindowTests
{
    /// <summary>
    /// At most one step runs per frame. A step whose guard is false does nothing and is tried again
    /// on the next frame, and _at holds the frame from which the next wait is counted.
    /// </summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required string[] Shots { get; init; }
        public TessmoorUIManager? Screen;
        public MainPanelFrame? Main;
        public CourseDetailPanelFrame? Detail;
        public (bool MainLocked, bool CourseLocked, bool Dot) Fresh;
        public int SongsShown;
        private int _step;
        private long _at;

        /// <summary>Steps by what is on screen, so a busy machine only makes it slower.</summary>
        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when frame >= 3:
                    Tessmoor.Instance.Initialize();
                    var root = TessmoorTemplates.BuildScene();
                    Engine.Scenes.ActiveScene.AddRoot(root);
                    Screen = root.GetComponent<TessmoorUIManager>();
                    // Read before any progress is made in the save, so all three are expected to
                    // be true: both locks and the dot.
                    Fresh = (Screen!.mainLocked!.ActiveSelf, Screen.courseLocked!.ActiveSelf, Screen.storyNotice!.ActiveSelf);
                    (_at, _step) = (frame, 1);
                    break;
                case 1 when frame >= _at + 30:
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 2:
                    // page 0 read in the story panel opens the main panel
                    Tessmoor.Instance.CurrentSave!.StoryRead[0] = true;
                    Screen!.RefreshMain();
                    Screen.OpenMainPanel();
                    // Found right after the call, so the panel must already be in the node tree
                    // when OpenMainPanel returns.
                    Main = GetMain();
                    _step++;
                    break;
                // Loading and the fade-in finish independently, so both are awaited before the
                // frame count for the picture starts.
                case 3 when Main!.Loading!.IsCompleted && Main.group!.Interactable:
                    (_at, _step) = (frame, 4);
                    break;
                case 4 when frame >= _at + 40:
                    SongsShown = Main!.grid!.list!.ItemCount;
                    Host.CaptureNextFrame(Shots[1]);
                    _step++;
                    break;
                case 5:
                    Main!.Close();
                    var activity = Tessmoor.Instance;
                    // The two missions give the first course its "2 / 2". Its cleared mark needs
                    // the Cleared flag set separately below.
                    activity.OnMissionCompleted(0);
                    activity.OnMissionCompleted(1);
                    activity.CurrentSave!.CourseSaves[0].Cleared = true;
                    activity.CurrentSave.CourseSaves[1].ConditionCounts[0][0] = 1;
                    (_at, _step) = (frame, 6);
                    break;
                case 6 when frame >= _at + 45:
                    Screen!.OpenCoursePanel();
                    (_at, _step) = (frame, 7);
                    break;
                case 7 when frame >= _at + 40:
                    // Shots follow the order of the file names in the test, not the order of
                    // capture: index 3 is the course panel, taken before the detail at index 2.
                    Host.CaptureNextFrame(Shots[3]);
                    (_at, _step) = (frame, 70);
                    break;
                // Two frames let the requested picture be taken before the detail comes up over
                // the course panel.
                case 70 when frame >= _at + 2:
                    Engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<CoursePanelFrame>(true)).Single().ShowDetail();
                    Detail = Engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<CourseDetailPanelFrame>(true)).Single();
                    _step = 8;
                    break;
                case 8 when Detail!.Loading!.IsCompleted && Detail.group!.Interactable:
                    (_at, _step) = (frame, 9);
                    break;
                case 9 when frame >= _at + 30:
                    Host.CaptureNextFrame(Shots[2]);
                    _step++;
                    break;
                // Spends one more frame between asking for the last picture and quitting, so the
                // capture is not cut off.
                case 10:
                    _step++;
                    break;
                case 11:
                    Engine.Quit();
                    break;
            }
        }

        /// <summary>
        /// Single throws when there is no main panel or more than one, so a failed or doubled
        /// opening stops the script here.
        /// </summary>
        private MainPanelFrame GetMain() =>
            Engine!.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<MainPanelFrame>(true)).Single();
    }

    [WindowFact]
    public void The_winter_scene_shows_its_locks_then_the_main_panel_and_the_course_detail()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-tessmoor-shots", "tessmoor-locked.png", "tessmoor-main.png", "tessmoor-course-detail.png", "tessmoor-courses.png");
        using var temp = new TempFolder();
        var frames = new FrameManager();
        var registry = SongDetailWindowRun.Registry(temp, new FakeAccount(), frames, new TableClipLoader());
        registry.AddImplementation<INavigator>(new StackNavigator());
        TessmoorTemplates.RegisterFrames();
        // Links the names the scene opens its panels by to their templates; without these the
        // script's open calls would find no panel.
        frames.Register(TessmoorUIManager.MainPanel, TessmoorTemplates.MainPanelPath);
        frames.Register(TessmoorUIManager.CoursePanel, TessmoorTemplates.CoursePanelPath);
        frames.Register(CoursePanelFrame.CourseDetailPanel, TessmoorTemplates.CourseDetailPanelPath);
        // Runs the seeding on a pool thread and blocks until it is done, so its continuations do
        // not wait for the thread held here.
        Task.Run(() => BuiltinContentSeed.RunAsync(registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)))
            .GetAwaiter().GetResult();
        Script? script = null;
        try
        {
            SongDetailWindowRun.Run(registry, "Lumivex winter", (host, _) => script = new Script { Host = host, Shots = shots });
        }
        finally
        {
            // Drops the static instance even after a failed run, so the progress made here does
            // not leak into later tests.
            Tessmoor.ForgetInstanceForTests();
        }

        Assert.Equal((true, true, true), script!.Fresh);
        Assert.Equal(3, script.SongsShown);
        // Course 0 counts completed missions, and the script completed both.
        Assert.Equal("2 / 2", script.Detail!.progressTexts[0]!.Value);
        Assert.True(script.Detail.clearedMarks[0]!.Node.ActiveSelf);
        SongDetailWindowRun.AssertShots(shots);
    }
}
