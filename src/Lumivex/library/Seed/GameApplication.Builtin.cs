/*
 * Starts the seeding of built-in content as a task nobody awaits, with RunInBackground catching
 * its exceptions and sending them to the log.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Managers;
using Lumivex.Data;

namespace Lumivex;

public static partial class GameApplication
{
    /// <summary>Starts the built-in content seed and returns at once; a failure is logged, not thrown.</summary>
    public static void InitializeBuiltinResources()
    {
        var resolver = DependencyResolver;
        // Loading inside the lambda keeps a missing or malformed catalogue within
        // RunInBackground's try, so that failure is logged too.
        _ = RunInBackground(resolver, () => BuiltinContentSeed.RunAsync(resolver, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)));
    }

    internal static async Task RunInBackground(IReadOnlyDependencyResolver resolver, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e)
        {
            var log = resolver.ContainsImplementation(typeof(ILog)) ? resolver.GetImplementation<ILog>() : new EngineLog();
            log.Exception(e);
        }
    }
}
