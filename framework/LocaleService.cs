namespace Kestrane
{
    /// <summary>Former name of the localization service.</summary>
    [Obsolete("LocaleService is obsolete and will be removed in the future. Use LocalizationService instead.")]
    public interface LocaleService
    {
    }
}
