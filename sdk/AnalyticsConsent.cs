namespace Vantrel.Norva;

/// <summary>
/// The player's analytics consent as the ad layer sees it. The privacy layer points <see cref="Source"/> at its own
/// status; until then consent counts as not granted, so nothing leaves the device.
/// </summary>
public static class AnalyticsConsent
{
    private static readonly Func<bool> NotGranted = static () => false;

    public static Func<bool> Source { get; set; } = NotGranted;

    public static bool IsGranted => Source();

    internal static void ResetState() => Source = NotGranted;
}
