using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Models;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;

namespace Lumivex.Screens.Shell.Migrate;

/// <summary>The migration gate: runs the pending one-shot migrations, waits at least five seconds, then loads the entry scene.</summary>
public class MigrateUIManager : Component
{
    public const int MinimumMilliseconds = 5000;

    private IConfiguration _configuration = null!;

    /// <summary>The gate's work, once it has started (tests await it).</summary>
    public Task? Work { get; private set; }

    protected override void Awake()
    {
        _configuration = GameApplication.DependencyResolver.GetImplementation<IConfiguration>();
    }

    protected override void Start()
    {
        var pending = new List<Task>();
        if (!_configuration.Has(Migrations.MigrateCacheToFileStorageKey))
            pending.Add(Migrations.MigrateCacheToFileStorage());
        if (!_configuration.Has(Migrations.MigrateUpdateImportedLevel1))
            pending.Add(Migrations.UpdateImportedLevel());
        pending.Add(FrameTask.Delay(MinimumMilliseconds));
        Work = WaitAndLeave(pending);
        (EventBus.Instance ?? throw new InvalidOperationException("No UI task bus is running")).Execute(Work, null);
    }

    private async Task WaitAndLeave(List<Task> pending)
    {
        // a failed migration stops here: the fail screen shows and the gate stays
        await Task.WhenAll(pending);
        if (!IsDestroyed)
            Engine!.Scenes.LoadSceneAsync(NavigationSceneNames.EntryScene);
    }
}
