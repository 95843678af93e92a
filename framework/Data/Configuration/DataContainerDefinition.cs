namespace Kestrane.Data.Configuration
{
    /// <summary>One way a container was stored: provider, formatter, format and profile support.</summary>
    [Serializable]
    public class DataContainerDefinition
    {
        public string providerTypeName = string.Empty;
        public string formatterTypeName = string.Empty;
        public SerializationFormat serializationFormat = SerializationFormat.Binary;
        public bool enableProfileSupport = true;
    }
}
