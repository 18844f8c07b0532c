/*
 * Checks the two gates that can come before the entry screen: the migration gate, which runs what
 * is missing and then loads the entry scene, and the audio gate, which waits, writes its key and
 * restarts the game. Each test writes the configuration keys before it loads the gate's scene,
 * because they decide what the gate does. Time is the ShellWorld's own and moves only as the test
 * steps it, so limits of a few seconds can be checked closely. Restarts and quits are recorded in
 * the world's Started and Quits.
 */
using Lumivex.Platform.UI;
using Lumivex.Framework.Views;
using Lumivex.Models;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Screens.Shell.Initialize;
using Lumivex.Screens.Shell.Migrate;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class GateTests
{
    /// <summary>
    /// The first case has nothing to migrate and shows that the minimum stay holds even then. The
    /// other two leave one migration to run, once the imported levels and once the cache.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_migration_gate_runs_only_the_missing_migrations_and_lasts_at_least_five_seconds(bool cacheDone, bool importedDone)
    {
        using var world = new ShellWorld();
        if (cacheDone)
            world.Configuration.Write(Migrations.MigrateCacheToFileStorageKey, 1);
        if (importedDone)
            world.Configuration.Write(Migrations.MigrateUpdateImportedLevel1, 1);
        world.Load(MigrateSceneTemplate.SceneName);
        var gate = world.Find<MigrateUIManager>();
        var startedAt = world.Now;
        world.Frames(1);

        // both keys end up written: each migration writes its own once it has finished
        Assert.True(world.Until(() => world.Configuration.Has(Migrations.MigrateCacheToFileStorageKey)
            && world.Configuration.Has(Migrations.MigrateUpdateImportedLevel1), 200), string.Join("\n", world.Fail.Shown));
        // Stops just short of five seconds to prove that the entry scene is not loaded early, even
        // though both keys have long been there.
        Assert.True(world.Until(() => world.Now - startedAt >= 4.95));
        Assert.DoesNotContain(EntryTemplate.SceneName, world.LoadedScenes);
        // The work must be registered on the bus, which is how the rest of the game can tell that
        // something is running.
        Assert.Contains(gate.Work!, world.Bus.TotalTasks.Select(t => t.Task));

        Assert.True(world.Until(() => world.LoadedScenes.Contains(EntryTemplate.SceneName), 100));
        // The small tolerance covers rounding from adding up frame times; without it a stay of
        // exactly five seconds could fail.
        Assert.True(world.Now - startedAt >= 5.0 - 1e-6, $"left after {world.Now - startedAt} s");
        Assert.Empty(world.Fail.Shown);
    }

    [Theory]
    [InlineData(InitializeSceneTemplate.SceneName)]
    [InlineData(MigrateSceneTemplate.SceneName)]
    public void A_gate_shows_its_tip_clear_of_the_busy_spinner(string scene)
    {
        using var world = new ShellWorld();
        world.Load(scene);
        var busy = world.FindAll<Lumivex.Framework.Spinner>().ToList();
        var tip = world.Named<Lumivex.Platform.UI.Text>("TipText");
        Lumivex.Platform.UI.Canvas.ForceUpdateCanvases(world.Engine);
        // the busy overlay's spinner turns at the centre of the screen, on a canvas scaled like the gate's
        var canvas = tip.Node.GetComponentInParent<Lumivex.Platform.UI.Canvas>()!.RootCanvas;
        var centre = canvas.Node.GetRectTransform().WorldRect;
        // Half the side of the square assumed when no spinner is in the scene. At a scale factor
        // of 1 it reaches 48 to each side of the centre, and at 2 it reaches 96.
        var half = 48f * canvas.ScaleFactor;
        var spinner = busy.Count > 0
            ? busy[0].Node.GetRectTransform().WorldRect
            : Lumivex.Platform.Rendering.RectF.FromMinMax(centre.X + centre.Width / 2 - half, centre.Y + centre.Height / 2 - half,
                centre.X + centre.Width / 2 + half, centre.Y + centre.Height / 2 + half);
        var text = tip.RectTransform.WorldRect;
        // Only the vertical extents are compared, so the tip must lie wholly above or below the
        // spinner. Edges that just touch count as apart.
        var apart = text.YMax <= spinner.Y || text.Y >= spinner.YMax;
        Assert.True(apart, $"tip {text} meets the spinner {spinner}");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    public void The_audio_gate_waits_the_drawn_seconds_writes_its_key_and_restarts_three_seconds_later(int drawn)
    {
        // The random source is static, so the old one is kept and put back in the finally block;
        // otherwise a failed assertion would leave the fixed draw to later tests.
        var previous = InitializeUIManager.RandomRange;
        var asked = new List<(int, int)>();
        // Notes the bounds it is asked for and returns the case's number. The upper bound is
        // exclusive, hence 13 for a draw that may reach 12.
        InitializeUIManager.RandomRange = (min, max) =>
        {
            asked.Add((min, max));
            return drawn;
        };
        try
        {
            using var world = new ShellWorld();
            world.Load(InitializeSceneTemplate.SceneName);
            var gate = world.Find<InitializeUIManager>();
            Assert.Equal("Setting up for the first time, please wait…", gate.tipText!.Value);
            world.Frames(1);
            // a whole number from 8 to 12, both included
            Assert.Equal(new[] { (8, 13) }, asked);
            Assert.Equal(drawn, gate.WaitSeconds);

            // With 8 drawn, the key must be missing after about 7.9 seconds and present after
            // about 8.1.
            world.Seconds(drawn - 0.1);
            Assert.False(world.Configuration.Has(InitializeUIManager.InitializedAudioConfigKey));
            world.Seconds(0.2);
            Assert.Equal(1, world.Configuration.Read<int>(InitializeUIManager.InitializedAudioConfigKey));
            Assert.Equal("Setup complete. The game will restart shortly.", gate.tipText.Value);

            // Continues from just after the key was written: about 2.9 seconds later nothing has
            // been started, and about 3.2 seconds later the restart has happened.
            world.Seconds(2.8);
            Assert.Empty(world.Started);
            world.Seconds(0.3);
            var restart = Assert.Single(world.Started);
            Assert.False(restart.UseShellExecute);
            Assert.Equal(new[] { 0 }, world.Quits);
        }
        finally
        {
            InitializeUIManager.RandomRange = previous;
        }
    }

    [Fact]
    public void With_its_key_present_the_audio_gate_writes_it_again_at_once_and_restarts_three_seconds_later()
    {
        using var world = new ShellWorld();
        world.Configuration.Write(InitializeUIManager.InitializedAudioConfigKey, 1);
        world.Load(InitializeSceneTemplate.SceneName);
        var gate = world.Find<InitializeUIManager>();
        world.Frames(2);
        // Null shows that no wait was drawn, so the gate went straight to its closing message.
        Assert.Null(gate.WaitSeconds);
        Assert.Equal("Setup complete. The game will restart shortly.", gate.tipText!.Value);
        world.Seconds(3.1);
        Assert.Single(world.Started);
    }

    [Fact]
    public void A_restart_that_fails_keeps_the_key_and_shows_the_alert_whose_ok_quits()
    {
        using var world = new ShellWorld { RestartFails = true };
        world.Configuration.Write(InitializeUIManager.InitializedAudioConfigKey, 1);
        world.Load(InitializeSceneTemplate.SceneName);
        // Long enough for the three-second delay to pass and the restart to be tried and fail.
        world.Seconds(3.2);

        var alert = Assert.Single(world.FindAll<AlertDialogFrame>());
        Assert.Equal("Could not restart", alert.titleText!.Value);
        Assert.True(world.Configuration.Has(InitializeUIManager.InitializedAudioConfigKey));
        // The game must not quit by itself after a failed restart; only the click on OK below ends
        // it, with code 0.
        Assert.Empty(world.Quits);
        world.Seconds(0.5);
        world.Click(alert.okButton!);
        world.Seconds(0.5);
        Assert.Equal(new[] { 0 }, world.Quits);
    }
}
