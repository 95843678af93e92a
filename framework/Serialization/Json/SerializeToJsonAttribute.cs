namespace Kestrane.Serialization.Json
{
    /// <summary>A non-public field is written and read; a public [NonSerialized] field is written and read after all.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SerializeToJsonAttribute : Attribute
    {
    }
}
