namespace Vantrel.Norva.Mediation;

/// <summary>
/// One paid impression as the default mediation SDK reports it: the ad unit (the format), the network that served
/// it, the network's instance, the revenue in US dollars when the network tells it, and every key of the record.
/// </summary>
public sealed record IronSourceImpressionData(string AdUnit, string AdNetwork, string InstanceName, double? Revenue,
    Dictionary<string, object?> AllData);
