namespace Vantrel.Norva.Desktop;

/// <summary>One impression the desktop mediation counted, whichever face reported it (or could not: the store plug-in has no impression message).</summary>
public sealed record HouseAdImpression(string Face, MediationFormat Format, string Network, string AdUnit, string InstanceName,
    double? Revenue, string Placement);
