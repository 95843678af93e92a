namespace Vantrel.Norva.Mediation;

/// <summary>What the second mediation SDK starts with: any one of the app's ad units, how much it logs, and the networks it mediates.</summary>
public sealed record MoPubSdkConfiguration(string AdUnitId, MoPubLogLevel LogLevel, IReadOnlyList<MoPubMediatedNetwork> MediatedNetworks);

/// <summary>The SDK's own log levels.</summary>
public enum MoPubLogLevel
{
    Debug = 20,
    Info = 30,
    None = 70,
}
