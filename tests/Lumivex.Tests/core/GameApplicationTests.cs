/*
 * Covers two static helpers of GameApplication: the render size computed from a quality level, and
 * the registration chain that fills an empty resolver. The SDK test adds its own configuration and
 * path services after running the chain, because the facade is built only when it is requested.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core;

public class GameApplicationTests
{
    /// <summary>
    /// Level 0 halves both sides and level 1 takes two thirds, so 1001 becomes 500 and 667; level 2
    /// and out-of-range levels such as 7 and -1 keep the full size.
    /// </summary>
    [Theory]
    [InlineData(0, 2340, 1080, 1170, 540)]
    [InlineData(1, 2340, 1080, 1560, 720)]
    [InlineData(2, 2340, 1080, 2340, 1080)]
    [InlineData(0, 2001, 1001, 1000, 500)]
    [InlineData(1, 1500, 1001, 1000, 667)]
    [InlineData(7, 1920, 1080, 1920, 1080)]
    [InlineData(-1, 1920, 1080, 1920, 1080)]
    public void RenderResolutionByQuality(int quality, int width, int height, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), GameApplication.ComputeRenderResolution(quality, width, height));
    }

    [Fact]
    public void ChainHoldsOnlyBuiltRegistrations()
    {
        var resolver = GameApplication.BuildRegistrationChain(new DependencyResolver());
        Assert.True(resolver.ContainsImplementation(typeof(ILog)));
        Assert.IsType<EngineLog>(resolver.GetImplementation<ILog>());
    }

    [Fact]
    public void The_chain_registers_the_community_facade_as_a_lazy_creator()
    {
        var resolver = GameApplication.BuildRegistrationChain(new DependencyResolver());
        Assert.True(resolver.ContainsImplementation(typeof(INexmoraSdk)));

        using var folder = new TempFolder();
        // Added after the chain ran, yet in time for the first GetImplementation call, which
        // builds the facade that the second call returns again.
        resolver.AddImplementation<IConfiguration>(new MemoryConfiguration());
        resolver.AddImplementation<IPathResolver>(new FakePathResolver(folder.Path));
        var sdk = resolver.GetImplementation<INexmoraSdk>();
        Assert.IsType<NexmoraSdk>(sdk);
        Assert.Same(sdk, resolver.GetImplementation<INexmoraSdk>());
        Assert.Null(sdk.GetUser());
        // nothing is written before the first sign-in, not even the key
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "public", AuthenticationCipher.KeyFolderName)));
    }
}
