/*
 * Checks that the start-up registration chain supplies the expected navigator, file picker and
 * frame manager, and that InitializeFrames registers each listed frame name with that manager. The
 * test builds a resolver, makes it the application's static one while the names are registered,
 * and then inspects the manager.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Views;

/// <summary>
/// The static resolver is swapped during the test, so it shares a collection with other tests that
/// touch global state.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class InitializeFramesTests
{
    [Fact]
    public void StartUpRegistersTheNavigatorTheFrameManagerAndEveryFrameName()
    {
        var resolver = GameApplication.BuildRegistrationChain(new DependencyResolver());
        Assert.IsType<StackNavigator>(resolver.GetImplementation<INavigator>());
        // the desktop's file picker is our chooser frame
        Assert.IsType<Lumivex.GameUI.FileChooser.FileChooserPicker>(resolver.GetImplementation<Lumivex.Global.IFilePicker>());
        var manager = Assert.IsType<FrameManager>(resolver.GetImplementation<IFrameManager>());

        // The earlier resolver, possibly null, is put back in the finally block even if
        // InitializeFrames throws.
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(resolver);
        try
        {
            GameApplication.InitializeFrames();
        }
        finally
        {
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }

        // Adding or removing a frame name means changing this count too.
        Assert.Equal(25, GameApplication.Frames.Length);
        foreach (var (name, _) in GameApplication.Frames)
            Assert.True(manager.IsRegistered(name), name);
        Assert.Contains(GameApplication.Frames, f => f is ("PromptDialog", "Frames/PromptDialog"));
        Assert.Contains(GameApplication.Frames, f => f is ("Corvale/CoursePanel", "Frames/Corvale/CoursePanel"));
        Assert.Contains(GameApplication.Frames, f => f is ("FileChooser", "Frames/FileChooser"));

        // registering the names again is refused name by name
        var error = Assert.Throws<InvalidOperationException>(() => manager.Register("SongDetail", "Frames/SongDetail"));
        Assert.Equal("Frame has been registered with name SongDetail", error.Message);
    }
}
