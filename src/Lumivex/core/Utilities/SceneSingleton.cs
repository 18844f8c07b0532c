using Lumivex.Platform.Scenes;

namespace Lumivex.Utilities;

/// <summary>
/// Base of the scene services that exist once. The first instance to wake becomes <see cref="Instance"/>;
/// a later one removes its own component (its node stays). <see cref="OnCreated"/> runs in both cases.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    private static T? _instance;

    /// <summary>The live instance; a destroyed one counts as absent.</summary>
    public static T? Instance
    {
        get => EngineObject.Exists(_instance) ? _instance : null;
        private set => _instance = value;
    }

    protected sealed override void Awake()
    {
        if (!EngineObject.Exists(_instance))
            Instance = (T)this;
        else
            Node.Destroy(this);
        OnCreated();
    }

    /// <summary>The subclass's start-up work.</summary>
    protected virtual void OnCreated()
    {
    }
}
