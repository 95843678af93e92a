/*
 * Turns the three-letter country code reported by the Android device utility into a two-letter
 * one. GetDeviceLocalization asks the Java singleton on each call and looks the answer up in a
 * fixed table, so no result is cached. A missing or unknown code ends in the fallback, while a
 * Java failure reaches the caller as an exception.
 */
using Loom;
using Loom.Java;
using Vantrel.Norva;

/// <summary>The device's country as a two-letter ISO 3166-1 code, "US" for any country outside the list.</summary>
public sealed class DeviceRegionMechanism : Component
{
    public const string ObjectName = "DeviceRegionMechanism";
    /// <summary>
    /// Also the answer for a null code, so a caller cannot tell a device in the United States from
    /// an unrecognised one.
    /// </summary>
    public const string Fallback = "US";

    // Alpha-3 to alpha-2 for the countries the maker serves; SCG is the former Serbia and Montenegro.
    private static readonly Dictionary<string, string> Alpha2 = new(StringComparer.Ordinal)
    {
        ["AFG"] = "AF", ["ALB"] = "AL", ["ARE"] = "AE", ["ARG"] = "AR", ["ARM"] = "AM", ["AUS"] = "AU", ["AUT"] = "AT",
        ["AZE"] = "AZ", ["BEL"] = "BE", ["BGD"] = "BD", ["BGR"] = "BG", ["BHR"] = "BH", ["BIH"] = "BA", ["BLR"] = "BY",
        ["BLZ"] = "BZ", ["BOL"] = "BO", ["BRA"] = "BR", ["BRN"] = "BN", ["CAN"] = "CA", ["CHE"] = "CH", ["CHL"] = "CL",
        ["CHN"] = "CN", ["COL"] = "CO", ["CRI"] = "CR", ["CZE"] = "CZ", ["DEU"] = "DE", ["DNK"] = "DK", ["DOM"] = "DO",
        ["DZA"] = "DZ", ["ECU"] = "EC", ["EGY"] = "EG", ["ESP"] = "ES", ["EST"] = "EE", ["ETH"] = "ET", ["FIN"] = "FI",
        ["FRA"] = "FR", ["FRO"] = "FO", ["GBR"] = "GB", ["GEO"] = "GE", ["GRC"] = "GR", ["GRL"] = "GL", ["GTM"] = "GT",
        ["HKG"] = "HK", ["HND"] = "HN", ["HRV"] = "HR", ["HUN"] = "HU", ["IDN"] = "ID", ["IND"] = "IN", ["IRL"] = "IE",
        ["IRN"] = "IR", ["IRQ"] = "IQ", ["ISL"] = "IS", ["ISR"] = "IL", ["ITA"] = "IT", ["JAM"] = "JM", ["JOR"] = "JO",
        ["JPN"] = "JP", ["KAZ"] = "KZ", ["KEN"] = "KE", ["KGZ"] = "KG", ["KHM"] = "KH", ["KOR"] = "KR", ["KWT"] = "KW",
        ["LAO"] = "LA", ["LBN"] = "LB", ["LBY"] = "LY", ["LIE"] = "LI", ["LKA"] = "LK", ["LTU"] = "LT", ["LUX"] = "LU",
        ["LVA"] = "LV", ["MAC"] = "MO", ["MAR"] = "MA", ["MCO"] = "MC", ["MDV"] = "MV", ["MEX"] = "MX", ["MKD"] = "MK",
        ["MLT"] = "MT", ["MNE"] = "ME", ["MNG"] = "MN", ["MYS"] = "MY", ["NGA"] = "NG", ["NIC"] = "NI", ["NLD"] = "NL",
        ["NOR"] = "NO", ["NPL"] = "NP", ["NZL"] = "NZ", ["OMN"] = "OM", ["PAK"] = "PK", ["PAN"] = "PA", ["PER"] = "PE",
        ["PHL"] = "PH", ["POL"] = "PL", ["PRI"] = "PR", ["PRT"] = "PT", ["PRY"] = "PY", ["QAT"] = "QA", ["ROU"] = "RO",
        ["RUS"] = "RU", ["RWA"] = "RW", ["SAU"] = "SA", ["SCG"] = "CS", ["SEN"] = "SN", ["SGP"] = "SG", ["SLV"] = "SV",
        ["SRB"] = "RS", ["SVK"] = "SK", ["SVN"] = "SI", ["SWE"] = "SE", ["SYR"] = "SY", ["TJK"] = "TJ", ["THA"] = "TH",
        ["TKM"] = "TM", ["TTO"] = "TT", ["TUN"] = "TN", ["TUR"] = "TR", ["TWN"] = "TW", ["UKR"] = "UA", ["URY"] = "UY",
        ["USA"] = "US", ["UZB"] = "UZ", ["VEN"] = "VE", ["VNM"] = "VN", ["YEM"] = "YE", ["ZAF"] = "ZA", ["ZWE"] = "ZW",
    };

    /// <summary>
    /// A key written twice in the initializer above overwrites the earlier entry instead of
    /// throwing, so a lost entry shows only in this number.
    /// </summary>
    internal static int KnownCountryCount => Alpha2.Count;

    /// <exception cref="JavaException">The device-utility class is missing or its call fails.</exception>
    public string GetDeviceLocalization()
    {
        using var utility = new JavaClass(AndroidUtils.DeviceUtilityClass);
        using var singleton = utility.GetStatic<JavaObject>("instance");
        var code = singleton.Call<string>("getISOCountry");
        // The table has upper-case keys and compares ordinally, so the code is upper-cased first,
        // by rules that ignore the device's language. For example "deu" becomes "DEU" and gives
        // "DE", while a two-letter "DE" is not a key and gives "US".
        return code is not null && Alpha2.TryGetValue(code.ToUpperInvariant(), out var alpha2) ? alpha2 : Fallback;
    }
}
