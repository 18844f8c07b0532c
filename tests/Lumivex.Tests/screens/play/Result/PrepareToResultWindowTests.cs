/*
 * Runs the whole path in a hidden window: the prepare frame opens, the level is played to its end
 * and the result screen appears. The test sets up the database rows, real loaders and scenes, then
 * hands control to a Script component that advances from frame to frame. The script opens the
 * prepare frame, notes that the game scene existed, waits for the result's tasks, records its
 * texts, takes two screenshots and quits. Once the window has closed, the test checks what the
 * script kept and the size of both pictures. The static hooks changed on the way are put back even
 * if the run fails.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Gameplay.Managers;
using Lumivex.GameUI.Ending;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Play.Result;

[Collection(WindowHostCollection.Name)]
public sealed class PrepareToResultWindowTests
{
    /// <summary>Opens the prepare frame, shoots it, then shoots the result screen once its tasks are done and quits.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required string PrepareShot { get; init; }
        public required string ResultShot { get; init; }
        public required GamePrepareFrameProperty Property { get; init; }
        public bool SawGameScene;
        public EndingUIManager? Ending;
        public string? ScoreAtShot, MissAtShot, NewBestAtShot;
        private int _frame;
        /// <summary>
        /// Stays at -1 until the result's tasks are done, then counts the frames since that moment.
        /// </summary>
        private int _resultFrames = -1;

        protected override void Update()
        {
            _frame++;
            // The starting scene is loaded asynchronously, and its canvas must exist by now
            // because the frame is opened on it.
            if (_frame == 3)
            {
                var canvas = Canvas.FindFirst(Engine!)!;
                GameApplication.DependencyResolver.GetImplementation<IFrameManager>().Open("GamePrepare", canvas, Property);
                Host.CaptureNextFrame(PrepareShot);
            }
            // Latched with |=, since the instance is only there while the game scene is and a
            // later null must not erase the sighting.
            SawGameScene |= LevelManager.Instance != null;
            // The scene can be present before its screen is found, in which case the search is
            // repeated on the next update.
            if (Ending == null && Engine!.Scenes.GetSceneByName(NavigationSceneNames.EndingScene) != null)
                Ending = FindEnding();
            // The count is checked because All is true for an empty list, which would start the
            // countdown before any task exists.
            if (Ending != null && _resultFrames < 0 && Ending.Tasks.Count > 0 && Ending.Tasks.All(t => t.IsCompleted))
                _resultFrames = 0;
            // The counter goes from 0 to 1 in the same update that starts it. At 150 the texts are
            // read and the shot is requested, and quitting at 153 leaves frames for the capture to
            // be written.
            if (_resultFrames >= 0 && ++_resultFrames == 150)
            {
                ScoreAtShot = Ending!.scoreText!.Value;
                MissAtShot = Ending.missText!.Value;
                NewBestAtShot = Ending.newBestText!.Value;
                Host.CaptureNextFrame(ResultShot);
            }
            if (_resultFrames == 153)
                Engine!.Quit();
        }

        private EndingUIManager? FindEnding()
        {
            foreach (var scene in Engine!.Scenes.LoadedScenes)
                foreach (var root in scene.RootNodes)
                    if (root.GetComponentInChildren<EndingUIManager>() is { } found)
                        return found;
            return null;
        }
    }

    [WindowFact]
    public void A_level_prepared_by_the_frame_plays_to_its_end_and_lands_on_the_result_screen()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var prepareShot = Path.Combine(folder, "game-prepare.png");
        var resultShot = Path.Combine(folder, "result-screen.png");
        // Old pictures are removed so that the check at the end can only pass with files from this
        // run. The folder is created first, because deleting inside a missing folder throws.
        File.Delete(prepareShot);
        File.Delete(resultShot);

        using var play = new PlayWorld();
        var r = play.Library.Resolver;
        // real pictures for the window: decoded images become textures of its device
        r.UseImageAssetLoader();
        r.UseTextureLoader();
        r.AddImplementationCreator<Lumivex.ResourceManagement.IResourceLoader<Lumivex.Platform.Rendering.Sprite>>(static x => new Lumivex.ResourceManagement.Loaders.SpriteLoader(x));
        var navigator = new StackNavigator();
        // Unlike the headless tests, this passes in the real texture manager and game launcher, so
        // pictures are decoded and the level is really played.
        ResultWorld.RegisterScreens(r, navigator, new FrameManager(), new DefaultTextureManager(r), new GameSceneLauncher());
        GameSceneTemplate.Register();
        EndingUIManager.OnlineRecordsFactory = _ => new FakeOnlineBest();
        var song = new SongModel
        {
            Name = "Prepared Song",
            Bgm = play.WriteFile("song/music.wav", Media.Wav(8000, 5.5)),
            Illustration = play.WriteFile("song/picture.png", Media.Png(160, 90)),
        };
        // The handler is static, so it is remembered here and restored in the finally block for
        // the tests that follow.
        var previousChange = StackNavigator.FullSceneChange;
        Script? script = null;
        try
        {
            // The inserts run on a pool thread, so their continuations do not need the test
            // thread, which is blocked until they finish. The song goes in first because the level
            // refers to the id it receives.
            var rows = Task.Run(async () =>
            {
                await play.Library.Connection.InsertAsync(song);
                var level = new LevelModel
                {
                    SongId = song.Id,
                    Chart = play.WriteFile("song/chart.json", PlayWorld.Chart),
                    DifficultyString = "HD",
                    DifficultyNumber = 7,
                    Difficulty = LevelDifficulty.Hard,
                };
                await play.Library.Connection.InsertAsync(level);
                return level;
            }).GetAwaiter().GetResult();
            var property = new GamePrepareFrameProperty { Song = song, Level = rows };
            // The engine is looked up when a scene change happens, not here, because the window
            // has not created it yet.
            StackNavigator.FullSceneChange = name => Engine.RequireCurrent().Scenes.LoadSceneAsync(name);
            WindowRun.Hidden("Lumivex prepare to result", 60 * 40, host =>
            {
                var keep = new Node("Test Script");
                var bus = keep.AddComponent<EventBus>();
                bus.configuration = keep.AddComponent<EventBusConfiguration>();
                script = (Script)keep.AddComponent(new Script { Host = host, PrepareShot = prepareShot, ResultShot = resultShot, Property = property });
                // The node must survive the scene changes, as it carries both the event bus and
                // the script that drives the run.
                host.Engine.Scenes.KeepAlive(keep);
                navigator.Open(new NavigationFrame(ResultWorld.BeforeScene, false));
            }, TextureFactory.UseDevice);
        }
        finally
        {
            StackNavigator.FullSceneChange = previousChange;
            EndingUIManager.OnlineRecordsFactory = EndingUIManager.DefaultOnlineRecords;
            TextureFactory.ResetForTests();
            SceneCatalog.Unregister(ResultWorld.BeforeScene);
            SceneCatalog.Unregister(NavigationSceneNames.MainMenuScene);
            SceneCatalog.Unregister(NavigationSceneNames.EndingScene);
        }

        Assert.NotNull(script);
        Assert.True(script!.SawGameScene, "the prepared play ran in the game scene");
        Assert.NotNull(script.Ending);
        Assert.Equal(NavigationSceneNames.EndingScene, navigator.CurrentFrame!.SceneName);
        // If the score was never captured, the message lists each task's status and inner
        // exception to show where the run stopped.
        Assert.True(script.ScoreAtShot != null, "tasks: " + string.Join(", ", script.Ending!.Tasks.Select(t => t.Status + " " + t.Exception?.InnerException?.Message)));
        // nothing judges touches yet, so every note is missed
        Assert.Equal(("0000000", "4"), (script.ScoreAtShot, script.MissAtShot));
        // A score of 0 does not exceed the best of 0, so even this first play takes the HIGH SCORE
        // form.
        Assert.Equal("<b>HIGH SCORE</b>  0  -0", script.NewBestAtShot);
        foreach (var shot in new[] { prepareShot, resultShot })
        {
            // Decoding the file proves that a readable picture was written, and its size must
            // match the window's.
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
    }
}
