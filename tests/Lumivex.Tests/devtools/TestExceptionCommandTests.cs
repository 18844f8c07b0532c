/*
 * Calls DebugCommands.TestException with a BusHost in place, advances the bus and expects exactly
 * one fail entry carrying the message.
 */
using Lumivex.Tests.presentation;
using Lumivex.Utilities;

namespace Lumivex.Tests.DevTools;

[Collection(UiTaskBusCollection.Name)]
public class TestExceptionCommandTests
{
    [Fact]
    public void Test_exception_shows_the_fail_screen_with_its_message()
    {
        using var bus = new BusHost();

        DebugCommands.TestException();
        bus.Frame(3);

        Assert.Equal("Test Exception", Assert.Single(bus.Fail.Shown).Message);
    }
}
