/*
 * Tests how a catalogue item's Name is turned from its key into text. The lookup goes through the
 * resolver set on GameApplication, which is shared by the process; tests put their own resolver
 * there and Dispose clears it after each one. The last test reads the language resources directly
 * and checks that they cover the whole catalogue.
 */
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Tests.TestSupport;
using Newtonsoft.Json;

namespace Lumivex.Tests.Library;

[Collection(GlobalStateCollection.Name)]
public sealed class ThemeNameTests : IDisposable
{
    private static readonly ThemesConfiguration Catalogue = JsonConvert.DeserializeObject<ThemesConfiguration>(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "ThemesConfiguration.json")))!;

    public void Dispose() => GameApplication.SetDependencyResolverForTests(null);

    /// <summary>
    /// Cast gives the first sequence the interface type, which lets the other arrays be appended to
    /// it.
    /// </summary>
    private static IEnumerable<IThemeInfo> AllItems() =>
        Catalogue.characters.Cast<IThemeInfo>().Concat(Catalogue.themes).Concat(Catalogue.backgroundScenes).Concat(Catalogue.bgms);

    [Fact]
    public void Item_names_follow_the_display_language_of_the_registered_manager()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        var resolver = new DependencyResolver();
        resolver.AddImplementation(manager);
        GameApplication.SetDependencyResolverForTests(resolver);

        var mira = Catalogue.characters.Single(c => c.unlockId == "char_mira");
        Assert.Equal("Mira", mira.Name);
        // The same record is read again after the switch: Name is looked up at each access, not
        // kept in the record.
        manager.SetLanguage(DisplayLanguage.Japanese);
        Assert.Equal("ミラ", mira.Name);
        Assert.Equal("夜明け", Catalogue.bgms.Single(b => b.unlockId == "bgm_daybreak").Name);
    }

    [Fact]
    public void Without_a_manager_a_name_is_its_key()
    {
        GameApplication.SetDependencyResolverForTests(null);
        Assert.Equal("theme.default", Catalogue.themes[0].Name);
    }

    [Theory]
    [InlineData(DisplayLanguage.SimplifiedChinese)]
    [InlineData(DisplayLanguage.TraditionalChinese)]
    [InlineData(DisplayLanguage.English)]
    [InlineData(DisplayLanguage.Japanese)]
    public void Every_catalogue_name_has_a_text_in_every_language(DisplayLanguage language)
    {
        var set = new LanguageSet(language);
        set.LoadResources();
        foreach (var item in AllItems())
        {
            var key = item switch
            {
                CharacterInformation c => c.nameKey,
                ThemeInformation t => t.nameKey,
                BackgroundSceneInformation b => b.nameKey,
                BGMInformation m => m.nameKey,
                _ => null,
            };
            // An item of a type the switch doesn't know gets a null key and fails here rather than
            // being passed over.
            Assert.False(string.IsNullOrEmpty(key));
            Assert.True(set.TextMap.ContainsKey(key!), $"{key} has no text in {language}");
        }
    }
}
