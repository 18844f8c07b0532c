/*
 * Runs the registration chain of GameApplication on a new resolver and checks that the song, level
 * and personalisation managers are registered. ContainsImplementation is asked for each interface
 * in turn, with the interface's name as the failure message.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Global;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Library;

// the chain loads the process-wide settings and packaged-resource root
[Collection(GlobalStateCollection.Name)]
public class StartupRegistrationTests
{
    [Fact]
    public void The_chain_registers_the_library_and_personalisation_services_with_the_packaged_catalogue()
    {
        var resolver = GameApplication.BuildRegistrationChain(new DependencyResolver());
        foreach (var key in new[] { typeof(ILocalLevelManager), typeof(ILocalSongManager), typeof(ICharacterManager), typeof(IBackgroundSceneManager), typeof(IThemeManager), typeof(IBGMManager) })
            Assert.True(resolver.ContainsImplementation(key), key.Name);
    }
}
