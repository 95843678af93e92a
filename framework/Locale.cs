namespace Kestrane
{
    // Outside the service's namespace: its former full names "Kestrane.Localization.Locale" and
    // "Kestrane.Localization.LocaleService" must keep resolving to the service class itself.

    /// <summary>Former name of the localization service.</summary>
    [Obsolete("Locale is obsolete. Use LocalizationService instead.")]
    public interface Locale
    {
    }
}
