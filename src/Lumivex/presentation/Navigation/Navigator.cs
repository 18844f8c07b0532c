using Lumivex.Core.Framework;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Framework.Navigation;

/// <summary>The packaged scene paths the screens navigate between.</summary>
public static class NavigationSceneNames
{
    public const string MainMenuScene = "Scenes/MainMenuScene";
    public const string GameScene = "Scenes/GameScene";
    public const string SettingsScene = "Scenes/SettingsScene";
    public const string EntryScene = "Scenes/EntryScene";
    public const string LibraryScene = "Scenes/LibraryScene";
    public const string EndingScene = "Scenes/EndingScene";
    public const string CommunityScene = "Scenes/CommunityScene";
    public const string MigrateScene = "Scenes/MigrateScene";
}

public delegate void NavigationEventHandler(INavigator navigator, NavigationFrame? lastFrame, NavigationFrame? currentFrame);

/// <summary>Loads the scene of an entry that was just opened.</summary>
public delegate void NavigationLoadCallback(INavigator navigator, NavigationFrame loadFrame);

/// <summary>Unloads the entry that left the top and brings up the current one.</summary>
public delegate void NavigationUnloadCallback(INavigator navigator, NavigationFrame unloadedFrame, NavigationFrame? currentFrame);

/// <summary>One entry of the scene stack; entries are compared by identity.</summary>
public class NavigationFrame
{
    private readonly NavigationFrameMeta? _meta;

    public NavigationFrame(string sceneName, bool isAdditiveScene)
    {
        SceneName = sceneName;
        IsAdditiveScene = isAdditiveScene;
    }

    public NavigationFrame(NavigationFrameMeta meta)
    {
        _meta = meta ?? throw new ArgumentNullException(nameof(meta));
        SceneName = meta.SceneName;
        IsAdditiveScene = false;
    }

    /// <summary>The scene is loaded on top of the current one instead of replacing it.</summary>
    public bool IsAdditiveScene { get; }

    public string SceneName { get; }

    /// <summary>Free storage of the entry; screens keep their resume state under "resume".</summary>
    public Dictionary<string, object> FrameStorage { get; } = new();

    /// <summary>What the opener handed to the scene, through the entry's meta.</summary>
    public SceneComponent.Meta Metadata =>
        _meta?.ToComponentMeta() ?? throw new InvalidOperationException("metadata not found");

    public override string ToString() => SceneName;
}

/// <summary>
/// A small registry an entry carries to the scene it opens. Its own entries come first, then the
/// application registry as it was when the meta was built.
/// </summary>
public abstract class NavigationFrameMeta
{
    private readonly CompositeDependencyResolver _resolver;

    protected NavigationFrameMeta(string sceneName)
    {
        SceneName = sceneName;
        _resolver = new CompositeDependencyResolver(GameApplication.DependencyResolver);
    }

    public string SceneName { get; }

    /// <summary>Stores an instance under a type; a later call for the same type replaces it.</summary>
    protected void AddDependency(Type type, object obj) => _resolver.AddImplementation(type, obj);

    public SceneComponent.Meta ToComponentMeta() => new(_resolver);
}

public interface INavigator
{
    NavigationFrame? CurrentFrame { get; }
    NavigationFrame? LastFrame { get; }
    event NavigationEventHandler? OnNavigation;
    void Open(NavigationFrame frame);
    void Open(NavigationFrame frame, NavigationLoadCallback? customLoader);
    void Replace(NavigationFrame frame);
    void Replace(NavigationFrame frame, NavigationUnloadCallback? customLoader);
    bool Return();
    bool Return(NavigationUnloadCallback? customLoader);
    void Clear();
}

/// <summary>
/// The scene stack. Every change runs its callback, then raises <see cref="OnNavigation"/> once the
/// stack, <see cref="CurrentFrame"/> and <see cref="LastFrame"/> are already in their new state.
/// </summary>
public class StackNavigator : INavigator
{
    private readonly Stack<NavigationFrame> _stack = new();

    /// <summary>
    /// Changes to a scene replacing the loaded ones. The scene transition takes this over when it is
    /// set up; without it the scene loads directly.
    /// </summary>
    public static Action<string> FullSceneChange { get; set; } = LoadSceneDirectly;

    public NavigationFrame? CurrentFrame { get; private set; }

    public NavigationFrame? LastFrame { get; private set; }

    /// <summary>The entries, top first.</summary>
    public IReadOnlyCollection<NavigationFrame> Frames => _stack;

    public event NavigationEventHandler? OnNavigation;

    public void Open(NavigationFrame frame) => Open(frame, DefaultLoader);

    public void Open(NavigationFrame frame, NavigationLoadCallback? customLoader)
    {
        ArgumentNullException.ThrowIfNull(frame);
        LastFrame = CurrentFrame;
        CurrentFrame = frame;
        _stack.Push(frame);
        customLoader?.Invoke(this, frame);
        OnNavigation?.Invoke(this, LastFrame, CurrentFrame);
    }

    public void Replace(NavigationFrame frame) => Replace(frame, DefaultReplaceUnloader);

    public void Replace(NavigationFrame frame, NavigationUnloadCallback? customLoader)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var unloaded = _stack.Pop();
        _stack.Push(frame);
        CurrentFrame = frame;
        customLoader?.Invoke(this, unloaded, frame);
        OnNavigation?.Invoke(this, unloaded, CurrentFrame);
    }

    public bool Return() => Return(DefaultUnloader);

    public bool Return(NavigationUnloadCallback? customLoader)
    {
        if (_stack.Count == 1)
            return false;
        var unloaded = _stack.Pop();
        CurrentFrame = _stack.Count > 0 ? _stack.Peek() : null;
        LastFrame = _stack.Count > 1 ? _stack.ElementAt(1) : null;
        customLoader?.Invoke(this, unloaded, CurrentFrame);
        OnNavigation?.Invoke(this, unloaded, CurrentFrame);
        return true;
    }

    public void Clear()
    {
        _stack.Clear();
        CurrentFrame = null;
        LastFrame = null;
    }

    public static void DefaultLoader(INavigator navigator, NavigationFrame frame)
    {
        if (frame.IsAdditiveScene)
            Guarded(() => Engine.RequireCurrent().Scenes.LoadSceneAsync(frame.SceneName, LoadSceneMode.Additive));
        else
            Guarded(() => FullSceneChange(frame.SceneName));
    }

    public static void DefaultReplaceUnloader(INavigator navigator, NavigationFrame unloadedFrame, NavigationFrame? frame)
    {
        if (unloadedFrame.IsAdditiveScene)
            UnloadAdditive(unloadedFrame);
        if (frame != null)
            DefaultLoader(navigator, frame);
    }

    public static void DefaultUnloader(INavigator navigator, NavigationFrame unloadedFrame, NavigationFrame? frame)
    {
        if (unloadedFrame.IsAdditiveScene)
            UnloadAdditive(unloadedFrame); // the scene below is still there
        else if (frame != null)
            Guarded(() => FullSceneChange(frame.SceneName));
    }

    private static void UnloadAdditive(NavigationFrame frame) => Guarded(() =>
    {
        var scenes = Engine.RequireCurrent().Scenes;
        if (scenes.GetSceneByName(frame.SceneName) is { } scene)
            scenes.UnloadSceneAsync(scene);
    });

    private static void LoadSceneDirectly(string sceneName) =>
        Engine.RequireCurrent().Scenes.LoadSceneAsync(sceneName);

    // a scene that fails to load is the engine's problem: the stack has already moved on
    private static void Guarded(Action load)
    {
        try
        {
            load();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }
}

public static partial class Extensions
{
    public static DependencyResolver UseDefaultNavigator(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<INavigator>(static _ => new StackNavigator());
        return resolver;
    }
}
