/*
 * Builds the game's real registration chain and checks that the state services are present, that
 * texts come out in Simplified Chinese, and that a configuration write reaches a database file.
 * The constructor points the preferences at a temporary folder and resets the settings before the
 * test; Dispose undoes both, so the player's own data is not used.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Device;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core;

[Collection(GlobalStateCollection.Name)]
public sealed class RegistrationChainStateTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly PreferenceStore _previousStore = PlayerPrefs.Store;

    public RegistrationChainStateTests()
    {
        PlayerPrefs.UseFolder(Path.Combine(_folder.Path, "prefs"));
        GlobalSettings.ResetCurrentForTests();
    }

    /// <summary>
    /// The settings and the previous store are put back before the folder is deleted, so nothing
    /// global still points into it.
    /// </summary>
    public void Dispose()
    {
        GlobalSettings.ResetCurrentForTests();
        PlayerPrefs.Store = _previousStore;
        _folder.Dispose();
    }

    [Fact]
    public async Task The_chain_registers_the_state_services_and_builds_only_the_localisation_at_once()
    {
        var resolver = GameApplication.BuildRegistrationChain(new DependencyResolver());
        // Each cache is looked up by its interfaces and by its concrete class, so callers may ask
        // for either.
        foreach (var key in new[] { typeof(IDatabaseContext), typeof(IConfiguration), typeof(IRuntimeCache), typeof(IRuntimeCacheDelete),
                     typeof(RuntimeCache), typeof(IRuntimeCache2D), typeof(IRuntimeCache2DDelete), typeof(RuntimeCache2D), typeof(GlobalizationManager) })
            Assert.True(resolver.ContainsImplementation(key), key.Name);
        Assert.Equal(DisplayLanguage.SimplifiedChinese, resolver.GetImplementation<GlobalizationManager>().CurrentActiveSet.Language);
        Assert.Equal("谱面已删除", resolver.GetImplementation<GlobalizationManager>().GetText("chart.deleted"));

        // the database opens on first use, in the folder of the registered path resolver
        resolver.AddImplementation<IPathResolver>(new FakePathResolver(_folder.Path));
        // The fake path resolver must be registered before this first request, or the database
        // would open in the real data folder. The write then creates public/.data.db below the
        // temporary folder.
        var configuration = resolver.GetImplementation<IConfiguration>();
        configuration.Write(GameApplication.PrivacyAgreedConfigKey, "1");
        Assert.True(File.Exists(Path.Combine(_folder.Path, "public", ".data.db")));
        // The connection is closed here so that the database file is no longer in use when Dispose
        // removes the folder.
        await resolver.GetImplementation<IDatabaseContext>().AsyncConnection.CloseAsync();
    }
}
