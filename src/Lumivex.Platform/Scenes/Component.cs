using System.Collections;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;

namespace Lumivex.Platform.Scenes;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake → OnEnable → Start → FixedUpdate / Update / LateUpdate
/// → OnDisable → OnDestroy. Awake runs the first time the node is active in a loaded scene; Start runs
/// before the first update after that.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private Node? _node;

    internal bool Awoken;
    internal bool EnabledState; // OnEnable has run and OnDisable not yet
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroying;
    internal int ActiveIndex = -1;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    internal Node? NodeOrNull => _node;

    internal void Attach(Node node) => _node = node;

    /// <summary>A field-by-field copy, detached and fresh in its lifecycle.</summary>
    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy._node = null;
        copy.Awoken = copy.EnabledState = copy.Started = copy.StartQueued = copy.Destroying = false;
        copy.ActiveIndex = -1;
        copy.IsDestroyed = false;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Runs on a copy made by instantiation; override to give the copy its own collections.</summary>
    protected virtual void OnCloned() { }

    public string Name => _node?.Name ?? string.Empty;

    /// <summary>The engine running the node's scene, or null for a node outside any loaded scene.</summary>
    public Engine? Engine => _node?.Engine;

    /// <summary>Enabled components receive updates while their node is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_node is { } node && !IsDestroyed)
                node.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, and the node is active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    /// <summary>Once per frame after the late update: immediate-mode overlays and debug passes.</summary>
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // one try per call instead of a delegate: these run for every active component every frame
    internal void InvokeAwake() { try { Awake(); } catch (Exception e) { EngineDebug.LogException(e); } }
    internal void InvokeOnEnable() { try { OnEnable(); } catch (Exception e) { EngineDebug.LogException(e); } }
    internal void InvokeStart() { try { Start(); } catch (Exception e) { EngineDebug.LogException(e); } }
    internal void InvokeFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { EngineDebug.LogException(e); } }
    internal void InvokeUpdate() { try { Update(); } catch (Exception e) { EngineDebug.LogException(e); } }
    internal void InvokeLateUpdate() { try { LateUpdate(); } catch (Exception e) { EngineDebug.LogException(e); } }
    internal void InvokeOnGui() { try { OnGui(); } catch (Exception e) { EngineDebug.LogException(e); } }
    internal void InvokeOnDisable() { try { OnDisable(); } catch (Exception e) { EngineDebug.LogException(e); } }
    internal void InvokeOnDestroy() { try { OnDestroy(); } catch (Exception e) { EngineDebug.LogException(e); } }

    public T? GetComponent<T>() where T : class => _node?.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    /// <summary>
    /// Starts a routine owned by this component: it advances once per frame and stops when the node
    /// becomes inactive or the component is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = Engine ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" is not in a loaded scene");
        if (!Node.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine couldn't be started because the node \"{Name}\" is inactive");
        return engine.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine?.Routines.StopOwnedBy(this);

    /// <summary>Destroys this component at the end of the frame (at once outside a running engine).</summary>
    public void Destroy() => Scenes.Node.Destroy(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
