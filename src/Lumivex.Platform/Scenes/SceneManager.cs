using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Tasks;

namespace Lumivex.Platform.Scenes;

/// <summary>Covers the screen while a scene changes behind it.</summary>
public interface ISceneTransitionMask
{
    /// <summary>Brings the mask up; the load starts once this completes.</summary>
    Task ShowAsync(CancellationToken cancellationToken);

    /// <summary>Takes the mask down after the new scene is active.</summary>
    Task HideAsync(CancellationToken cancellationToken);
}

/// <summary>
/// The named scenes of one engine: loads (replacing or additive, immediate or asynchronous with
/// activation held back), unloads, the active scene and the keep-alive scene whose nodes survive loads.
/// </summary>
public sealed class SceneManager
{
    public const string KeepAliveSceneName = "DontDestroyOnLoad";
    public const string InitialSceneName = "Untitled";

    private readonly List<Scene> _loaded = new();
    private readonly Queue<AsyncOperation> _operations = new();
    private readonly Dictionary<AsyncOperation, Scene> _unloads = new();
    private Scene? _keepAlive;
    private Scene _active;

    internal SceneManager(Engine engine)
    {
        Engine = engine;
        _active = new Scene(this, InitialSceneName) { IsLoaded = true };
        _loaded.Add(_active);
    }

    public Engine Engine { get; }

    public Scene ActiveScene => _active;

    /// <summary>Loaded scenes in load order, without the keep-alive scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene whose nodes are kept across loads; created on first use.</summary>
    public Scene KeepAliveScene => _keepAlive ??= new Scene(this, KeepAliveSceneName) { IsLoaded = true };

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene? GetSceneByName(string name)
    {
        if (name == KeepAliveSceneName)
            return _keepAlive;
        for (var i = _loaded.Count - 1; i >= 0; i--)
            if (_loaded[i].Name == name)
                return _loaded[i];
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == _keepAlive || !_loaded.Contains(scene))
            return false;
        ChangeActive(scene);
        return true;
    }

    private void ChangeActive(Scene scene)
    {
        if (scene == _active)
            return;
        var old = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
    }

    /// <summary>Creates an empty loaded scene next to the others.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(this, name) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>Moves a node to the keep-alive scene (as a root) so scene loads do not destroy it.</summary>
    public void KeepAlive(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        KeepAliveScene.AddRoot(node);
    }

    /// <summary>Every root of every loaded scene, keep-alive scene last.</summary>
    /// <summary>Fills <paramref name="into"/> (cleared first) with the roots of every loaded scene, then the kept-alive ones; allocates nothing.</summary>
    public void GetAllRootNodes(List<Node> into)
    {
        into.Clear();
        for (var i = 0; i < _loaded.Count; i++)
            into.AddRange(_loaded[i].RootList);
        if (_keepAlive != null)
            into.AddRange(_keepAlive.RootList);
    }

    public IEnumerable<Node> AllRootNodes()
    {
        foreach (var scene in _loaded.ToArray())
            foreach (var root in scene.GetRootNodes())
                yield return root;
        if (_keepAlive != null)
            foreach (var root in _keepAlive.GetRootNodes())
                yield return root;
    }

    /// <summary>Builds and activates a registered scene now.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var build = SceneCatalog.Get(name);
        var scene = new Scene(this, name);
        build(scene);
        Activate(scene, mode);
        return scene;
    }

    /// <summary>
    /// Starts loading a registered scene: it is built on the next frame and waits at progress 0.9
    /// while activation is held back, then activates on the frame after it is released.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!SceneCatalog.Contains(name))
            throw new KeyNotFoundException($"Scene \"{name}\" is not registered");
        var op = new SceneLoadOperation(name, mode);
        _operations.Enqueue(op);
        return op;
    }

    /// <summary>Unloads a scene now: its nodes are destroyed.</summary>
    public void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene == _keepAlive)
            return;
        foreach (var root in scene.GetRootNodes())
            Node.DestroyImmediate(root);
        scene.IsLoaded = false;
        scene.IsUnloaded = true;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            var next = _loaded.Count > 0 ? _loaded[^1] : CreateScene(InitialSceneName);
            ChangeActive(next);
        }
        SceneUnloaded?.Invoke(scene);
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name) ?? throw new ArgumentException($"Scene \"{name}\" is not loaded", nameof(name));
        return UnloadSceneAsync(scene);
    }

    /// <summary>Unloads a scene on the next frame.</summary>
    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        _unloads[op] = scene;
        _operations.Enqueue(op);
        return op;
    }

    /// <summary>
    /// Changes to a scene behind a mask: the mask comes up, the scene loads with activation held until
    /// it is ready, activates, and the mask goes down. Without a mask it simply loads.
    /// </summary>
    public async Task<Scene?> LoadSceneWithMaskAsync(string name, ISceneTransitionMask? mask, CancellationToken cancellationToken = default)
    {
        if (mask != null)
            await mask.ShowAsync(cancellationToken);
        var op = LoadSceneAsync(name);
        if (mask != null)
        {
            op.AllowSceneActivation = false;
            await FrameTask.WaitUntil(() => op.Progress >= 0.9f, cancellationToken);
            op.AllowSceneActivation = true;
        }
        await op.ToTask(cancellationToken);
        if (mask != null)
            await mask.HideAsync(cancellationToken);
        return op.Scene;
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray())
                UnloadScene(old);
        }
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active.IsUnloaded)
            ChangeActive(scene);
        // a single load may have left a placeholder active scene behind
        if (mode == LoadSceneMode.Single)
            foreach (var other in _loaded.ToArray())
                if (other != scene && other.Name == InitialSceneName && other.RootCount == 0)
                {
                    other.IsLoaded = false;
                    other.IsUnloaded = true;
                    _loaded.Remove(other);
                }
        foreach (var root in scene.GetRootNodes())
            root.RefreshActivation();
        SceneLoaded?.Invoke(scene, mode);
    }

    /// <summary>Advances queued loads and unloads; the engine calls it once per frame.</summary>
    internal void ProcessOperations()
    {
        while (_operations.Count > 0)
        {
            var op = _operations.Peek();
            if (op is SceneLoadOperation load)
            {
                if (!load.Prepared)
                {
                    load.Prepared = true;
                    try
                    {
                        var scene = new Scene(this, load.SceneName);
                        SceneCatalog.Get(load.SceneName)(scene);
                        load.Scene = scene;
                        load.Progress = 0.9f;
                    }
                    catch (Exception e)
                    {
                        load.Error = e;
                        EngineDebug.LogException(e);
                        _operations.Dequeue();
                        load.Finish();
                        continue;
                    }
                }
                if (!load.AllowSceneActivation)
                    return; // a held load blocks the operations queued after it
                _operations.Dequeue();
                Activate(load.Scene!, load.Mode);
                load.Finish();
            }
            else
            {
                _operations.Dequeue();
                if (_unloads.Remove(op, out var scene))
                    UnloadScene(scene);
                op.Finish();
            }
        }
    }
}
