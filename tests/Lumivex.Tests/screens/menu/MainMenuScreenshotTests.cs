/*
 * Photographs the main menu and two of its choosers in a real window and checks that the pictures
 * are not nearly empty. The test registers the menu scene, stores a recent play and starts the
 * window; Script then acts on frame numbers, loading the scene, pressing buttons and requesting
 * captures under the keys of the shots dictionary. After the run, each shot is sampled for
 * distinct colours. Later steps build on earlier ones, so their order and the gaps between them
 * matter.
 */
using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.MainUI;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.presentation;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Shell;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Menu;

[Collection(WindowHostCollection.Name)]
public sealed class MainMenuScreenshotTests
{
    /// <summary>Walks the menu on frame numbers: the menu, the switch list, the character and music choosers.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required Dictionary<string, string> Shots { get; init; }

        /// <summary>
        /// First throws when nothing matches, so a step that runs before its control exists fails
        /// instead of being skipped.
        /// </summary>
        private T Find<T>() where T : class =>
            Engine!.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<T>(true)).First();

        private Button Named(string name) =>
            Engine!.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<Button>(true)).First(b => b.Node.Name == name);

        protected override void Update()
        {
            // Frames without a case do nothing; they give the scene load and the transitions time
            // before the next press or capture.
            switch (Engine!.Time.FrameCount)
            {
                case 5:
                    Engine.Scenes.LoadScene(MainMenuTemplate.SceneName);
                    break;
                case 100:
                    Host.CaptureNextFrame(Shots["menu"]);
                    break;
                case 110:
                    Find<MainUIManager>().switchButton!.Press();
                    break;
                case 150:
                    Host.CaptureNextFrame(Shots["switch"]);
                    break;
                case 160:
                    Named("characterSwitch").Press();
                    break;
                case 210:
                    Host.CaptureNextFrame(Shots["character"]);
                    break;
                case 220:
                    // Leaves the character chooser 40 frames before the music button is pressed at
                    // frame 260.
                    Find<MainUIThemeManager>().CharacterChoose.BackButton.onTrigger.Invoke();
                    break;
                case 260:
                    Named("bgmSwitch").Press();
                    break;
                case 320:
                    Host.CaptureNextFrame(Shots["bgm"]);
                    break;
            }
        }
    }

    [WindowFact]
    public void The_menu_the_switch_list_and_two_choosers_are_drawn()
    {
        var shots = ShellWindowRun.Shots("menu", "menu", "switch", "character", "bgm");
        GlobalSettings.ResetCurrentForTests();
        GlobalSettings.CurrentSettings = new GlobalSettings { CurrentLanguage = DisplayLanguage.English };
        var configuration = new MemoryConfiguration();
        MainMenuTemplate.Register();
        try
        {
            ShellWindowRun.Run("Lumivex menu", 330, configuration, host => new Script { Host = host, Shots = shots },
                r => MenuWorld.AddMenuServices(r, community: false),
                registry =>
                {
                    // a recent play, so the card shows its illustration
                    var song = registry.GetImplementation<Lumivex.Core.Models.Common.ILocalSongManager>()
                        .InsertAsync(new Lumivex.Core.Models.Schemas.SongModel { Name = "Tidewire", Illustration = "streaming://Builtin/Tidewire/illustration.jpg" }).GetAwaiter().GetResult();
                    // The level refers to the song by id, so the song is inserted first.
                    var level = registry.GetImplementation<Lumivex.Core.Models.Common.ILocalLevelManager>()
                        .InsertAsync(new Lumivex.Core.Models.Schemas.LevelModel { SongId = song.Id }).GetAwaiter().GetResult();
                    // The same configuration object is passed to Run, so the menu can read the
                    // level id written here.
                    configuration.Write(MainUIManager.RecentPlayCfgKey, level.Id);
                });
        }
        finally
        {
            // Runs even when the window run throws, so the scene does not stay in the catalogue
            // for later tests.
            SceneCatalog.Unregister(MainMenuTemplate.SceneName);
        }
        ShellWindowRun.AssertDrawn(shots);
        foreach (var (name, shot) in shots)
        {
            // pictures, not only flat panels
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            var colours = new HashSet<uint>();
            // Four bytes make a pixel, so a step of 4 * 97 = 388 looks at every 97th one and stays
            // aligned; a picture with five flat colours yields at most 5 and fails the check for
            // more than 20.
            for (var i = 0; i < image.Data.Length; i += 4 * 97)
                colours.Add(BitConverter.ToUInt32(image.Data, i));
            Assert.True(colours.Count > 20, name + " shows hardly any picture");
        }
    }
}
