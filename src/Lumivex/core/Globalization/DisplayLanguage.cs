/*
 * Ties each display language to the code that names its resource folder, stored as an attribute on
 * the enum member and read back by reflection.
 */
using System.Reflection;

namespace Lumivex.GameUI.Framework.Globalization.Types;

/// <summary>The language code of a display language; also the name of its packaged folder.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LanguageCodeAttribute : Attribute
{
    public LanguageCodeAttribute(string code)
    {
        Code = code;
    }

    public string Code { get; }
}

public enum DisplayLanguage
{
    [LanguageCode("zh-hans")] SimplifiedChinese = 0,
    [LanguageCode("zh-hant")] TraditionalChinese = 1,
    [LanguageCode("en-gb")] English = 2,
    [LanguageCode("ja-jp")] Japanese = 3,
}

internal static class DisplayLanguageCodes
{
    /// <summary>
    /// English gives "en-gb". An undefined value such as 7 turns into the text "7", matches no
    /// field and throws. Every member needs the attribute, because its result is dereferenced
    /// unchecked.
    /// </summary>
    public static string CodeOf(DisplayLanguage language)
    {
        var field = typeof(DisplayLanguage).GetField(language.ToString(), BindingFlags.Public | BindingFlags.Static)
            ?? throw new ArgumentOutOfRangeException(nameof(language), language, "not a display language");
        return field.GetCustomAttribute<LanguageCodeAttribute>()!.Code;
    }

    public static bool IsDefined(DisplayLanguage language) => Enum.IsDefined(language);
}
