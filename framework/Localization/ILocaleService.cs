namespace Kestrane.Localization
{
#pragma warning disable CS0618
    /// <summary>Former name of the service's kind.</summary>
    [Obsolete("ILocaleService is obsolete and will be removed in the future. Use ILocalizationService instead.")]
    public interface ILocaleService
    {
    }
}
