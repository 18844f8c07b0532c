/*
 * Registers the database-backed store as IConfiguration; its database context comes from the same
 * resolver.
 */
using Lumivex.Core.Framework;

namespace Lumivex.Core.Configuration;

public static partial class Extensions
{
    public static DependencyResolver UseDatabaseConfiguration(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IConfiguration>(static r => new DatabaseConfiguration(r));
        return resolver;
    }
}
