using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Activity.Corvale;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Screens.Shell;

namespace Lumivex.Tests.Screens.Menu.Activities;

/// <summary>
/// The start-up world with the built-in songs seeded, the festival registered as at start-up, the
/// festival scene registered and, unless asked for the real one, a recording "SongDetail".
/// </summary>
public sealed class CorvaleWorld : IDisposable
{
    public CorvaleWorld(bool recordSongDetail = true, bool community = true)
    {
        CorvaleActivityTemplate.RegisterScene();
        World = new ShellWorld(null, r =>
        {
            MenuWorld.AddMenuServices(r, community);
            r.AddImplementationCreator<Lumivex.Core.Models.Managers.LocalScoreRecordManager>(static x => new Lumivex.Core.Models.Managers.LocalScoreRecordManager(x));
        });
        World.PassedGates();
        World.Await(Lumivex.Core.Models.Managers.BuiltinContentSeed.RunAsync(World.Registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)));
        ActivityManager.Initialize();
        ActivityManager.Register(Corvale.Instance);
        if (!recordSongDetail)
            return;
        var frames = (FrameManager)World.Registry.GetImplementation<IFrameManager>();
        frames.Unregister("SongDetail");
        RecordingSongDetailFrame.Register(frames);
    }

    public ShellWorld World { get; }
    public Corvale Festival => Corvale.Instance;
    public ActivitySave Save => Festival.CurrentSave!;
    public CorvaleUIManager Scene => World.Find<CorvaleUIManager>();

    /// <summary>Pushes the festival's entry over the main menu's, as the menu's activity button does, and lets it start.</summary>
    public CorvaleUIManager Open()
    {
        World.Navigator.Open(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), null);
        World.Navigator.Open(new NavigationFrame(CorvaleUIManager.SceneName, false));
        Assert.True(World.Until(() => World.ActiveScene == CorvaleUIManager.SceneName), "the festival scene did not load");
        World.Frames(3);
        return Scene;
    }

    /// <summary>Menu music that starts on the theme's clip, with the festival's event clip.</summary>
    public AudioSource Music(out AudioClip main, out AudioClip festival)
    {
        main = AudioClip.CreateTone("main", 440, 10, 0f);
        festival = AudioClip.CreateTone("festival", 660, 10, 0f);
        var theme = World.Registry.GetImplementation<Lumivex.Global.IGameThemeManager>().GetCurrentBGM().audio!;
        World.Clips.Clips[theme] = main;
        var node = new Node("MenuMusic");
        var source = new AudioSource { Clip = main };
        node.AddComponent(new BackGroundMusicManager { audioSource = source, eventClip = festival });
        World.Engine.Scenes.KeepAlive(node);
        World.Seconds(1);
        return source;
    }

    public T[] Open<T>() where T : Frame => World.FindAll<T>().Where(f => !f.IsDestroyed).ToArray();

    public void Dispose()
    {
        World.Dispose();
        SceneCatalog.Unregister(CorvaleUIManager.SceneName);
    }
}
