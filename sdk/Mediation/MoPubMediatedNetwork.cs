namespace Vantrel.Norva.Mediation;

/// <summary>One ad network the second mediation SDK mediates: its adapter configuration class and its settings.</summary>
public sealed record MoPubMediatedNetwork(string AdapterConfigurationClassName, IReadOnlyDictionary<string, string> NetworkConfiguration);
