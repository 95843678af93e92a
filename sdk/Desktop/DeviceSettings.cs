using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>What the device-utility library and the application answer: this desktop is not a Huawei-only device.</summary>
public sealed class DeviceSettings
{
    /// <summary>The package identifier; one ending ".huawei" makes the build a Huawei AppGallery build.</summary>
    public string ApplicationIdentifier { get; set; } = EngineApp.DefaultIdentifier;
    public bool HmsOnly { get; set; }
    public string IsoCountry { get; set; } = "USA";
    public Dictionary<string, string> SystemProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Packages that have a launch intent: the games the package manager says are installed.</summary>
    public List<string> InstalledPackages { get; set; } = [];

    /// <summary>The package manager's launch-intent look-ups fail.</summary>
    public bool PackageQueriesFail { get; set; }

    /// <summary>What the advertising-identifier request answers; the desktop has none of its own.</summary>
    public string AdvertisingIdentifier { get; set; } = string.Empty;

    public AdvertisingIdentifierFailure AdvertisingIdentifierFailure { get; set; }

    /// <summary>The web host whose app pages a "market://details" link opens in the browser.</summary>
    public string StoreWebHost { get; set; } = UrlOpener.DefaultStoreWebHost;
}
