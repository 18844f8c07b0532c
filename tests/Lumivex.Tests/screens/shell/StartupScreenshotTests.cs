/*
 * Renders the start-up screens in a hidden window and checks that four of their states produce
 * real pictures. The test stores the gate keys and the language, then runs a Script component
 * through ShellWindowRun. Script follows frame numbers: the language scene, the terms over the
 * entry screen, the panel after agreeing and tapping the title, and the operations panel again for
 * an offline player. Each step depends on the state left by the one before, so their order
 * matters.
 */
using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Screens.Shell.Eula;
using Lumivex.Screens.Shell.LanguageSet;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Shell;

[Collection(WindowHostCollection.Name)]
public sealed class StartupScreenshotTests
{
    /// <summary>Walks the entry screen on frame numbers: terms over the title, agree, title tap, offline account.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required Dictionary<string, string> Shots { get; init; }

        protected override void Update()
        {
            var engine = Engine!;
            // Looked up again every frame because the scene changes during the run. It can be null
            // until the entry scene is loaded at frame 80, and the steps that use it come at 180
            // and 250.
            var entry = engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<EntryUIManager>()).FirstOrDefault();
            switch (engine.Time.FrameCount)
            {
                case 5:
                    engine.Scenes.LoadScene(LanguageSetTemplate.SceneName);
                    break;
                case 70:
                    Host.CaptureNextFrame(Shots["language"]);
                    break;
                case 80:
                    engine.Scenes.LoadScene(EntryTemplate.SceneName);
                    break;
                case 140:
                    Host.CaptureNextFrame(Shots["eula"]);
                    break;
                case 150:
                    // Agreeing has to come before the title press at frame 180, since the terms
                    // lie over the title.
                    engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<EulaFrame>()).Single().AgreeEula();
                    break;
                case 180:
                    entry!.titleStartButton!.Press();
                    break;
                case 240:
                    Host.CaptureNextFrame(Shots["operations"]);
                    break;
                case 250:
                    // The player is switched to offline first, so the operations action executed
                    // next runs for an offline account.
                    entry!.SwitchToOffline();
                    EventBus.Instance!.Execute(entry.OpenOperationsFragmentAction(), null);
                    break;
                case 310:
                    Host.CaptureNextFrame(Shots["confirm"]);
                    break;
            }
        }
    }

    [WindowFact]
    public void The_language_frame_the_terms_over_the_title_and_the_operations_and_confirmation_panels_are_drawn()
    {
        var shots = ShellWindowRun.Shots("startup", "language", "eula", "operations", "confirm");
        // All gate keys are written so the entry screen is not routed away, but the terms key is
        // left out so that the terms open for their screenshot.
        var configuration = new MemoryConfiguration();
        configuration.Write("initialize/language", 1);
        configuration.Write(Lumivex.Models.Migrations.MigrateCacheToFileStorageKey, 1);
        configuration.Write(Lumivex.Models.Migrations.MigrateUpdateImportedLevel1, 1);
        configuration.Write("initialize/audio", 1);
        GlobalSettings.ResetCurrentForTests();
        GlobalSettings.CurrentSettings = new GlobalSettings { CurrentLanguage = DisplayLanguage.English };
        // The last capture is requested at frame 310, which leaves ten frames to write it.
        ShellWindowRun.Run("Lumivex start-up", 320, configuration, host => new Script { Host = host, Shots = shots });
        ShellWindowRun.AssertDrawn(shots);
    }
}
