/*
 * A container configuration that also carries its generator's identifier, left out of JSON.
 */
using Kestrane.Serialization.Json;

namespace Kestrane.Data.Configuration
{
    [Serializable]
    public class GeneratedDataContainerConfiguration : DataContainerConfiguration
    {
        [DontSerializeToJson]
        public string generatorId = string.Empty;
    }
}
