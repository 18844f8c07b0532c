/*
 * Registers the engine logger as a lazy service: it is built on the first lookup of ILog.
 */
namespace Lumivex.Core.Framework;

/// <summary>Registration functions of the core framework.</summary>
public static partial class Extensions
{
    public static DependencyResolver UseEngineLogger(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<ILog>(static _ => new EngineLog());
        return resolver;
    }
}
