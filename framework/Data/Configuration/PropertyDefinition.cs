/*
 * Names one property by key, with an optional converter list.
 */
namespace Kestrane.Data.Configuration
{
    [Serializable]
    public class PropertyDefinition
    {
        public string key = string.Empty;
        public List<string>? converters;
    }
}
