using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Activity.Tessmoor;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using Lumivex.Tests.Library;
using Lumivex.Tests.Screens.Shell;

namespace Lumivex.Tests.Screens.Menu.Activities;

/// <summary>Stands in for the winter story panel: reading marks the pages it is told to, as the real panel does on showing them.</summary>
public sealed class StandInStoryPanel : Frame
{
    public const string Path = "Tests/Tessmoor/StoryPanel";

    public static int[] PagesRead = [0];

    public override void Initialize()
    {
        var save = Tessmoor.Instance.CurrentSave!;
        foreach (var page in PagesRead)
            save.StoryRead[page] = true;
        Tessmoor.Instance.SaveData();
    }
}

/// <summary>
/// The winter scene in the start-up world: the built-in songs seeded, the winter activity initialised
/// on a fresh save (or one the test shapes first), the song detail and story panel recorded.
/// </summary>
public sealed class TessmoorWorld : IDisposable
{
    private readonly TestDatabase _database = new();

    public TessmoorWorld(Action<ActivitySave>? shapeSave = null, bool realStoryPanel = false)
    {
        TessmoorTemplates.RegisterScene();
        World = new ShellWorld(configure: r => r.AddImplementation<IDatabaseContext>(_database));
        World.PassedGates();
        World.Await(Task.Run(() => BuiltinContentSeed.RunAsync(World.Registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath))));
        Templates.Register(StandInStoryPanel.Path, static () =>
        {
            var node = new Node("StoryPanel");
            node.AddComponent<RectTransform>().Stretch();
            node.AddComponent<StandInStoryPanel>();
            return node;
        });
        // the start-up chain registered the real frames under these names
        Frames.Unregister("SongDetail");
        RecordingSongDetailFrame.Register(Frames);
        if (!realStoryPanel)
        {
            Frames.Unregister(TessmoorUIManager.StoryPanel);
            Frames.Register(TessmoorUIManager.StoryPanel, StandInStoryPanel.Path);
        }

        var activity = Tessmoor.Instance;
        activity.Initialize();
        if (shapeSave != null)
        {
            shapeSave(activity.CurrentSave!);
            activity.SaveData();
        }

        // the menu music, as the main menu leaves it: filter on
        var music = new Node("MenuMusic");
        Music = (BackGroundMusicManager)music.AddComponent(new BackGroundMusicManager
        {
            audioSource = new AudioSource { Clip = AudioClip.CreateTone("menu", 440, 10, 0f) },
            lowPassFilter = new AudioLowPassFilter(BackGroundMusicManager.OpenLowPass),
            highPassFilter = new AudioHighPassFilter(BackGroundMusicManager.OpenHighPass),
        });
        World.Engine.Scenes.KeepAlive(music);
        World.Frames(2);
        Music.EnableFx(2);

        World.Navigator.Open(new NavigationFrame(PlaceholderScene.Name, false), null);
        World.Navigator.Open(new NavigationFrame(TessmoorTemplates.ScenePath, false), null);
        World.Load(TessmoorTemplates.ScenePath);
        World.Frames(2);
        Screen = World.Find<TessmoorUIManager>();
    }

    public ShellWorld World { get; }
    public TessmoorUIManager Screen { get; }
    public BackGroundMusicManager Music { get; }
    public FrameManager Frames => (FrameManager)World.Registry.GetImplementation<IFrameManager>();
    public ActivitySave Save => Tessmoor.Instance.CurrentSave!;

    /// <summary>What the animation player on the scene's canvas, the parent of every panel, has played.</summary>
    public List<string> CanvasPlayed => Screen.canvas!.Node.GetComponent<AnimationPlayer>()!.History;

    public T Opened<T>() where T : Frame => World.FindAll<T>().Single(f => !f.IsDestroyed);

    public bool IsOpen<T>() where T : Frame => World.FindAll<T>().Any(f => !f.IsDestroyed);

    public void Dispose()
    {
        World.Dispose();
        _database.Dispose();
        SceneCatalog.Unregister(TessmoorTemplates.ScenePath);
        StandInStoryPanel.PagesRead = [0];
    }
}
