/*
 * Pins down how DependencyResolver finds an object for a type and how CompositeDependencyResolver
 * extends that search to parents. A lookup returns the kept instance if there is one; otherwise it
 * runs the registered creator and keeps the result. Removal drops the kept instance but leaves the
 * creator, so the next lookup builds a new one. A composite prefers its own entries and then takes
 * the first parent that knows the type. Each test builds its own resolvers, so nothing is shared
 * between them.
 */
using Lumivex.Core.Framework;

namespace Lumivex.Tests.Core.Framework;

public class DependencyResolverTests
{
    public interface IService { }
    private sealed class Service : IService { }
    private sealed class Other { }

    [Fact]
    public void KeptInstanceWinsOverCreator()
    {
        var resolver = new DependencyResolver();
        var instance = new Service();
        var runs = 0;
        resolver.AddImplementation<IService>(instance);
        // The counter proves that the creator is not run at all while an instance is kept, rather
        // than run and its result thrown away.
        resolver.AddImplementationCreator<IService>(_ => { runs++; return new Service(); });
        Assert.Same(instance, resolver.GetImplementation<IService>());
        Assert.Equal(0, runs);
    }

    [Fact]
    public void CreatorRunsOnceAndIsRebuiltAfterRemove()
    {
        var resolver = new DependencyResolver();
        var runs = 0;
        DependencyResolver? seen = null;
        resolver.AddImplementationCreator<IService>(r => { runs++; seen = r; return new Service(); });
        Assert.Equal(0, runs);
        var first = resolver.GetImplementation<IService>();
        Assert.Same(first, resolver.GetImplementation<IService>());
        Assert.Equal(1, runs);
        Assert.Same(resolver, seen);

        Assert.True(resolver.RemoveImplementation<IService>());
        // The return value tells whether a kept instance was dropped. The creator is still
        // registered here, yet the second call gives false.
        Assert.False(resolver.RemoveImplementation<IService>());
        var second = resolver.GetImplementation<IService>();
        Assert.NotSame(first, second);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void NullFromCreatorIsKept()
    {
        var resolver = new DependencyResolver();
        var runs = 0;
        // A null result counts as a kept value. If null were taken to mean "not built yet", the
        // second lookup would run the creator again and runs would be 2.
        resolver.AddImplementationCreator<IService>(_ => { runs++; return null; });
        Assert.Null(resolver.GetImplementation<IService>());
        Assert.Null(resolver.GetImplementation<IService>());
        Assert.Equal(1, runs);
    }

    [Fact]
    public void SecondCreatorIsInvisibleUntilInstanceRemoved()
    {
        var resolver = new DependencyResolver();
        var a = new Service();
        var b = new Service();
        resolver.AddImplementationCreator<IService>(_ => a);
        Assert.Same(a, resolver.GetImplementation<IService>());
        // Registering a new creator leaves the instance built by the old one in place, so callers
        // keep getting a until it is removed.
        resolver.AddImplementationCreator<IService>(_ => b);
        Assert.Same(a, resolver.GetImplementation<IService>());
        resolver.RemoveImplementation<IService>();
        Assert.Same(b, resolver.GetImplementation<IService>());
    }

    [Fact]
    public void InstanceOnlyKeyIsUnknownAfterRemove()
    {
        var resolver = new DependencyResolver();
        resolver.AddImplementation<IService>(new Service());
        Assert.True(resolver.RemoveImplementation<IService>());
        // With no creator behind it, removing the instance leaves the type unknown, and a lookup
        // then throws instead of returning null.
        Assert.False(resolver.ContainsImplementation(typeof(IService)));
        var error = Assert.Throws<Exception>(() => resolver.GetImplementation<IService>());
        Assert.Equal(typeof(IService).FullName + " has not implementation", error.Message);
    }

    [Fact]
    public void FailingCreatorKeepsNothingAndRunsAgain()
    {
        var resolver = new DependencyResolver();
        var runs = 0;
        // The first run throws and the second succeeds. The exception reaches the caller with its
        // own type, and since nothing was stored, the next lookup starts over, which brings runs
        // to 2.
        resolver.AddImplementationCreator<IService>(_ => { runs++; if (runs == 1) throw new InvalidOperationException("boom"); return new Service(); });
        Assert.Throws<InvalidOperationException>(() => resolver.GetImplementation<IService>());
        Assert.NotNull(resolver.GetImplementation<IService>());
        Assert.Equal(2, runs);
    }

    [Fact]
    public void WrongTypeFailsWithInvalidCast()
    {
        // The constructor takes its values as plain objects, so a value that does not fit its key
        // gets in unnoticed. The mismatch shows in the generic lookup, which casts; the lookup by
        // Type returns the object as it is.
        var resolver = new DependencyResolver(new Dictionary<Type, object?> { [typeof(IService)] = new Other() });
        Assert.Throws<InvalidCastException>(() => resolver.GetImplementation<IService>());
        Assert.IsType<Other>(resolver.GetImplementation(typeof(IService)));
    }

    [Fact]
    public void SelfLookupInCreatorFailsClearly()
    {
        var resolver = new DependencyResolver();
        resolver.AddImplementationCreator<IService>(r => r.GetImplementation<Other>());
        // Closes a cycle: IService asks for Other, which asks for IService while that one is still
        // being built. The resolver must notice this and name the type, as endless recursion would
        // end the whole test process with a stack overflow.
        resolver.AddImplementationCreator<Other>(r => r.GetImplementation<IService>());
        var error = Assert.Throws<InvalidOperationException>(() => resolver.GetImplementation<IService>());
        Assert.Contains(typeof(IService).FullName!, error.Message);
        // nothing half-built is kept; fixing the cycle makes the lookup work
        resolver.AddImplementationCreator<Other>(_ => new Other());
        // The cycle is gone, so both creators now run to the end, but IService receives an Other
        // and the cast fails. The change from InvalidOperationException to InvalidCastException
        // shows that no "being built" mark was left behind.
        Assert.Throws<InvalidCastException>(() => resolver.GetImplementation<IService>());
    }

    [Fact]
    public void CompositeOwnEntriesShadowParentsAndFirstParentWins()
    {
        var p1 = new DependencyResolver();
        var p2 = new DependencyResolver();
        var fromP1 = new Service();
        p1.AddImplementation<IService>(fromP1);
        p2.AddImplementation<IService>(new Service());
        p2.AddImplementation(new Other());

        var composite = new CompositeDependencyResolver(p1);
        composite.AddParent(p2);
        Assert.Same(fromP1, composite.GetImplementation<IService>());
        // Only p2 knows Other, so the search has to go on past p1.
        Assert.NotNull(composite.GetImplementation<Other>());

        var own = new Service();
        composite.AddImplementation<IService>(own);
        Assert.Same(own, composite.GetImplementation<IService>());
    }

    [Fact]
    public void CompositeCreatorReceivesCompositeAndParentKeepsItsOwn()
    {
        var parent = new DependencyResolver();
        var parentRuns = 0;
        parent.AddImplementationCreator<Other>(_ => { parentRuns++; return new Other(); });
        var composite = new CompositeDependencyResolver(parent);
        DependencyResolver? seen = null;
        composite.AddImplementationCreator<IService>(r => { seen = r; return new Service(); });

        composite.GetImplementation<IService>();
        // The creator receives the composite and not a bare resolver, so it can also reach
        // whatever the parents provide.
        Assert.Same(composite, seen);
        var other = composite.GetImplementation<Other>();
        // An object made by a parent's creator is kept in that parent. Asking the parent directly
        // gives the same object, and its creator has run only once.
        Assert.Same(other, parent.GetImplementation<Other>());
        Assert.Equal(1, parentRuns);
    }

    [Fact]
    public void EmptyCompositeNamesFullTypeName()
    {
        var composite = new CompositeDependencyResolver();
        Assert.False(composite.ContainsImplementation(typeof(IService)));
        var error = Assert.Throws<Exception>(() => composite.GetImplementation(typeof(IService)));
        // Spelled out in full to pin the exact text; .NET joins a nested type to its outer type
        // with a plus sign.
        Assert.Equal("Lumivex.Tests.Core.Framework.DependencyResolverTests+IService has not implementation", error.Message);
    }

    [Fact]
    public void ResolveImplementationChains()
    {
        var resolver = new DependencyResolver();
        resolver.AddImplementation<IService>(new Service());
        resolver.AddImplementation(new Other());
        var same = resolver.ResolveImplementation(out IService service).ResolveImplementation(out Other other);
        Assert.Same(resolver, same);
        Assert.NotNull(service);
        Assert.NotNull(other);
    }
}
