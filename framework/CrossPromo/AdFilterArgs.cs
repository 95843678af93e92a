namespace Kestrane.CrossPromo;

/// <summary>The question put to the ad filter about one campaign. Every text may be empty.</summary>
public struct AdFilterArgs
{
    public string bundleId;
    public string numericId;
    public string advertisingIdentifier;
    public string idfv;
    public string name;
}
