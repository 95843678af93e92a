namespace Vantrel.Norva.Desktop;

/// <summary>
/// A call an SDK face of the desktop mediation received, for tests to read: the face ("IronSource", "MoPub",
/// "HuaweiAds"), the call's name and what it was given, with identifiers and keys left out.
/// </summary>
public sealed record MediationCall(string Face, string Name, string Detail = "");
