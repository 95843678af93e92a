namespace Vantrel.Norva.Mediation;

/// <summary>
/// One impression as the second mediation SDK reports it: the network that served it, the ad unit's format and name,
/// the currency and the publisher's revenue when known, and the whole report as a dictionary.
/// </summary>
public sealed record MoPubImpressionData(string NetworkName, string AdUnitFormat, string AdUnitName, string Currency,
    double? PublisherRevenue, Dictionary<string, object?> JsonRepresentation);
