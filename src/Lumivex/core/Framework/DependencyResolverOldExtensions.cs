using Lumivex.Core.Framework;

// Global namespace on purpose: this is the lookup every call site uses without an import.
public static class DependencyResolverOldExtensions
{
    public static T GetImplementation<T>(this IReadOnlyDependencyResolver resolver) =>
        (T)resolver.GetImplementation(typeof(T))!;
}
