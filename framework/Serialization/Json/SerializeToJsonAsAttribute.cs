namespace Kestrane.Serialization.Json
{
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
}
