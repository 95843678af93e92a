namespace Kestrane.Assets
{
    /// <summary>Marks a text field as a pick among a resource's variants (for the editor).</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class AssetsResourceVariantSelectorAttribute : Attribute
    {
        public string[] Choices { get; } = [];
    }
}
