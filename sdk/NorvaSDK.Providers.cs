using Loom;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

// The one place where the mediation provider is made: the default and the second mediation as components on
// children of the facade, the Huawei-store one as a plain object; tests put a provider of their own in its place.
public sealed partial class NorvaSDK
{
    public const string AdsMediationKey = "ads_mediation";
    public const string MoPubTag = "MP";
    public const string IronSourceTag = "IS";

    internal enum AdsProviderKind
    {
        IronSource,
        MoPub,
        Huawei,
    }

    /// <summary>When set, makes the provider instead of the built-in ones (tests): the kind and the facade's object.</summary>
    internal static Func<AdsProviderKind, SceneObject, IAdsProvider?>? ProviderFactory { get; set; }

    private IAdsProvider? CreateProvider(AdsProviderKind kind)
    {
        var provider = ProviderFactory is { } factory
            ? factory(kind, SceneObject)
            : kind switch
            {
                AdsProviderKind.Huawei => new HuaweiAdsService(),
                AdsProviderKind.MoPub => AddChild<MoPubProvider>("MoPubProvider"),
                _ => AddChild<IronSourceProvider>("IronSourceProvider"),
            };

        if (provider is null)
        {
            Log.Warning("NorvaSDK :: no " + kind + " ad provider could be made; ads stay off for this run.");
        }

        return provider;
    }
}
