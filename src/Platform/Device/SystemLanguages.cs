using System.Globalization;

namespace Platform.Device;

/// <summary>The device language a culture stands for, as a phone reports its system language.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// The language of the culture: by its neutral language, Chinese by its script or region
    /// (Traditional for Hant, Taiwan, Hong Kong and Macao; Simplified for Hans, China and Singapore);
    /// English for the invariant culture; <see cref="SystemLanguage.Unknown"/> for a language the
    /// enumeration does not name.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.Equals(CultureInfo.InvariantCulture))
        {
            return SystemLanguage.English;
        }

        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "zh" => Chinese(culture.Name),
            "ru" => SystemLanguage.Russian,
            "nl" => SystemLanguage.Dutch,
            "tr" => SystemLanguage.Turkish,
            "sv" => SystemLanguage.Swedish,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "da" => SystemLanguage.Danish,
            "fi" => SystemLanguage.Finnish,
            "pl" => SystemLanguage.Polish,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }

    private static SystemLanguage Chinese(string name)
    {
        var parts = name.Split('-');
        if (parts.Any(p => p is "Hant" or "TW" or "HK" or "MO"))
        {
            return SystemLanguage.ChineseTraditional;
        }

        return parts.Any(p => p is "Hans" or "CN" or "SG") ? SystemLanguage.ChineseSimplified : SystemLanguage.Chinese;
    }
}
