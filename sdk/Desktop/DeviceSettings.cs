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
    public List<string> InstalledPackages { get; set; } = [];
}
