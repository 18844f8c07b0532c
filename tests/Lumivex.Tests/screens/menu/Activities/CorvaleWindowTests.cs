/*
 * Draws the festival in a real window and takes five pictures: the scene, the main panel, a story
 * page being typed, a read page and the winter story. The test prepares settings, songs and
 * activities, then ShellWindowRun runs the window with a Script component that goes through
 * numbered steps, one check per frame. Afterwards the test looks at the pictures and at the count
 * of typed letters the script left behind.
 */
using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Activity.Corvale;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation;
using Lumivex.Tests.Screens.Shell;
using CorvaleStory = Lumivex.GameUI.Activity.Corvale.StoryPanelFrame;
using WinterStory = Lumivex.GameUI.Activity.Tessmoor.StoryPanelFrame;

namespace Lumivex.Tests.Screens.Menu.Activities;

[Collection(WindowHostCollection.Name)]
public sealed class CorvaleWindowTests
{
    /// <summary>Shoots the scene, opens the main panel, shoots it once its songs are in, then the story while its first block types, a read page and the winter story typing.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required Dictionary<string, string> Shots { get; init; }
        /// <summary>
        /// Stays at -1 if the story picture is never taken, which the range check at the end of the
        /// test turns into a failure.
        /// </summary>
        public int TypedWhenShot { get; private set; } = -1;

        /// <summary>
        /// The step in progress; _wait counts the frames spent in it, and Next moves the one on and
        /// sets the other back to 0.
        /// </summary>
        private int _step;
        private int _wait;
        private MainPanelFrame? _main;
        private CorvaleStory? _story;
        private WinterStory? _winter;

        /// <summary>
        /// Looked up on each use, and First throws if the scene is not loaded, so the steps may use
        /// it only after the load asked for in frame 5.
        /// </summary>
        private CorvaleUIManager Scene =>
            Engine!.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<CorvaleUIManager>()).First();

        protected override void Update()
        {
            if (Engine!.Time.FrameCount == 5)
                Engine.Scenes.LoadScene(CorvaleUIManager.SceneName);
            // The increment sits behind the frame check, so _wait starts counting at frame 20,
            // where it becomes 1. The first step therefore acts when it reaches 40, at frame 59.
            if (Engine.Time.FrameCount < 20 || ++_wait < 0)
                return;
            switch (_step)
            {
                case 0 when _wait < 40:
                    break;
                case 0:
                    Host.CaptureNextFrame(Shots["home"]);
                    _main = (MainPanelFrame)Scene.OpenMainPanel();
                    Next();
                    break;
                // Loaded songs are not enough: the panel also fades in, so the picture waits for
                // more than 60 frames as well.
                case 1 when _main!.Loading!.IsCompleted && _wait > 60:
                    Host.CaptureNextFrame(Shots["main"]);
                    Next();
                    break;
                // The capture is only asked for in the step before; these frames let it be taken
                // before the panel starts to go.
                case 2 when _wait > 5:
                    _main!.Close();
                    Next();
                    break;
                // Gives the closed panel time to fade out, so that it is not in the next picture.
                case 3 when _wait > 45:
                    _story = (CorvaleStory)Scene.OpenStoryPanel();
                    Next();
                    break;
                case 4:
                    var block = _story!.TextsOf(0)[0];
                    var typed = block.text!.Value.Length;
                    // Half is reached in the middle of the typing: a block of 66 letters is shot
                    // once 33 or more are shown.
                    if (typed >= block.content.Length / 2)
                    {
                        TypedWhenShot = typed;
                        Host.CaptureNextFrame(Shots["story"]);
                        Next();
                    }
                    break;
                case 5 when _wait > 5:
                    _story!.Close();
                    // the next visit finds every unlocked page read: the last one shows whole
                    Corvale.Instance.CurrentSave!.StoryRead[1] = true;
                    Next();
                    break;
                case 6 when _wait > 45:
                    _story = (CorvaleStory)Scene.OpenStoryPanel();
                    Next();
                    break;
                case 7 when _wait > 100:
                    Host.CaptureNextFrame(Shots["read"]);
                    Next();
                    break;
                case 8 when _wait > 5:
                    _story!.Close();
                    Next();
                    break;
                case 9 when _wait > 45:
                    // The winter story belongs to another activity, so it is opened by its frame
                    // name, on this scene's canvas.
                    _winter = (WinterStory)Lumivex.GameApplication.DependencyResolver
                        .GetImplementation<Lumivex.Framework.Views.IFrameManager>().Open("Tessmoor/StoryPanel", Scene.canvas);
                    Next();
                    break;
                // Shoots with at least 20 letters shown, so the picture has text in it.
                case 10 when _winter!.TextsOf(0)[0].text!.Value.Length >= 20:
                    Host.CaptureNextFrame(Shots["winter"]);
                    Next();
                    break;
            }
        }

        private void Next()
        {
            _step++;
            _wait = 0;
        }
    }

    [WindowFact]
    public void The_main_panel_shows_its_locks_and_the_story_pages_type()
    {
        var shots = ShellWindowRun.Shots("corvale", "home", "main", "story", "read", "winter");
        // The settings are static and may hold values from an earlier test; a new object in
        // English fixes the language of the texts.
        GlobalSettings.ResetCurrentForTests();
        GlobalSettings.CurrentSettings = new GlobalSettings { CurrentLanguage = DisplayLanguage.English };
        CorvaleActivityTemplate.RegisterScene();
        // Created inside the host's callback and kept here, so that its letter count can be read
        // after the window has closed.
        Script? script = null;
        try
        {
            ShellWindowRun.Run("Lumivex festival", 1100, new MemoryConfiguration(), host => script = new Script { Host = host, Shots = shots },
                r => MenuWorld.AddMenuServices(r, community: true),
                registry =>
                {
                    // The callback is synchronous, so it blocks until the built-in songs are
                    // stored; the activities are registered after them.
                    Lumivex.Core.Models.Managers.BuiltinContentSeed.RunAsync(registry,
                        () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)).GetAwaiter().GetResult();
                    ActivityManager.Initialize();
                    ActivityManager.Register(Corvale.Instance);
                    // Unlocks the second song for the main panel's picture and the second story
                    // page for the read one.
                    Corvale.Instance.OnMissionCompleted(0);
                    Lumivex.GameUI.Activity.Tessmoor.Tessmoor.Instance.Initialize();
                });
        }
        finally
        {
            // The instance is static and would carry its save into later tests.
            Lumivex.GameUI.Activity.Tessmoor.Tessmoor.ForgetInstanceForTests();
            SceneCatalog.Unregister(CorvaleUIManager.SceneName);
        }
        ShellWindowRun.AssertDrawn(shots);
        // The upper bound lies below the 66 letters of the first block, so a fully typed text
        // fails as well as an empty one.
        Assert.InRange(script!.TypedWhenShot, 10, 60);
    }
}
