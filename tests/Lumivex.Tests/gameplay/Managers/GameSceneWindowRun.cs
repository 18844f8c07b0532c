/*
 * Plays one context from start to end in a real hidden window on top of process-wide state, which
 * is swapped before the window opens and put back in a finally block. Scenes are registered first,
 * then the caller's setUp runs, so it can add scenes that need the navigator. Inside the window
 * the script node is built before the play starts, and the call returns once the window run has
 * finished.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// A play in a hidden 1280 × 720 window: its own registry and navigator, the game scene registered, a test script
/// kept alive beside the scenes, and the play opened through <see cref="LevelManager.StartGame"/>.
/// </summary>
internal static class GameSceneWindowRun
{
    public const string BeforeScene = "Scenes/Before";

    public static WindowHost Run(GamePlayContext context, Func<WindowHost, Component> script, string title, int maxFrames,
        bool frameStats = false, Action<DependencyResolver, StackNavigator>? setUp = null, Action? cleanUp = null)
    {
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(new ConcatLog());
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        // Both globals are read before they are replaced, since the finally block needs the old
        // values.
        var previous = GameApplication.DependencyResolverOrNull;
        var previousChange = StackNavigator.FullSceneChange;
        GameApplication.SetDependencyResolverForTests(registry);
        GameSceneTemplate.Register();
        SceneCatalog.Register(BeforeScene, scene => scene.CreateNode("before"));
        setUp?.Invoke(registry, navigator);
        WindowHost? hostRef = null;
        try
        {
            // The engine is looked up when a scene change is asked for, because the host does not
            // exist yet at this point.
            StackNavigator.FullSceneChange = name => Engine.RequireCurrent().Scenes.LoadSceneAsync(name);
            navigator.Open(new NavigationFrame(BeforeScene, false), null);
            hostRef = WindowRun.Hidden(title, maxFrames, host =>
            {
                var root = new Node("Test Script");
                root.AddComponent(script(host));
                // StartGame leads to a scene change, and the script must outlive it to watch the
                // play and its end.
                host.Engine.Scenes.KeepAlive(root);
                LevelManager.StartGame(context, isRetry: false);
            }, TextureFactory.UseDevice, frameStats: frameStats);
        }
        finally
        {
            StackNavigator.FullSceneChange = previousChange;
            TextureFactory.ResetForTests();
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
            SceneCatalog.Unregister(BeforeScene);
            cleanUp?.Invoke();
        }
        // An exception leaves through the finally block, so this is reached after Hidden has
        // returned its host.
        return hostRef!;
    }
}
