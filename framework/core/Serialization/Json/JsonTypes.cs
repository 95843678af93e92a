using System.Text;

namespace Kestrane.Serialization.Json
{
    /// <summary>The JSON kind a scalar had in the text it was read from.</summary>
    public enum JsonObjectType
    {
        String = 0,
        Object = 1,
        Number = 2,
        Boolean = 3,
        Array = 4,
        Null = 5,
    }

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

    /// <summary>Raised by the reader for malformed text.</summary>
    public class InvalidJsonFormatException : Exception
    {
        public InvalidJsonFormatException()
        {
        }

        public InvalidJsonFormatException(string message) : base(message)
        {
        }

        public InvalidJsonFormatException(string message, Exception innerException) : base(message, innerException)
        {
        }
    }

    /// <summary>A non-public field is written and read; a public [NonSerialized] field is written and read after all.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SerializeToJsonAttribute : Attribute
    {
    }

    /// <summary>The field is neither written nor read.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class DontSerializeToJsonAttribute : Attribute
    {
    }

    /// <summary>The member name used instead of the field name; reading accepts both.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SerializeToJsonAsAttribute : Attribute
    {
        public SerializeToJsonAsAttribute(string alias)
        {
            Alias = alias;
        }

        public string Alias { get; }
    }

    /// <summary>The value is written in quotes: enumerations by member name, numbers, booleans and characters as text.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Enum)]
    public sealed class SerializeToJsonAsStringAttribute : Attribute
    {
    }

    /// <summary>An enumerable class written as an object with its fields instead of as an array.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
    public sealed class SerializeToJsonDirectlyAttribute : Attribute
    {
    }

    /// <summary>The value carries its class name under "core_InstanceType".</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct)]
    public sealed class EncodeInstanceTypeToJsonAttribute : Attribute
    {
    }

    /// <summary>A class that writes and reads its own JSON form.</summary>
    public interface ICustomJsonSerialization
    {
        PropertyTree Serialize();

        void Deserialize(PropertyTree tree);
    }

    /// <summary>An object whose generic data supplies the values of some of its fields when it is written.</summary>
    public interface IGenericDataProvider
    {
        PropertyTree GenericData { get; }

        void MarkDirty();

        void UpdateIfDirty();

        PropertyTree? GetGenericData(string path);

        PropertyTree GetOrCreateGenericData(string path);
    }

    /// <summary>The state of one write.</summary>
    public sealed class JsonSerializationArgs
    {
        public JsonSerializationArgs(StringBuilder builder, IGenericDataProvider? dataProvider, string currentPath = "")
        {
            Builder = builder;
            DataProvider = dataProvider;
            CurrentPath = currentPath;
        }

        public StringBuilder Builder { get; }

        public IGenericDataProvider? DataProvider { get; }

        public string CurrentPath { get; }

        internal int Depth { get; init; }

        public JsonSerializationArgs GoDeeper(string field) =>
            new(Builder, DataProvider, CurrentPath.Length == 0 ? field : CurrentPath + "/" + field) { Depth = Depth };

        public JsonSerializationArgs GoDeeper(int index) =>
            GoDeeper(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The state of one read: the serializable fields per class, looked up once per read.</summary>
    public sealed class DeserializationArgs
    {
        public Dictionary<Type, IReadOnlyList<System.Reflection.FieldInfo>> FieldCache { get; } = new();

        internal int Depth;
    }
}

namespace Kestrane
{
    /// <summary>The field's value comes from the generic data of the object being written.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class GenericObjectAttribute : Attribute
    {
    }
}
