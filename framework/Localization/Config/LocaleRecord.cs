/*
 * Adds nothing to TranslationKeyValue and only keeps the former name usable.
 */
namespace Kestrane.Localization.Config
{
    [Serializable]
    [Obsolete("LocaleRecord is obsolete and will be removed in the future. Use TranslationKeyValue instead.")]
    public class LocaleRecord : Configuration.TranslationKeyValue
    {
    }
}
