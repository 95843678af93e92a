namespace Kestrane.Serialization.Json
{
    /// <summary>The field is neither written nor read.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class DontSerializeToJsonAttribute : Attribute
    {
    }
}
