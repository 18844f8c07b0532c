/*
 * Describes the catalogue of characters, background scenes, themes and music tracks that the menu
 * managers choose from. Load fills the public fields from JSON by name, and the IThemeInfo members
 * are computed from those fields. UnlockID is the key for lookup and unlocking, while Name sends
 * the name key through ThemeInfoText at each read, so the text follows the localisation in force
 * at that moment.
 */
using Lumivex.GameUI.Framework.Globalization;

namespace Lumivex.Data;

/// <summary>The packaged catalogue of menu personalisation items ("ThemesConfiguration").</summary>
public class ThemesConfiguration
{
    public const string ResourcePath = "ThemesConfiguration";

    /// <summary>
    /// The field names are the JSON keys, so renaming one leaves it unfilled without an error. A
    /// key absent from the JSON keeps the empty array. Entry order matters, because the managers
    /// fall back by index.
    /// </summary>
    public CharacterInformation[] characters = Array.Empty<CharacterInformation>();
    public BackgroundSceneInformation[] backgroundScenes = Array.Empty<BackgroundSceneInformation>();
    public ThemeInformation[] themes = Array.Empty<ThemeInformation>();
    public BGMInformation[] bgms = Array.Empty<BGMInformation>();

    public static ThemesConfiguration Load() => PackagedData.Load<ThemesConfiguration>(ResourcePath);
}

public interface IThemeInfo
{
    /// <summary>The localised text of the item's name key.</summary>
    string? Name { get; }

    /// <summary>The item's identity in the unlock maps and as the stored current choice.</summary>
    string? UnlockID { get; }
}

/// <summary>How item names are localised: through the registered localisation manager, read anew each time.</summary>
public static class ThemeInfoText
{
    /// <summary>
    /// Process-wide hook behind the Name of all four item types. Items cache no text, so a replaced
    /// delegate takes effect at the next read.
    /// </summary>
    public static Func<string?, string?> Localize { get; set; } = LocalizeWithRegistry;

    /// <summary>The key's text in the display language; the key itself before the manager exists.</summary>
    public static string? LocalizeWithRegistry(string? key)
    {
        // A null or empty key is returned as it is, before a GlobalizationKey is built from it.
        if (string.IsNullOrEmpty(key))
            return key;
        var resolver = Lumivex.GameApplication.DependencyResolverOrNull;
        // Covers two early states: no resolver yet, and a resolver in which the manager is not
        // registered.
        if (resolver == null || !resolver.ContainsImplementation(typeof(GlobalizationManager)))
            return key;
        return new GlobalizationKey(key).GetText(resolver.GetImplementation<GlobalizationManager>());
    }
}

/// <summary>
/// Being a struct, a colour left out of the JSON becomes four zeros rather than null.
/// </summary>
public struct ThemeColor
{
    public float r;
    public float g;
    public float b;
    public float a;
}

public class CharacterInformation : IThemeInfo
{
    public string? nameKey;
    public string? unlockId;
    public string? source;
    public string? sprite;
    public string? avatar;

    public string? Name => ThemeInfoText.Localize(nameKey);
    public string? UnlockID => unlockId;
}

public class ThemeInformation : IThemeInfo
{
    public string? nameKey;
    public string? unlockId;
    public string? source;
    public string? avatar;
    public string? setting;
    public string? friends;
    public string? community;
    public string? switchButton;
    public string? notice;
    public string? extension;
    public string? single;
    public string? recent;
    public string? multi;
    public string? logout;
    public ThemeColor rksColor;
    public ThemeColor textColor;
    public ThemeColor highlightTextColor;
    public ThemeColor themeColor;

    public string? Name => ThemeInfoText.Localize(nameKey);
    public string? UnlockID => unlockId;
}

public class BackgroundSceneInformation : IThemeInfo
{
    public string? nameKey;
    public int id;
    public string? unlockId;
    public string? source;
    public string? avatar;
    public string? skybox;

    public string? Name => ThemeInfoText.Localize(nameKey);
    public string? UnlockID => unlockId;
}

public class BGMInformation : IThemeInfo
{
    public string? nameKey;
    public string? unlockId;
    public string? source;
    public string? avatar;
    public string? cover;
    public string? audio;
    public string? originalName;
    public string? composer;
    public string? illustrator;
    public string? url;

    public string? Name => ThemeInfoText.Localize(nameKey);
    public string? UnlockID => unlockId;
}
