using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu;

[Collection(GlobalStateCollection.Name)]
public sealed class MainMenuTests
{
    [Fact]
    public void The_menu_opens_without_errors()
    {
        using var menu = new MenuWorld().Open();
        menu.World.Frames(20);
        Assert.Empty(menu.World.EngineExceptions);
        Assert.Empty(menu.World.Fail.Shown);
    }
}
