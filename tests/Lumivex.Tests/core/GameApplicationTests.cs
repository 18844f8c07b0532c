using Lumivex.Core.Framework;

namespace Lumivex.Tests.Core;

public class GameApplicationTests
{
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
}
