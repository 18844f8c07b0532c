/*
 * Keeps the scene tree, drives component lifecycles from it and computes world transforms.
 * Attaching, moving between scenes, toggling and destroying all end in RefreshActivation, which
 * recomputes the cached active flag from parent to child and lets RefreshComponent raise Awake,
 * OnEnable or OnDisable where a component's recorded state differs from the wanted one. Those
 * callbacks may change the tree while it is being walked, so the walks that raise them run over
 * copies and state flags are set before the calls. Only local transforms are stored; world values
 * are worked out by climbing the parents on each read.
 */
using System.Numerics;
using Lumivex.Platform.Hosting;

namespace Lumivex.Platform.Scenes;

/// <summary>
/// A scene object: a name, a parent, ordered children, an active flag, components and a transform.
/// A node built outside a loaded scene is inert (no lifecycle calls) until it is attached to one.
/// </summary>
public sealed class Node : EngineObject
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private Scene? _scene;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActive. Children read it from their parent, so it must be refreshed
    /// from the top down.
    /// </summary>
    private bool _activeInHierarchy;
    /// <summary>
    /// Set when destruction begins, ahead of IsDestroyed: the node already counts as inactive while
    /// its components still run their last callbacks, and a nested destroy call returns early.
    /// </summary>
    private bool _dying;

    public Node(string name = "Node")
    {
        Name = name ?? string.Empty;
    }

    public Node(string name, Node? parent) : this(name)
    {
        // The new node has an identity local transform, which is meant relative to the parent, so
        // no world position is kept.
        if (parent != null)
            SetParent(parent, false);
    }

    public string Name { get; set; }

    /// <summary>Free-form tag for lookups; not interpreted by the engine.</summary>
    public string Tag { get; set; } = string.Empty;

    public Node? Parent => _parent;

    public ListView<Node> Children => new(_children);

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public ListView<Component> Components => new(_components);

    public Scene? Scene => _scene;

    public Engine? Engine => _scene?.Manager.Engine;

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null)
                n = n._parent;
            return n;
        }
    }

    public int SiblingIndex
    {
        get
        {
            if (_parent != null)
                return _parent._children.IndexOf(this);
            // A parentless node outside a scene has no siblings and reports 0.
            return _scene?.RootList.IndexOf(this) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? _scene?.RootList;
        if (list == null)
            return;
        // Removing first means the index refers to the list without this node. With A, B, C,
        // moving A to 2 leaves B, C and inserts at 2, giving B, C, A; int.MaxValue is clamped to
        // the same 2.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Changes the flag without callbacks; ActiveInHierarchy keeps its old value until the next
    /// RefreshActivation.
    /// </summary>
    internal void SetActiveSelfQuietly(bool active) => _activeSelf = active;

    /// <summary>Active itself, all its ancestors active, and inside a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        // Under an inactive parent the flag is still stored, and takes effect when the parent's
        // own refresh reaches this node.
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        RefreshActivation();
    }

    /// <summary>
    /// A root depends on its scene being loaded, any other node on its parent's cached flag.
    /// </summary>
    private bool ComputeActive() =>
        !IsDestroyed && !_dying && _activeSelf && (_parent == null ? _scene is { IsLoaded: true } : _parent._activeInHierarchy);

    internal void RefreshActivation()
    {
        _activeInHierarchy = ComputeActive();
        // callbacks may add or remove components and children: walk a copy, from a shared pool (no garbage per call)
        var count = _components.Count;
        if (count > 0)
        {
            // The rented array can be longer than asked for, so the loops are bounded by count and
            // not by its length.
            var components = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(components);
            try
            {
                // An earlier callback may have destroyed a later entry; RefreshComponent checks
                // for that and skips it.
                for (var i = 0; i < count; i++)
                    RefreshComponent(components[i]);
            }
            finally
            {
                // Without clearing, the shared pool would keep references to these components
                // alive.
                Array.Clear(components, 0, count);
                System.Buffers.ArrayPool<Component>.Shared.Return(components);
            }
        }
        // Read only after the component callbacks, so children added by an Awake or OnEnable are
        // included.
        count = _children.Count;
        if (count > 0)
        {
            var children = System.Buffers.ArrayPool<Node>.Shared.Rent(count);
            _children.CopyTo(children);
            try
            {
                // A child moved elsewhere by a callback is skipped, since its new parent now
                // decides its activity.
                for (var i = 0; i < count; i++)
                    if (children[i]._parent == this)
                        children[i].RefreshActivation();
            }
            finally
            {
                Array.Clear(children, 0, count);
                System.Buffers.ArrayPool<Node>.Shared.Return(children);
            }
        }
    }

    /// <summary>
    /// Brings one component in line with the node's activity and its own Enabled flag. Repeated
    /// calls with nothing changed do nothing, so callers need not know the previous state.
    /// </summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c.NodeOrNull != this)
            return;
        if (_activeInHierarchy && !c.Awoken)
        {
            // Marked before the call, so a refresh triggered from inside Awake can't run it again.
            // Enabled isn't consulted: a disabled component on an active node still awakes.
            c.Awoken = true;
            c.InvokeAwake();
            if (c.IsDestroyed)
                return;
        }
        // Evaluated after Awake, which may have disabled the component or deactivated the node;
        // OnEnable is then not raised.
        var shouldEnable = _activeInHierarchy && c.Enabled;
        if (shouldEnable && !c.EnabledState)
        {
            // Set before the callback: if OnEnable disables its own component, the nested refresh
            // sees it as enabled and raises OnDisable.
            c.EnabledState = true;
            Engine?.RegisterActive(c);
            c.InvokeOnEnable();
        }
        else if (!shouldEnable && c.EnabledState)
        {
            c.EnabledState = false;
            Engine?.UnregisterActive(c);
            c.InvokeOnDisable();
        }
    }

    // ---- hierarchy ----

    public bool IsChildOf(Node other)
    {
        // The walk starts at the node itself, so a node counts as its own child. SetParent relies
        // on this to refuse a node as its own parent.
        for (var n = this; n != null; n = n._parent)
            if (n == other)
                return true;
        return false;
    }

    /// <summary>
    /// Moves the node under another parent (null: a root of its current scene). With
    /// <paramref name="worldPositionStays"/> the world transform is kept.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Node \"{Name}\" has been destroyed");
        if (parent == _parent)
            return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make \"{parent.Name}\" the parent of its own ancestor \"{Name}\"");
        if (parent is { IsDestroyed: true })
            throw new InvalidOperationException($"Parent \"{parent.Name}\" has been destroyed");

        // Must be read while the old parent is still linked, as the matrix is built through it.
        var world = worldPositionStays ? LocalToWorldMatrix : default;
        DetachFromParent();
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // The whole subtree takes the parent's scene, which is null when the parent is outside
            // one; the refresh below then disables its components.
            SetSceneRecursive(parent._scene);
        }
        else
        {
            _scene?.RootList.Add(this);
        }
        // Needs the new _parent in place, because the world matrix is converted into that parent's
        // space.
        if (worldPositionStays)
            SetWorldMatrix(world);
        // Comes last so that callbacks see the final parent, scene and transform.
        RefreshActivation();
    }

    /// <summary>
    /// Makes the node a root of the given scene, or takes it out of any scene when null. The local
    /// transform is kept as it is, so a node leaving a transformed parent shifts in world space.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        // Has to precede the scene change: a root is removed from the root list of the scene it
        // still refers to.
        DetachFromParent();
        _parent = null;
        SetSceneRecursive(scene);
        scene?.RootList.Add(this);
        RefreshActivation();
    }

    /// <summary>
    /// Removes only the list entry; _parent is left for the caller to reassign.
    /// </summary>
    private void DetachFromParent()
    {
        if (_parent != null)
            _parent._children.Remove(this);
        else
            _scene?.RootList.Remove(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var child in _children)
            child.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Clears this node's reference alone; descendants, the root list and the cached active flag
    /// stay untouched.
    /// </summary>
    internal void DetachFromScene() => _scene = null;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
            throw new InvalidOperationException($"Node \"{Name}\" has been destroyed");
        if (component.NodeOrNull != null)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to \"{component.NodeOrNull.Name}\"");
        // Attached and listed before the refresh, so Awake and OnEnable, which run inside this
        // call on an active node, can already use Node and find the component.
        component.Attach(this);
        _components.Add(component);
        RefreshComponent(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// T may be an interface as well as a component class; the earliest attached match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Outside a scene no node is active in the hierarchy, so this test is skipped there and
        // only the children's own flags filter the search.
        if (!includeInactive && !_activeInHierarchy && _scene != null)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf)
                continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests only the own flags from this node downwards, so an inactive ancestor doesn't empty
        // the result, unlike in GetComponentInChildren.
        if (!includeInactive && !_activeSelf)
            return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        foreach (var child in _children)
            child.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Begins with this node and ignores activity on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Visits this node and its descendants depth-first in child order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        // The copy is taken when the iteration gets here, after the node itself was handed out, so
        // the caller may add or move children while looping.
        foreach (var child in _children.ToArray())
            foreach (var n in child.SelfAndDescendants())
                yield return n;
    }

    // ---- transform (2D with depth: position x, y, z; rotation; scale) ----

    public Vector3 LocalPosition { get; set; }

    /// <summary>
    /// Set explicitly because a default quaternion is all zeros and not a rotation.
    /// </summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotationDegrees
    {
        get
        {
            var q = LocalRotation;
            // A turn by a about z stores sin(a/2) in Z and cos(a/2) in W. For 90 degrees both are
            // about 0.707, Atan2 gives 45 and doubling restores 90. The result isn't wrapped to
            // 180: 270 reads back as 270.
            var angle = 2f * MathF.Atan2(q.Z, q.W);
            return angle * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>The local rotation as Euler angles in degrees (see <see cref="EulerAngles"/>).</summary>
    public Vector3 LocalEulerAngles
    {
        // Angles come back in the ranges of FromQuaternion, so setting z to 270 reads as -90.
        get => EulerAngles.FromQuaternion(LocalRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Turns the node in its own frame by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Normalize(LocalRotation * EulerAngles.ToQuaternion(eulerDegrees));

    /// <summary>
    /// Vectors are rows here, so the leftmost factor applies first: scale, then rotation, then
    /// translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    /// <summary>
    /// A zero scale anywhere up the chain leaves no inverse; the identity is returned then, and
    /// InverseTransformPoint gives back its input.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // With a parent at (10, 0, 0) scaled by 2, a local (1, 0, 0) yields (12, 0, 0).
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : Quaternion.Concatenate(LocalRotation, _parent.Rotation);
        // Concatenate applies its first argument first, so undoing the parent's rotation comes
        // second, mirroring the getter.
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation. Under a parent scaled (2, 1, 1), a child
    /// turned 90 degrees about z still reports x as 2, though its own y axis is the one stretched.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : LocalScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    private void SetWorldMatrix(Matrix4x4 world)
    {
        var local = _parent == null ? world : world * _parent.WorldToLocalMatrix;
        // Decomposition fails for a sheared matrix, as a rotated node under an unevenly scaled
        // parent can produce. Only the position is then kept in world space; local scale and
        // rotation stay unchanged.
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            LocalScale = scale;
            LocalRotation = rotation;
            LocalPosition = translation;
        }
        else
        {
            LocalPosition = local.Translation;
        }
    }

    // ---- destruction ----

    /// <summary>Destroys the node (with its subtree) at the end of the frame.</summary>
    public void Destroy() => Destroy(this);

    /// <summary>
    /// Destroys a node or component at the end of the current frame when an engine runs it, at once
    /// otherwise.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        // A component without a node, or a node without a scene, has no engine and is destroyed at
        // once.
        var engine = obj switch
        {
            Node n => n.Engine,
            Component c => c.NodeOrNull?.Engine,
            _ => null,
        };
        if (engine != null)
            engine.QueueDestroy(obj);
        else
            DestroyImmediate(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case Node node:
                node.DestroyNow();
                break;
            case Component component:
                DestroyComponentNow(component);
                break;
        }
    }

    private void DestroyNow()
    {
        if (IsDestroyed || _dying)
            return;
        // Captured before any callback runs, since one may move the node out of its scene while
        // the teardown still needs the engine.
        var engine = Engine;
        _dying = true;
        RefreshActivation(); // OnDisable through the subtree
        DestroySubtree(engine);
        // Unlinked only after the callbacks, so OnDisable and OnDestroy can still reach Parent.
        // Descendants keep their links to each other.
        DetachFromParent();
        _parent = null;
    }

    private void DestroySubtree(Engine? engine)
    {
        _dying = true;
        // Entries aren't removed one by one, because the list is cleared as a whole afterwards.
        foreach (var c in _components.ToArray())
            DestroyComponentCore(c, engine, removeEntry: false);
        _components.Clear();
        foreach (var child in _children.ToArray())
            child.DestroySubtree(engine);
        // Reached after the children, so a node's components get OnDestroy before those below it,
        // but the node is marked destroyed last.
        IsDestroyed = true;
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c.Destroying)
            return;
        DestroyComponentCore(c, c.NodeOrNull?.Engine, removeEntry: true);
    }

    private static void DestroyComponentCore(Component c, Engine? engine, bool removeEntry)
    {
        if (c.IsDestroyed || c.Destroying)
            return;
        c.Destroying = true;
        // Still true when a component is destroyed on its own while its node stays active; in a
        // subtree teardown the refresh has normally raised OnDisable already.
        if (c.EnabledState)
        {
            c.EnabledState = false;
            engine?.UnregisterActive(c);
            c.InvokeOnDisable();
        }
        engine?.Routines.StopOwnedBy(c);
        // A component that never awoke gets no OnDestroy, keeping the two callbacks paired.
        if (c.Awoken)
            c.InvokeOnDestroy();
        // Set after OnDestroy, so lookups made inside that callback still find the component.
        c.IsDestroyed = true;
        if (removeEntry)
            c.NodeOrNull?.RemoveComponentEntry(c);
    }

    public override string ToString() => Name;
}
