namespace Kestrane.Serialization.Json
{
    /// <summary>The value carries its class name under "core_InstanceType".</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct)]
    public sealed class EncodeInstanceTypeToJsonAttribute : Attribute
    {
    }
}
