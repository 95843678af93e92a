using Loom;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

// The one place where the mediation provider is made. Each provider is built only where its type is part of the
// build (CreateBuiltInProvider); tests put a provider of their own in its place.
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
        IAdsProvider? provider = null;
        if (ProviderFactory is { } factory)
        {
            provider = factory(kind, SceneObject);
        }
        else
        {
            CreateBuiltInProvider(kind, ref provider);
        }

        if (provider is null)
        {
            Log.Warning("NorvaSDK :: no " + kind + " ad provider could be made; ads stay off for this run.");
        }

        return provider;
    }

    /// <summary>Makes the provider of the kind; left without a body in builds that lack the providers.</summary>
    partial void CreateBuiltInProvider(AdsProviderKind kind, ref IAdsProvider? provider);
}
