/*
 * Adds nothing to LanguageTranslations; the former name carries the same two fields.
 */
namespace Kestrane.Localization.Config
{
    [Serializable]
    [Obsolete("LocaleLanguageData is obsolete and will be removed in the future. Use LanguageTranslations instead.")]
    public class LocaleLanguageData : Configuration.LanguageTranslations
    {
    }
}
