using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>Which of the three screen languages a text is shown in.</summary>
public static class Language
{
    /// <summary>The device language, as the running scene's platform reports it.</summary>
    public static SystemLanguage System => QaUIRoot.scene?.Platform.SystemLanguage ?? SystemLanguage.Other;

    /// <summary>The language of the settings, with System mapped from the device: Korean and Chinese stay, all else is English.</summary>
    public static LanguageType Current => Resolve(GrobalVariable._languageType, System);

    public static LanguageType Resolve(LanguageType chosen, SystemLanguage system)
    {
        if (chosen != LanguageType.System) return chosen;
        return system switch
        {
            SystemLanguage.Korean => LanguageType.Korean,
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => LanguageType.Chinese,
            _ => LanguageType.English,
        };
    }

    public static string Pick(string chinese, string english, string korean) => Current switch
    {
        LanguageType.Chinese => chinese,
        LanguageType.Korean => korean,
        _ => english,
    };
}
