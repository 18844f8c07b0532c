using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>Pools of drawn note instances by note type; a note borrows one while it is to be seen.</summary>
public class NotePoolManager : SceneSingleton<NotePoolManager>
{
    public const int PoolSize = 32;

    /// <summary>Key 4 reads as a tap and shares the tap template.</summary>
    public const NoteType LegacyTapKey = (NoteType)4;

    public Node? poolTransform;
    public NoteView? tapTemplate;
    public NoteView? dragTemplate;
    public NoteView? holdTemplate;
    public NoteView? flickTemplate;

    public Dictionary<NoteType, ObjectPoolQueue<NoteView>> PoolDict { get; } = new();

    protected override void OnCreated()
    {
        for (var key = 0; key <= 4; key++)
        {
            var type = (NoteType)key;
            var template = TemplateOf(type);
            if (template != null)
                PoolDict[type] = new ObjectPoolQueue<NoteView>(template, PoolSize, poolTransform);
        }
    }

    public NoteView? TemplateOf(NoteType type) => type switch
    {
        NoteType.Drag => dragTemplate,
        NoteType.Hold => holdTemplate,
        NoteType.Flick => flickTemplate,
        _ => tapTemplate,
    };

    /// <summary>An active instance of the type; a type without a pool of its own draws from the tap pool.</summary>
    public NoteView PrepareNote(NoteType type) => PoolOf(type).PrepareObject();

    /// <summary>Back under the pool's transform (local placement kept), inactive and queued again.</summary>
    public void ReturnNote(NoteType type, NoteView instance)
    {
        if (!Lumivex.Platform.Scenes.EngineObject.Exists(instance) || instance.Node.IsDestroyed)
            return;
        if (poolTransform != null)
            instance.Node.SetParent(poolTransform, worldPositionStays: false);
        PoolOf(type).ReturnObject(instance);
    }

    private ObjectPoolQueue<NoteView> PoolOf(NoteType type) =>
        PoolDict.TryGetValue(type, out var pool) ? pool : PoolDict[NoteType.Tap];
}
