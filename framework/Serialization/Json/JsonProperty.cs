namespace Kestrane.Serialization.Json
{
    /// <summary>A property-tree value that remembers its JSON kind, so a tree can be written back as it was read.</summary>
    public class JsonProperty : SmartProperty<string>
    {
        public JsonProperty()
        {
            ObjectType = JsonObjectType.String;
            EnquoteValue = false;
        }

        public JsonProperty(string value) : this(value, JsonObjectType.String)
        {
        }

        public JsonProperty(string value, JsonObjectType objectType) : base(value)
        {
            ObjectType = objectType;
            EnquoteValue = objectType == JsonObjectType.String;
        }

        public JsonObjectType ObjectType { get; set; }

        public bool EnquoteValue { get; set; }
    }
}
