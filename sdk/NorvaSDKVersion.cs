namespace Vantrel.Norva;

/// <summary>The ad layer's version, as it reports itself to the mediation.</summary>
public static class NorvaSDKVersion
{
    public const string Version = "1.21.2";
}
