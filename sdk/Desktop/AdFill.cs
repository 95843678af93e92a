namespace Vantrel.Norva.Desktop;

/// <summary>Which loads of a format the desktop mediation fills.</summary>
public enum AdFill
{
    Always,
    Never,

    /// <summary>The Nth, 2Nth, 3Nth ... load of the format fills (N is its <c>fillEvery</c>); the others fail with no fill.</summary>
    EveryNth,
}
