/*
 * Tests the choice and unlocking of themes, background scenes, characters and BGMs through the
 * combined IGameThemeManager. Each test gets its own in-memory configuration, catalogue and
 * resolver, wired in the constructor; the Themes property then resolves the manager. The managers
 * keep their state as JSON in the configuration, so the tests check both what the manager answers
 * and the raw text stored under keys such as theme/unlock_state.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.Global;
using Lumivex.Tests.TestSupport;
using Newtonsoft.Json;

namespace Lumivex.Tests.Library;

// one test swaps the process-wide localiser
[Collection(GlobalStateCollection.Name)]
public class PersonalisationTests
{
    private readonly MemoryConfiguration _configuration = new();
    private readonly ThemesConfiguration _catalogue = PackagedCatalogue();
    private readonly DependencyResolver _registry = new();

    /// <summary>
    /// xUnit builds a new instance of the class for every test, so unlocks and choices made in one
    /// test don't reach the next.
    /// </summary>
    public PersonalisationTests()
    {
        _registry.AddImplementation<IConfiguration>(_configuration);
        _registry.UseDefaultCharacterManager(_catalogue).UseDefaultThemeManagers(_catalogue);
        _registry.AddImplementationCreator<IGameThemeManager>(r => new GameThemeManager(r, _catalogue));
    }

    private static ThemesConfiguration PackagedCatalogue() => JsonConvert.DeserializeObject<ThemesConfiguration>(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "ThemesConfiguration.json")))!;

    /// <summary>
    /// Resolving this is what sets the managers up, and with them the default unlock maps. A test
    /// that needs stored data must therefore write it before its first access.
    /// </summary>
    private IGameThemeManager Themes => _registry.GetImplementation<IGameThemeManager>();

    [Fact]
    public void First_start_writes_the_default_unlock_maps_and_falls_back_per_kind()
    {
        var themes = Themes;

        Assert.Equal("{\"theme_default\":true}", _configuration.RawValues["theme/unlock_state"]);
        Assert.Equal("{\"theme_default\":true}", _configuration.RawValues["background_scene/unlock_state"]);
        Assert.Equal("{\"bgm_daybreak\":true,\"bgm_lanterns\":true}", _configuration.RawValues["bgm/unlock_state"]);
        Assert.Equal("{\"char_mira\":true,\"char_oren\":true,\"char_tamsin\":true}", _configuration.RawValues["character/unlock_state"]);
        Assert.Same(_catalogue.themes[0], themes.GetCurrentTheme());
        Assert.Same(_catalogue.backgroundScenes[0], themes.GetCurrentBackgroundScene());
        // The fallback index differs by kind: themes and background scenes fall back to record 0,
        // characters and BGMs to record 1.
        Assert.Same(_catalogue.characters[1], themes.GetCurrentCharacter());
        Assert.Same(_catalogue.bgms[1], themes.GetCurrentBGM());
        Assert.False(_configuration.Has("theme/current_name"));
    }

    [Fact]
    public void The_default_unlock_ids_name_records_of_the_packaged_catalogue()
    {
        var ids = _catalogue.themes.Select(t => t.UnlockID).Concat(_catalogue.backgroundScenes.Select(b => b.UnlockID))
            .Concat(_catalogue.characters.Select(c => c.UnlockID)).Concat(_catalogue.bgms.Select(b => b.UnlockID)).ToHashSet();
        Assert.Contains(ThemeManager.DefaultThemeUnlockId, ids);
        Assert.All(CharacterManager.DefaultUnlockIds.Concat(BGMManager.DefaultUnlockIds), id => Assert.Contains(id, ids));
        // One id unlocks both the default theme and the first background scene, which is why both
        // maps start with theme_default.
        Assert.Equal(ThemeManager.DefaultThemeUnlockId, _catalogue.backgroundScenes[0].UnlockID);
    }

    [Fact]
    public void Choosing_a_locked_character_changes_nothing_and_raises_nothing()
    {
        var themes = Themes;
        var raised = 0;
        themes.OnCharacterChanged += (_, _) => raised++;

        themes.SetCurrentCharacter("char_wren");

        Assert.Equal(0, raised);
        Assert.False(_configuration.Has("character/current_name"));
        Assert.Same(_catalogue.characters[1], themes.GetCurrentCharacter());
    }

    [Fact]
    public void Choosing_an_unlocked_character_stores_it_and_tells_the_subscribers()
    {
        var themes = Themes;
        var seen = new List<CharacterInformation>();
        Action<ICharacterManager, CharacterInformation> handler = (_, c) => seen.Add(c);
        themes.OnCharacterChanged += handler;
        themes.SetCharacterUnlocked("char_wren", true);

        themes.SetCurrentCharacter("char_wren");
        themes.CharacterForceNotify();
        themes.OnCharacterChanged -= handler;
        // The handler is gone by now, so this call must add nothing: the two entries in seen come
        // from the setter and the first forced notification.
        themes.CharacterForceNotify();

        Assert.Equal("\"char_wren\"", _configuration.RawValues["character/current_name"]);
        Assert.Equal(new[] { "char_wren", "char_wren" }, seen.Select(c => c.UnlockID));
        Assert.True(themes.GetCharacterUnlocked("char_wren"));
    }

    [Fact]
    public void An_unlocked_name_without_a_record_is_stored_and_resolves_to_the_fallback()
    {
        var themes = Themes;
        // Unlocking accepts an id the catalogue lacks, and the setter goes by the unlock map. The
        // unknown name is stored as given, and the getter falls back because no record matches it.
        themes.SetThemeUnlocked("theme_gone", true);
        themes.SetCurrentTheme("theme_gone");
        themes.SetBGMUnlocked("bgm_gone", true);
        themes.SetCurrentBGM("bgm_gone");

        Assert.Equal("\"theme_gone\"", _configuration.RawValues["theme/current_name"]);
        Assert.Same(_catalogue.themes[0], themes.GetCurrentTheme());
        Assert.Same(_catalogue.bgms[1], themes.GetCurrentBGM());
    }

    [Fact]
    public void Locking_keeps_the_entry_as_false_and_leaves_the_current_choice()
    {
        var themes = Themes;
        // bgms[0] differs from the fallback bgms[1], so the later assertion can tell a kept choice
        // from a fallback.
        themes.SetCurrentBGM("bgm_daybreak");
        themes.SetBGMUnlocked("bgm_daybreak", false);

        Assert.Equal("{\"bgm_daybreak\":false,\"bgm_lanterns\":true}", _configuration.RawValues["bgm/unlock_state"]);
        Assert.Same(_catalogue.bgms[0], themes.GetCurrentBGM());
        Assert.False(themes.GetBGMUnlocked("bgm_daybreak"));
        Assert.False(themes.GetBGMUnlocked("never_heard_of"));
    }

    [Fact]
    public void A_stored_choice_and_map_are_read_back_by_new_managers()
    {
        _configuration.Write("background_scene/unlock_state", new Dictionary<string, bool> { ["background_dusk"] = true });
        _configuration.Write("background_scene/current_name", "background_dusk");

        Assert.Same(_catalogue.backgroundScenes[1], Themes.GetCurrentBackgroundScene());
        // The stored map is used as it is, without the defaults merged in: it holds
        // background_dusk alone, so even the default scene counts as locked.
        Assert.False(Themes.GetBackgroundSceneUnlocked("theme_default"));
    }

    [Fact]
    public void Bad_names_and_short_catalogues_fail_as_errors()
    {
        var themes = Themes;
        Assert.Throws<ArgumentNullException>(() => themes.GetThemeUnlocked(null!));
        Assert.Throws<ArgumentNullException>(() => themes.SetCurrentCharacter(null!));

        // The name "only" matches at index 0 and that record is returned. Another name goes to the
        // character fallback at index 1, which a one-element array doesn't have, hence the
        // IndexOutOfRangeException.
        var oneCharacter = new ThemesConfiguration { characters = new[] { new CharacterInformation { unlockId = "only" } } };
        var manager = new CharacterManager(_registry, oneCharacter);
        Assert.Same(oneCharacter.characters[0], manager.GetCharacterByName("only"));
        Assert.Throws<IndexOutOfRangeException>(() => manager.GetCharacterByName("other"));
    }

    [Fact]
    public void Item_names_go_through_the_localiser()
    {
        // ThemeInfoText.Localize is static, so the finally block must put the old delegate back
        // even when the assertion fails; otherwise later tests would see bracketed names.
        var original = ThemeInfoText.Localize;
        try
        {
            ThemeInfoText.Localize = key => "[" + key + "]";
            Assert.Equal("[theme.default]", _catalogue.themes[0].Name);
        }
        finally
        {
            ThemeInfoText.Localize = original;
        }
    }
}
