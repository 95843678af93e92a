/*
 * Adds nothing to TranslationsGoogleSheetCache, so data under the former name has the same fields.
 */
namespace Kestrane.Localization.Config
{
    [Serializable]
    [Obsolete("LocaleDoc is obsolete and will be removed in the future. Use TranslationsGoogleSheetCache instead.")]
    public class LocaleDoc : Configuration.TranslationsGoogleSheetCache
    {
    }
}
