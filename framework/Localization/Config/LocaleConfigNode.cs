namespace Kestrane.Localization.Config
{
    // Former names: configurations and assets written under them still load.
#pragma warning disable CS0618
    [Obsolete("LocaleConfigNode is obsolete and will be removed in the future. Use LocalizationConfigNode instead.")]
    public class LocaleConfigNode : Configuration.LocalizationConfigNode
    {
    }
}
