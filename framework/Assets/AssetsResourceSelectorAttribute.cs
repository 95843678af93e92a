namespace Kestrane.Assets
{
    /// <summary>Marks a text field of a configuration asset as a pick among the configured resources (for the editor).</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class AssetsResourceSelectorAttribute : Attribute
    {
        public const string ConfigPath = "CoreAssets/resources";
        public const string FieldName = "identifier";
    }
}
