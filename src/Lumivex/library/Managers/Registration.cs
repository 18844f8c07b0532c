/*
 * Registers creators for the local level and song managers; every method returns the resolver it
 * was given so that calls chain, and a creator passes on the resolver it is invoked with.
 */
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;

namespace Lumivex.Core.Framework;

public static partial class Extensions
{
    public static DependencyResolver UseLocalLevelManager(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<ILocalLevelManager>(static r => new LocalLevelManager(r));
        return resolver;
    }

    public static DependencyResolver UseLocalSongManager(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<ILocalSongManager>(static r => new LocalSongManager(r));
        return resolver;
    }
}
