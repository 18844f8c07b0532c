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

        private static SettingsUIManager Manager(Engine engine) =>
            engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<SettingsUIManager>()).Single();

        protected override void Update()
        {
            var engine = Engine!;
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
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shots = new[] { "general", "audio", "play", "about" }.ToDictionary(n => n, n => Path.Combine(folder, "settings-" + n + ".png"));
        foreach (var shot in shots.Values)
            File.Delete(shot);

        using var data = new TempFolder();
        var configuration = new MemoryConfiguration();
        GlobalSettings.ResetCurrentForTests();
        GlobalSettings.CurrentSettings = new GlobalSettings
        {
            CurrentLanguage = DisplayLanguage.English, MusicVolume = 0.8f, GlobalOffset = 35, DSPBufferSize = 1024, OriginWidth = 1280, OriginHeight = 720,
        };
        try
        {
            var registry = ShellWorld.BuildRegistry(null, configuration, new RecordingLog(), data.Path);
            WindowHost? hostRef = null;
            var options = new HostOptions
            {
                Title = "Lumivex settings",
                Width = 1280,
                Height = 720,
                TargetFrameRate = 60,
                MaxFrames = 220,
                Hidden = true,
                Hooks = new HostHooks
                {
                    AfterStart = () =>
                    {
                        var engine = hostRef!.Engine;
                        var singletons = engine.Instantiate(GlobalSingletonsTemplate.Register());
                        engine.Scenes.KeepAlive(singletons);
                        UILanguageBinding.Follow(registry.GetImplementation<GlobalizationManager>());
                        var script = new Node("Script");
                        engine.Scenes.KeepAlive(script);
                        script.AddComponent(new Script { Host = hostRef, Shots = shots });
                    },
                },
            };
            WindowRun.Run(options, host => hostRef = host, Lumivex.ResourceManagement.TextureFactory.UseDevice);
        }
        finally
        {
            // the window's device is gone: later tests must not make textures on it
            Lumivex.ResourceManagement.TextureFactory.ResetForTests();
            GameApplication.ResetForTests();
            GlobalSettings.ResetCurrentForTests();
        }

        foreach (var (name, shot) in shots)
        {
            Assert.True(File.Exists(shot), name);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<uint>();
            for (var i = 0; i < image.Data.Length; i += 4 * 97)
                colours.Add(BitConverter.ToUInt32(image.Data, i));
            Assert.True(colours.Count > 3, name + " is nearly one colour");
        }
    }
}
