/*
 * Answers the Java bridge's questions about the device from the given settings. Reading the field
 * "instance" gives one object, made with the class, whose Call picks a setting by method name.
 */
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>The outside device-utility library: its static singleton "instance" answers from the device settings.</summary>
internal sealed class DesktopDeviceUtility(DeviceSettings settings) : JavaClassPlugin(AndroidUtils.DeviceUtilityClass)
{
    private readonly Singleton _instance = new(settings);

    public override object? Get(string field) => field == "instance" ? _instance : base.Get(field);

    private sealed class Singleton(DeviceSettings settings) : JavaInstance(AndroidUtils.DeviceUtilityClass)
    {
        /// <summary>
        /// A null property name is looked up as an empty one, and a name the settings lack gives an
        /// empty string, not null.
        /// </summary>
        public override object? Call(string method, object?[] args) => method switch
        {
            "IsHmsOnly" => settings.HmsOnly,
            "GetAndroidSystemProperty" => settings.SystemProperties.GetValueOrDefault(Arg<string>(args, 0) ?? string.Empty, string.Empty),
            "getISOCountry" => settings.IsoCountry,
            _ => base.Call(method, args),
        };
    }
}
