/*
 * Keeps, for four kinds of menu item, which entries are unlocked and which one is current. The
 * abstract base holds the logic; each concrete manager supplies its catalogue array, its two
 * configuration keys and a fallback index, and exposes the base operations under names of its own
 * kind. A choice must pass the unlock check, is then written to the configuration store and clears
 * the cached record, so the next read resolves the stored name against the catalogue again. Unlock
 * changes update the in-memory map and write it back whole. The character manager also raises an
 * event after an accepted choice.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Data;

namespace Lumivex.Global;

public interface IThemeManager
{
    ThemeInformation GetThemeByName(string? name);
    ThemeInformation GetCurrentTheme();
    /// <summary>
    /// A locked name leaves the current theme as it was and the caller gets no signal, since
    /// ThemeManager drops the result of Choose.
    /// </summary>
    void SetCurrentTheme(string name);
    bool GetThemeUnlocked(string name);
    void SetThemeUnlocked(string name, bool unlocked);
}

public interface ICharacterManager
{
    CharacterInformation GetCharacterByName(string? name);
    CharacterInformation GetCurrentCharacter();
    void SetCurrentCharacter(string name);
    event Action<ICharacterManager, CharacterInformation>? OnCharacterChanged;
    CharacterInformation[] GetAll();
    bool GetCharacterUnlocked(string name);
    void SetCharacterUnlocked(string name, bool unlocked);
}

public interface IBackgroundSceneManager
{
    BackgroundSceneInformation GetBackgroundSceneByName(string? name);
    BackgroundSceneInformation GetCurrentBackgroundScene();
    void SetCurrentBackgroundScene(string name);
    bool GetBackgroundSceneUnlocked(string name);
    void SetBackgroundSceneUnlocked(string name, bool unlocked);
}

public interface IBGMManager
{
    BGMInformation GetBGMByName(string? name);
    BGMInformation GetCurrentBGM();
    void SetCurrentBGM(string name);
    bool GetBGMUnlocked(string name);
    void SetBGMUnlocked(string name, bool unlocked);
}

/// <summary>The unlocked set and the current choice of one kind of menu item, kept in the configuration store.</summary>
public abstract class UnlockableItemManager<TInfo> where TInfo : class, IThemeInfo
{
    protected readonly ThemesConfiguration ThemesConfiguration;
    protected readonly IConfiguration Configuration;
    /// <summary>
    /// Record of the current choice once resolved. Null means the next Current call must read the
    /// store, which is why Choose resets it after writing.
    /// </summary>
    private TInfo? _current;
    /// <summary>
    /// Keyed by UnlockID. A missing id and an id stored as false both count as locked.
    /// </summary>
    private readonly Dictionary<string, bool> _unlockState;

    protected UnlockableItemManager(IReadOnlyDependencyResolver resolver, ThemesConfiguration themesConfiguration,
        string unlockStateConfigKey, IEnumerable<string> defaultUnlocked)
    {
        ThemesConfiguration = themesConfiguration;
        Configuration = resolver.GetImplementation<IConfiguration>();
        UnlockStateKey = unlockStateConfigKey;
        // The ids must be non-null and distinct, or ToDictionary throws. No default is merged into
        // a map that the store returns, so these ids matter only when there is no stored map to
        // use.
        var defaults = defaultUnlocked.ToDictionary(id => id, _ => true);
        // a blank stored map reads as nothing; start from the defaults rather than fail every lookup
        _unlockState = Configuration.ReadOrDefault(unlockStateConfigKey, defaults) ?? new Dictionary<string, bool>(defaults);
    }

    private string UnlockStateKey { get; }

    protected abstract string CurrentNameKey { get; }

    /// <summary>The catalogue array of this kind.</summary>
    protected abstract TInfo[] Items { get; }

    /// <summary>The record an unknown or absent name resolves to.</summary>
    protected abstract int FallbackIndex { get; }

    /// <summary>
    /// Ids are compared ordinally, so case matters, and the first match wins if two entries share
    /// an id. FallbackIndex must lie within Items: with a fallback of 1, an array of fewer than two
    /// entries makes an unmatched name throw IndexOutOfRangeException.
    /// </summary>
    protected TInfo ByName(string? name)
    {
        foreach (var item in Items)
        {
            if (string.Equals(item.UnlockID, name, StringComparison.Ordinal))
                return item;
        }
        return Items[FallbackIndex];
    }

    /// <summary>
    /// Reads the store only while nothing is cached, so a write to the key that bypasses Choose is
    /// not noticed until the cache is cleared. A stored name that has left the catalogue yields the
    /// fallback record, and the store keeps the old name.
    /// </summary>
    protected TInfo Current() => _current ??= ByName(Configuration.Read<string>(CurrentNameKey));

    /// <summary>Stores the choice when the item is unlocked; false (and nothing written) when it is locked.</summary>
    protected bool Choose(string name)
    {
        // The test consults the unlock map, not the catalogue: an unlocked name that no entry
        // carries is stored, and Current then returns the fallback.
        if (!Unlocked(name))
            return false;
        Configuration.Write(CurrentNameKey, name);
        _current = null;
        return true;
    }

    /// <summary>
    /// The name must not be null, because a dictionary lookup with a null key throws.
    /// </summary>
    protected bool Unlocked(string name) => _unlockState.TryGetValue(name, out var unlocked) && unlocked;

    protected void SetUnlocked(string name, bool unlocked)
    {
        // Adds the id or overwrites its state without checking it against the catalogue. The write
        // that follows stores all ids of this kind, not just the changed one.
        _unlockState[name] = unlocked;
        Configuration.Write(UnlockStateKey, _unlockState);
    }
}

public class ThemeManager : UnlockableItemManager<ThemeInformation>, IThemeManager
{
    /// <summary>
    /// Players' saved data sits under these two keys, so renaming one cuts the manager off from
    /// what was stored before.
    /// </summary>
    public const string CurrentNameConfigKey = "theme/current_name";
    public const string UnlockStateConfigKey = "theme/unlock_state";
    public const string DefaultThemeUnlockId = "theme_default";

    public ThemeManager(IReadOnlyDependencyResolver resolver, ThemesConfiguration themesConfiguration)
        : base(resolver, themesConfiguration, UnlockStateConfigKey, new[] { DefaultThemeUnlockId })
    {
    }

    protected override string CurrentNameKey => CurrentNameConfigKey;
    protected override ThemeInformation[] Items => ThemesConfiguration.themes;
    protected override int FallbackIndex => 0;

    public ThemeInformation[] GetAllThemes() => Items;
    public ThemeInformation GetThemeByName(string? name) => ByName(name);
    public ThemeInformation GetCurrentTheme() => Current();
    public void SetCurrentTheme(string name) => Choose(name);
    public bool GetThemeUnlocked(string name) => Unlocked(name);
    public void SetThemeUnlocked(string name, bool unlocked) => SetUnlocked(name, unlocked);
}

public class BackgroundSceneManager : UnlockableItemManager<BackgroundSceneInformation>, IBackgroundSceneManager
{
    public const string CurrentNameConfigKey = "background_scene/current_name";
    public const string UnlockStateConfigKey = "background_scene/unlock_state";

    /// <summary>
    /// The starting scene is unlocked through the theme default's id, so a scene needs
    /// "theme_default" as its unlockId to be available at first. The two maps stay separate, each
    /// under its own key.
    /// </summary>
    public BackgroundSceneManager(IReadOnlyDependencyResolver resolver, ThemesConfiguration themesConfiguration)
        : base(resolver, themesConfiguration, UnlockStateConfigKey, new[] { ThemeManager.DefaultThemeUnlockId })
    {
    }

    protected override string CurrentNameKey => CurrentNameConfigKey;
    protected override BackgroundSceneInformation[] Items => ThemesConfiguration.backgroundScenes;
    protected override int FallbackIndex => 0;

    public BackgroundSceneInformation[] GetAll() => Items;
    public BackgroundSceneInformation GetBackgroundSceneByName(string? name) => ByName(name);
    public BackgroundSceneInformation GetCurrentBackgroundScene() => Current();
    public void SetCurrentBackgroundScene(string name) => Choose(name);
    public bool GetBackgroundSceneUnlocked(string name) => Unlocked(name);
    public void SetBackgroundSceneUnlocked(string name, bool unlocked) => SetUnlocked(name, unlocked);
}

public class BGMManager : UnlockableItemManager<BGMInformation>, IBGMManager
{
    public const string CurrentNameConfigKey = "bgm/current_name";
    public const string UnlockStateConfigKey = "bgm/unlock_state";
    public static readonly string[] DefaultUnlockIds = { "bgm_daybreak", "bgm_lanterns" };

    public BGMManager(IReadOnlyDependencyResolver resolver, ThemesConfiguration themesConfiguration)
        : base(resolver, themesConfiguration, UnlockStateConfigKey, DefaultUnlockIds)
    {
    }

    protected override string CurrentNameKey => CurrentNameConfigKey;
    protected override BGMInformation[] Items => ThemesConfiguration.bgms;
    /// <summary>
    /// An unmatched name gives the second entry of bgms, whereas themes and scenes fall back to
    /// their first. Reordering the catalogue therefore changes the fallback track.
    /// </summary>
    protected override int FallbackIndex => 1;

    public BGMInformation[] GetAll() => Items;
    public BGMInformation GetBGMByName(string? name) => ByName(name);
    public BGMInformation GetCurrentBGM() => Current();
    public void SetCurrentBGM(string name) => Choose(name);
    public bool GetBGMUnlocked(string name) => Unlocked(name);
    public void SetBGMUnlocked(string name, bool unlocked) => SetUnlocked(name, unlocked);
}

public class CharacterManager : UnlockableItemManager<CharacterInformation>, ICharacterManager
{
    public const string CurrentNameConfigKey = "character/current_name";
    public const string UnlockStateConfigKey = "character/unlock_state";
    public static readonly string[] DefaultUnlockIds = { "char_mira", "char_oren", "char_tamsin" };

    public CharacterManager(IReadOnlyDependencyResolver resolver, ThemesConfiguration themesConfiguration)
        : base(resolver, themesConfiguration, UnlockStateConfigKey, DefaultUnlockIds)
    {
    }

    public event Action<ICharacterManager, CharacterInformation>? OnCharacterChanged;

    protected override string CurrentNameKey => CurrentNameConfigKey;
    protected override CharacterInformation[] Items => ThemesConfiguration.characters;
    protected override int FallbackIndex => 1;

    public CharacterInformation[] GetAll() => Items;
    public CharacterInformation GetCharacterByName(string? name) => ByName(name);
    public CharacterInformation GetCurrentCharacter() => Current();

    /// <summary>
    /// Handlers are told only when Choose accepted the name. Picking the character that is already
    /// current is accepted too, so they run again for it.
    /// </summary>
    public void SetCurrentCharacter(string name)
    {
        if (Choose(name))
            ForceNotify();
    }

    public bool GetCharacterUnlocked(string name) => Unlocked(name);
    public void SetCharacterUnlocked(string name, bool unlocked) => SetUnlocked(name, unlocked);

    /// <summary>
    /// Handlers run synchronously on the calling thread. After a choice, the store and the cache
    /// are already up to date, so a handler that asks for the current character gets the new one.
    /// Calling this directly announces the current character without changing it.
    /// </summary>
    public void ForceNotify()
    {
        // The local copy makes the null check and the call use the same delegate, even if the last
        // handler unsubscribes in between.
        var handlers = OnCharacterChanged;
        if (handlers != null)
            handlers(this, GetCurrentCharacter());
    }
}
