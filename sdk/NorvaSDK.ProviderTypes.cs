#if NORVA_AD_PROVIDERS
namespace Vantrel.Norva;

// The three providers this build ships: the default and the second mediation as components on children of the
// facade, the Huawei-store one as a plain object.
public sealed partial class NorvaSDK
{
    partial void CreateBuiltInProvider(AdsProviderKind kind, ref IAdsProvider? provider)
    {
        provider = kind switch
        {
            AdsProviderKind.Huawei => new HuaweiAdsService(),
            AdsProviderKind.MoPub => AddChild<MoPubProvider>("MoPubProvider"),
            _ => AddChild<IronSourceProvider>("IronSourceProvider"),
        };
    }
}
#endif
