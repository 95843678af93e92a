/*
 * Pairs one key with one string value in serializable form, both empty at first.
 */
namespace Kestrane.Localization.Configuration
{
    [Serializable]
    public class TranslationKeyValue
    {
        public string key = string.Empty;
        public string value = string.Empty;
    }
}
