namespace Kestrane.Serialization.Json
{
    /// <summary>The value is written in quotes: enumerations by member name, numbers, booleans and characters as text.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Enum)]
    public sealed class SerializeToJsonAsStringAttribute : Attribute
    {
    }
}
