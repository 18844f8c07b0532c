using Lumivex.Core.Framework;
using Lumivex.Platform.Scenes;

namespace Lumivex.Framework.Navigation;

/// <summary>
/// The registry chain of a frame or scene component: its own entries, then the global extra parents
/// (and, for a top container, the scene parents) as they stood when the holder was built.
/// </summary>
public class MetaHolder
{
    /// <summary>Parents every holder searches after its own entries, in list order.</summary>
    public static readonly List<IReadOnlyDependencyResolver> GlobalExtraParent = new();

    /// <summary>Parents only top containers (components on root nodes) search, after the others.</summary>
    public static readonly List<IReadOnlyDependencyResolver> GlobalExtraSceneParent = new();

    private readonly bool _isTopContainer;
    private readonly CompositeDependencyResolver _dependencyResolver;

    public MetaHolder(bool isTopContainer)
    {
        _isTopContainer = isTopContainer;
        _dependencyResolver = new CompositeDependencyResolver();
        foreach (var parent in GlobalExtraParent)
            _dependencyResolver.AddParent(parent);
        if (isTopContainer)
            foreach (var parent in GlobalExtraSceneParent)
                _dependencyResolver.AddParent(parent);
    }

    public bool IsTopContainer => _isTopContainer;

    public IReadOnlyDependencyResolver DependencyResolver => _dependencyResolver;

    public static ParentEnqueueInstaller EnqueueParent(IReadOnlyDependencyResolver resolver) => new(resolver);

    public static SceneParentEnqueueInstaller EnqueueSceneParent(IReadOnlyDependencyResolver resolver) => new(resolver);

    /// <summary>Adds a resolver to <see cref="GlobalExtraParent"/> until disposed.</summary>
    public readonly struct ParentEnqueueInstaller : IDisposable
    {
        private readonly IReadOnlyDependencyResolver _resolver;

        public ParentEnqueueInstaller(IReadOnlyDependencyResolver resolver)
        {
            _resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
            GlobalExtraParent.Add(resolver);
        }

        public void Dispose()
        {
            if (_resolver != null)
                GlobalExtraParent.Remove(_resolver);
        }
    }

    /// <summary>Adds a resolver to <see cref="GlobalExtraSceneParent"/> until disposed.</summary>
    public readonly struct SceneParentEnqueueInstaller : IDisposable
    {
        private readonly IReadOnlyDependencyResolver _resolver;

        public SceneParentEnqueueInstaller(IReadOnlyDependencyResolver resolver)
        {
            _resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
            GlobalExtraSceneParent.Add(resolver);
        }

        public void Dispose()
        {
            if (_resolver != null)
                GlobalExtraSceneParent.Remove(_resolver);
        }
    }
}

/// <summary>A scene component with a registry chain of its own, built when it wakes.</summary>
public class SceneComponent : Component
{
    private MetaHolder? _metaHolder;

    /// <summary>The holder, or nothing before the component has woken.</summary>
    protected MetaHolder? MetaHolder => _metaHolder;

    public Meta Metadata => new(
        (_metaHolder ?? throw new InvalidOperationException($"{GetType().Name} has not woken yet")).DependencyResolver);

    protected override void Awake()
    {
        _metaHolder = new MetaHolder(Node.Parent == null);
    }

    public static MetaHolder.ParentEnqueueInstaller EnqueueParent(IReadOnlyDependencyResolver resolver) =>
        MetaHolder.EnqueueParent(resolver);

    public static MetaHolder.SceneParentEnqueueInstaller EnqueueSceneParent(IReadOnlyDependencyResolver resolver) =>
        MetaHolder.EnqueueSceneParent(resolver);

    /// <summary>A lookup over one resolver.</summary>
    public readonly struct Meta : IReadOnlyDependencyResolver
    {
        private readonly IReadOnlyDependencyResolver _resolver;

        public Meta(IReadOnlyDependencyResolver resolver)
        {
            _resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
        }

        public object? GetImplementation(Type key) => Resolver.GetImplementation(key);

        public bool ContainsImplementation(Type key) => Resolver.ContainsImplementation(key);

        private IReadOnlyDependencyResolver Resolver =>
            _resolver ?? throw new InvalidOperationException("metadata not found");
    }
}
