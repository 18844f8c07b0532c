/*
 * Gives screens a single object for characters, themes, background scenes and BGMs. The lists come
 * straight from the ThemesConfiguration, while the current choice and the unlocked state are
 * forwarded to four managers taken from the resolver. Those managers must be registered before a
 * GameThemeManager is built, which the two extension methods at the end do. Pass the same
 * configuration to them and to the constructor, or the lists and the current items may come from
 * different data.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Data;

namespace Lumivex.Global;

/// <summary>One place for the screens to reach all four kinds of menu personalisation.</summary>
public interface IGameThemeManager
{
    CharacterInformation[] GetCharacterInfos();
    CharacterInformation GetCurrentCharacter();
    /// <summary>
    /// Items are chosen by name throughout this interface, for the current choice as well as for
    /// the unlocked state.
    /// </summary>
    void SetCurrentCharacter(string name);
    CharacterInformation GetCharacterByName(string? key);
    /// <summary>
    /// Only characters announce a change through this interface; for a theme, scene or BGM a screen
    /// has to ask for the current one again.
    /// </summary>
    event Action<ICharacterManager, CharacterInformation>? OnCharacterChanged;
    void CharacterForceNotify();
    bool GetCharacterUnlocked(string name);
    void SetCharacterUnlocked(string name, bool unlocked);
    ThemeInformation[] GetThemeInfos();
    ThemeInformation GetCurrentTheme();
    void SetCurrentTheme(string name);
    bool GetThemeUnlocked(string name);
    void SetThemeUnlocked(string name, bool unlocked);
    BackgroundSceneInformation[] GetBackgroundSceneInfos();
    BackgroundSceneInformation GetCurrentBackgroundScene();
    void SetCurrentBackgroundScene(string name);
    bool GetBackgroundSceneUnlocked(string name);
    void SetBackgroundSceneUnlocked(string name, bool unlocked);
    BGMInformation[] GetBGMInfos();
    BGMInformation GetCurrentBGM();
    void SetCurrentBGM(string name);
    bool GetBGMUnlocked(string name);
    void SetBGMUnlocked(string name, bool unlocked);
}

public class GameThemeManager : IGameThemeManager
{
    private readonly ThemesConfiguration _themesConfiguration;
    private readonly IConfiguration _configuration;
    private readonly CharacterManager _characterManager;
    private readonly ThemeManager _themeManager;
    private readonly BackgroundSceneManager _backgroundSceneManager;
    private readonly BGMManager _bgmManager;

    public GameThemeManager(IReadOnlyDependencyResolver resolver, ThemesConfiguration themesConfiguration)
    {
        _themesConfiguration = themesConfiguration;
        _configuration = resolver.GetImplementation<IConfiguration>();
        // The four casts require the concrete manager classes: registering another implementation
        // of one of these interfaces makes this constructor throw InvalidCastException.
        _characterManager = (CharacterManager)resolver.GetImplementation<ICharacterManager>();
        _themeManager = (ThemeManager)resolver.GetImplementation<IThemeManager>();
        _backgroundSceneManager = (BackgroundSceneManager)resolver.GetImplementation<IBackgroundSceneManager>();
        _bgmManager = (BGMManager)resolver.GetImplementation<IBGMManager>();
    }

    /// <summary>
    /// The array is passed on without a copy being made here, so callers should treat it as
    /// read-only. The same goes for the lists of themes, scenes and BGMs.
    /// </summary>
    public CharacterInformation[] GetCharacterInfos() => _themesConfiguration.characters;
    public CharacterInformation GetCurrentCharacter() => _characterManager.GetCurrentCharacter();
    /// <summary>
    /// Forwards the name unchecked; whether an unknown or locked one is accepted is up to
    /// CharacterManager. The setters for themes, scenes and BGMs work the same way.
    /// </summary>
    public void SetCurrentCharacter(string name) => _characterManager.SetCurrentCharacter(name);
    public CharacterInformation GetCharacterByName(string? key) => _characterManager.GetCharacterByName(key);

    /// <summary>
    /// Handlers are attached to the character manager itself and no list is kept here. They
    /// therefore stay subscribed for as long as that manager lives, even after this object is
    /// dropped, until they are removed here or on the manager.
    /// </summary>
    public event Action<ICharacterManager, CharacterInformation>? OnCharacterChanged
    {
        add => _characterManager.OnCharacterChanged += value;
        remove => _characterManager.OnCharacterChanged -= value;
    }

    public void CharacterForceNotify() => _characterManager.ForceNotify();
    public bool GetCharacterUnlocked(string name) => _characterManager.GetCharacterUnlocked(name);
    public void SetCharacterUnlocked(string name, bool unlocked) => _characterManager.SetCharacterUnlocked(name, unlocked);
    public ThemeInformation[] GetThemeInfos() => _themesConfiguration.themes;
    public ThemeInformation GetCurrentTheme() => _themeManager.GetCurrentTheme();
    public void SetCurrentTheme(string name) => _themeManager.SetCurrentTheme(name);
    public bool GetThemeUnlocked(string name) => _themeManager.GetThemeUnlocked(name);
    public void SetThemeUnlocked(string name, bool unlocked) => _themeManager.SetThemeUnlocked(name, unlocked);
    public BackgroundSceneInformation[] GetBackgroundSceneInfos() => _themesConfiguration.backgroundScenes;
    public BackgroundSceneInformation GetCurrentBackgroundScene() => _backgroundSceneManager.GetCurrentBackgroundScene();
    public void SetCurrentBackgroundScene(string name) => _backgroundSceneManager.SetCurrentBackgroundScene(name);
    public bool GetBackgroundSceneUnlocked(string name) => _backgroundSceneManager.GetBackgroundSceneUnlocked(name);
    public void SetBackgroundSceneUnlocked(string name, bool unlocked) => _backgroundSceneManager.SetBackgroundSceneUnlocked(name, unlocked);
    public BGMInformation[] GetBGMInfos() => _themesConfiguration.bgms;
    public BGMInformation GetCurrentBGM() => _bgmManager.GetCurrentBGM();
    public void SetCurrentBGM(string name) => _bgmManager.SetCurrentBGM(name);
    public bool GetBGMUnlocked(string name) => _bgmManager.GetBGMUnlocked(name);
    public void SetBGMUnlocked(string name, bool unlocked) => _bgmManager.SetBGMUnlocked(name, unlocked);
}

public static partial class Extensions
{
    /// <summary>
    /// The creator captures the configuration given here, so the manager uses that very object
    /// whenever it is created; the resolver it receives is the one handed to the creator.
    /// </summary>
    public static DependencyResolver UseDefaultCharacterManager(this DependencyResolver resolver, ThemesConfiguration themesConfiguration)
    {
        resolver.AddImplementationCreator<ICharacterManager>(r => new CharacterManager(r, themesConfiguration));
        return resolver;
    }

    /// <summary>
    /// Covers three of the four managers that GameThemeManager asks for; the character manager has
    /// its own method, so a setup needs both calls. The order of the registrations does not matter
    /// to GameThemeManager, as long as all are made before it is constructed.
    /// </summary>
    public static DependencyResolver UseDefaultThemeManagers(this DependencyResolver resolver, ThemesConfiguration themesConfiguration)
    {
        resolver.AddImplementationCreator<IBackgroundSceneManager>(r => new BackgroundSceneManager(r, themesConfiguration));
        resolver.AddImplementationCreator<IThemeManager>(r => new ThemeManager(r, themesConfiguration));
        resolver.AddImplementationCreator<IBGMManager>(r => new BGMManager(r, themesConfiguration));
        return resolver;
    }
}
