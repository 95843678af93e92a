using Kestrane.Config;

namespace Kestrane.CrossPromo.Trov;

/// <summary>Configuration node "CrossPromo.Trov": the campaign service and what to ask it for.</summary>
public class TrovConfigNode : ConfigNode
{
    public const string ConfigKey = "CrossPromo.Trov";

    /// <summary>Base address of the campaign service; each request replaces its path. https, or http on this device's loopback.</summary>
    public string serviceUrl = "https://campaigns-dev.vantrel.example/";

    /// <summary>Not read on this platform.</summary>
    public string? appStoreId;

    /// <summary>Not read on this platform.</summary>
    public bool useDifferentAppIdInEditor;

    /// <summary>Not read on this platform.</summary>
    public string? applicationIdentifier;

    /// <summary>Not read on the device.</summary>
    public string editorIdfa = "5C7B1F2E-9A34-4D6B-8E21-3F0A9C4D7E65";

    /// <summary>The host page of every banner campaign.</summary>
    public string bannerHtmlContainer = "https://content.vantrel.example/crosspromo/banner.html";

    public bool queryForBanners = true;
    public bool queryForEmbeddedSquare = true;

    public override string Key => ConfigKey;
}
