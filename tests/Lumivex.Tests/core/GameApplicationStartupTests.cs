/*
 * Checks two startup decisions: which display language a system culture maps to, and whether the
 * SDK creator runs before the agreement is stored. The startup test fills a resolver through
 * Registry, hands it to the static GameApplication, then calls InitializeSdks and PostInitialize
 * twice, first without the agreement flag and then with it. GameApplication, GlobalSettings and
 * the current UI culture are static state, so the finally block resets them for later tests.
 */
using Lumivex.GameUI.Framework.Globalization;
using System.Globalization;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Global;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core;

[Collection(GlobalStateCollection.Name)]
public class GameApplicationStartupTests
{
    /// <summary>
    /// Joins each call's values with spaces into one line, so a test can look for an exact message
    /// whatever level it was logged at.
    /// </summary>
    private sealed class ListLog : ILog
    {
        public List<string> Lines { get; } = new();
        public void Log(params object?[] values) => Lines.Add(string.Join(" ", values));
        public void Warn(params object?[] values) => Lines.Add(string.Join(" ", values));
        public void Error(params object?[] values) => Lines.Add(string.Join(" ", values));
        public void Exception(Exception exception) => Lines.Add(exception.Message);
    }

    /// <summary>
    /// The log and configuration are returned next to the resolver because the test reads the lines
    /// and writes the agreement flag through the same instances.
    /// </summary>
    private static (DependencyResolver Resolver, ListLog Log, MemoryConfiguration Configuration) Registry()
    {
        var resolver = new DependencyResolver();
        var log = new ListLog();
        var configuration = new MemoryConfiguration();
        resolver.AddImplementation<ILog>(log);
        resolver.AddImplementation<IConfiguration>(configuration);
        resolver.UseProductConfigurationManager();
        // the activity rewards keep these
        var themes = ThemesConfiguration.Load();
        resolver.UseDefaultCharacterManager(themes);
        resolver.UseDefaultThemeManagers(themes);
        return (resolver, log, configuration);
    }

    /// <summary>
    /// The script or region decides for Chinese: zh-SG gives Simplified and zh-HK Traditional,
    /// while bare zh names neither and falls to English, as do de-DE and the empty name, which is
    /// the invariant culture.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", DisplayLanguage.Japanese)]
    [InlineData("ja", DisplayLanguage.Japanese)]
    [InlineData("zh-CN", DisplayLanguage.SimplifiedChinese)]
    [InlineData("zh-Hans", DisplayLanguage.SimplifiedChinese)]
    [InlineData("zh-SG", DisplayLanguage.SimplifiedChinese)]
    [InlineData("zh-TW", DisplayLanguage.TraditionalChinese)]
    [InlineData("zh-HK", DisplayLanguage.TraditionalChinese)]
    [InlineData("zh-Hant", DisplayLanguage.TraditionalChinese)]
    [InlineData("zh", DisplayLanguage.English)]
    [InlineData("en-US", DisplayLanguage.English)]
    [InlineData("de-DE", DisplayLanguage.English)]
    [InlineData("", DisplayLanguage.English)]
    public void SystemLanguageMapsToDisplayLanguage(string culture, DisplayLanguage expected)
    {
        Assert.Equal(expected, GameApplication.LanguageFromCulture(new CultureInfo(culture)));
    }

    [Fact]
    public void EulaDecidesWhetherSdksStartAndLanguageFollowsTheSystem()
    {
        var (resolver, log, configuration) = Registry();
        using var folder = new TempFolder();
        var sdksBuilt = 0;
        resolver.UseEngineHttpClient();
        resolver.AddImplementation<IPathResolver>(new FakePathResolver(folder.Path));
        // Counts how often the creator runs, which shows when the SDK is built rather than when it
        // is registered.
        resolver.AddImplementationCreator<INexmoraSdk>(r =>
        {
            sdksBuilt++;
            return new NexmoraSdk(r);
        });
        resolver.UseTapTapSdk();
        resolver.UseAntiAddictionSdk();
        var previousCulture = CultureInfo.CurrentUICulture;
        GameApplication.SetDependencyResolverForTests(resolver);
        GlobalSettings.ResetCurrentForTests();
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("ja-JP");
            // Starts in a language that differs from the ja-JP system culture, so ending in
            // Japanese proves that startup switched it.
            resolver.AddImplementation(new GlobalizationManager(DisplayLanguage.SimplifiedChinese));
            GameApplication.InitializeSdks();
            Assert.Contains("Eula has not been agreed", log.Lines);
            Assert.Equal(0, sdksBuilt);
            GameApplication.PostInitialize();
            Assert.Equal(DisplayLanguage.Japanese, GlobalSettings.CurrentSettings.CurrentLanguage);
            // the first screens already speak the chosen language
            Assert.Equal(DisplayLanguage.Japanese, resolver.GetImplementation<GlobalizationManager>().CurrentActiveSet.Language);

            // once agreed, the stored language is kept whatever the system says
            configuration.Write(GameApplication.PrivacyAgreedConfigKey, "1");
            // Differs from the system's Japanese, so an overwrite by PostInitialize would be
            // visible.
            GlobalSettings.CurrentSettings.CurrentLanguage = DisplayLanguage.TraditionalChinese;
            log.Lines.Clear();
            GameApplication.InitializeSdks();
            Assert.Contains("Eula has been agreed, initialize sdks", log.Lines);
            // The count was 0 before the flag was written, so this one build belongs to the second
            // InitializeSdks call.
            Assert.Equal(1, sdksBuilt);
            GameApplication.PostInitialize();
            Assert.Equal(DisplayLanguage.TraditionalChinese, GlobalSettings.CurrentSettings.CurrentLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = previousCulture;
            GlobalSettings.ResetCurrentForTests();
            GameApplication.ResetForTests();
        }
    }
}
