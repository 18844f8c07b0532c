/*
 * Renders the settings screen in a hidden window and checks that four of its tabs produce real
 * pictures. The test prepares the screenshot paths and the current settings, then hands a Script
 * component to ShellWindowRun, which runs it for a fixed number of frames. Script acts on frame
 * numbers: it loads the scene, captures the tab shown first, then presses each further tab and
 * captures it some frames later. Once the window has closed, the test inspects the files.
 */
using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Screens.Shell.Settings;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Shell.Settings;

[Collection(WindowHostCollection.Name)]
public sealed class SettingsScreenshotTests
{
    /// <summary>Opens the settings screen, then presses the audio tab.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required Dictionary<string, string> Shots { get; init; }

        /// <summary>
        /// Single throws unless exactly one settings manager is loaded, so a press cannot go to a
        /// second copy.
        /// </summary>
        private static SettingsUIManager Manager(Engine engine) =>
            engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<SettingsUIManager>()).Single();

        protected override void Update()
        {
            var engine = Engine!;
            // Each press is followed by at least 30 frames before its capture, for example the
            // audio tab at 80 and 130, so the picture shows the new tab after it has had time to
            // draw.
            switch (engine.Time.FrameCount)
            {
                case 5:
                    engine.Scenes.LoadScene(SettingsTemplate.SceneName);
                    break;
                case 70:
                    Host.CaptureNextFrame(Shots["general"]);
                    break;
                case 80:
                    Manager(engine).audioTabButton!.Press();
                    break;
                case 130:
                    Host.CaptureNextFrame(Shots["audio"]);
                    break;
                case 140:
                    Manager(engine).playTabButton!.Press();
                    break;
                case 170:
                    Host.CaptureNextFrame(Shots["play"]);
                    break;
                case 180:
                    Manager(engine).aboutTabButton!.Press();
                    break;
                case 210:
                    Host.CaptureNextFrame(Shots["about"]);
                    break;
            }
        }
    }

    [WindowFact]
    public void The_general_audio_play_and_about_tabs_are_drawn()
    {
        var shots = ShellWindowRun.Shots("settings", "general", "audio", "play", "about");
        GlobalSettings.ResetCurrentForTests();
        // Set before the run because ShellWindowRun expects the settings record to be current
        // already.
        GlobalSettings.CurrentSettings = new GlobalSettings
        {
            CurrentLanguage = DisplayLanguage.English, MusicVolume = 0.8f, GlobalOffset = 35, DSPBufferSize = 1024, OriginWidth = 1280, OriginHeight = 720,
        };
        // The limit of 220 leaves ten frames after the last capture request at 210 for the file to
        // be written.
        ShellWindowRun.Run("Lumivex settings", 220, new MemoryConfiguration(), host => new Script { Host = host, Shots = shots });
        ShellWindowRun.AssertDrawn(shots);
    }
}
