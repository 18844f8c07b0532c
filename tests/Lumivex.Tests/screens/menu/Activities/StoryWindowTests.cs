/*
 * Drives the Corvale story panel in a real window and checks that two clicks on the next button
 * within one frame move the story on by a single page. Services, seeded content and the activity
 * are set up through the run's callbacks, then a scripted list of steps opens the panel, taps
 * through page 0, double-clicks and samples the state of page 1. The samples go into locals
 * captured by the lambdas, and the assertions read them after the run has returned. Settings, the
 * scene catalogue and the activity instance are static, so the test resets or unregisters some of
 * them itself.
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
using Lumivex.Tests.Screens.Shell;
using Lumivex.Tests.TestSupport;
using CorvaleStory = Lumivex.GameUI.Activity.Corvale.StoryPanelFrame;

namespace Lumivex.Tests.Screens.Menu.Activities;

/// <summary>
/// Shares its collection name with the other window test class here, so xUnit does not run the two
/// in parallel.
/// </summary>
[Collection(WindowHostCollection.Name)]
public sealed class StoryWindowTests
{
    /// <summary>Two clicks on "next" in one frame, through SDL's queue, once page 0 is read and page 1 is not.</summary>
    [WindowFact]
    public void A_double_press_of_next_shows_one_page_which_types_its_first_reading()
    {
        var shots = ShellWindowRun.Shots("story-double-press", "before", "after", "stuck");
        GlobalSettings.ResetCurrentForTests();
        GlobalSettings.CurrentSettings = new GlobalSettings { CurrentLanguage = DisplayLanguage.English };
        CorvaleActivityTemplate.RegisterScene();
        WindowSteps? steps = null;
        CorvaleStory? story = null;
        var pagesShown = Array.Empty<bool>();
        var typing = false;
        var read = Array.Empty<bool>();
        long lastTap = 0;
        try
        {
            ShellWindowRun.Run("Lumivex story", 60 * 60, new MemoryConfiguration(), host =>
            {
                var engine = host.Engine;
                CorvaleUIManager Scene() => engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<CorvaleUIManager>()).First();
                steps = new WindowSteps(host) { MinimumGap = 10, StuckAfter = 1200, StuckShot = shots["stuck"] }
                    .At(5, () => engine.Scenes.LoadScene(CorvaleUIManager.SceneName))
                    .After(40, () => story = (CorvaleStory)Scene().OpenStoryPanel())
                    .When(() =>
                    {
                        // page 0's first reading: a tap after each block, as a player gives them
                        if (story!.screen!.Node.ActiveSelf && engine.Time.FrameCount - lastTap > 20)
                        {
                            // Restarts the gap, so taps come at least 21 frames apart while the
                            // screen node is active.
                            lastTap = engine.Time.FrameCount;
                            WindowRun.Click(host, story.screen.Node);
                        }
                        // While the screen node is active a tap keeps resetting lastTap before 60
                        // frames can pass, so this wait can end only after the tapping has stopped
                        // and the next button has come alive.
                        return story.nextButton!.IsActiveAndEnabled && story.nextButton.IsInteractable() && engine.Time.FrameCount - lastTap > 60;
                    }, () => host.CaptureNextFrame(shots["before"]))
                    .Then(() =>
                    {
                        WindowRun.Click(host, story!.nextButton!.Node);
                        WindowRun.Click(host, story.nextButton.Node);
                    })
                    // once page 1's first block has typed a little
                    .When(() => story!.TextsOf(1)[0].text!.Value.Length >= 20, 30, () =>
                    {
                        // Sampled while page 1 is still typing, because its later state would no
                        // longer show a first reading in progress.
                        pagesShown = story!.pages.Select(p => p.Node.ActiveSelf).ToArray();
                        typing = story.TextAnimPlaying && story.PageIndex == 1;
                        read = Corvale.Instance.CurrentSave!.StoryRead.ToArray();
                        host.CaptureNextFrame(shots["after"]);
                    });
                return steps;
            }, r => MenuWorld.AddMenuServices(r, community: true), registry =>
            {
                Lumivex.Core.Models.Managers.BuiltinContentSeed.RunAsync(registry,
                    () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)).GetAwaiter().GetResult();
                ActivityManager.Initialize();
                ActivityManager.Register(Corvale.Instance);
                Corvale.Instance.OnMissionCompleted(0);
                Corvale.Instance.OnMissionCompleted(1);
            });
        }
        finally
        {
            // The catalogue outlives the test, so the name is removed even when the run throws.
            SceneCatalog.Unregister(CorvaleUIManager.SceneName);
        }

        // Checked first, since a script that stopped early leaves the sampled arrays empty and the
        // later failures would mislead.
        Assert.True(steps!.Finished, "stopped at step " + steps.Done);
        shots.Remove("stuck");
        ShellWindowRun.AssertDrawn(shots);
        // Had the second click counted too, index 2 would be true in place of index 1.
        Assert.Equal([false, true, false, false, false], pagesShown);
        Assert.True(typing, "page 1 keeps its first reading");
        Assert.Equal([true, true, false, false, false], read);
    }
}
