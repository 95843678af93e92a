/*
 * A group of generated properties under their generator's identifier, which JSON leaves out.
 */
using Kestrane.Serialization.Json;

namespace Kestrane.Data.Configuration
{
    [Serializable]
    public class GeneratedPropertiesDefinition
    {
        [DontSerializeToJson]
        public string generatorId = string.Empty;

        public List<GeneratedPropertyDefinition> propertiesDefinitions = [];
    }
}
