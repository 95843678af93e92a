namespace Kestrane.CrossPromo;

public partial class CrossPromoService
{
    /// <summary>
    /// Moves the placement's queue on, then offers the impression to the impression targets by priority until one
    /// handles it. Returns at once; the outcome is the targets' effects and the log lines.
    /// </summary>
    public void ExecuteImpression(AdUnit unit, DisplayedAdInfo info) => _ = ExecuteImpressionAsync(unit, info);

    /// <summary>Offers the click to the click targets by priority until one handles it. Returns at once.</summary>
    public void ExecuteClick(AdUnit unit, DisplayedAdInfo info) => _ = ExecuteClickAsync(unit, info);

    /// <summary>The impression dispatch itself; the task ends when the walk over the targets has ended.</summary>
    internal Task ExecuteImpressionAsync(AdUnit unit, DisplayedAdInfo info) =>
        Dispatch(impressionTargets, t => t.ExecuteImpression(unit, info), () => GetAdUnitController(unit).AdvanceQueue(info.placementIdentifier),
            "[cp] Error when processing impression.\n{0}", "[cp] Could not find suitable target for impression!", "[cp] Unexpected error while processing impression.\n {0}.");

    /// <summary>The click dispatch itself; the task ends when the walk over the targets has ended.</summary>
    internal Task ExecuteClickAsync(AdUnit unit, DisplayedAdInfo info) =>
        Dispatch(clickTargets, t => t.ExecuteClick(unit, info), null,
            "[cp] Error when processing click.\n{0}", "[cp] Could not find suitable target for invoking click!", "[cp] Unexpected error while processing click.\n {0}.");

    // The walk over the targets by priority: a true answer ends it, a failing target is logged and passed over.
    // Each answer is awaited back on the main thread, where the next target runs.
    private static async Task Dispatch<T>(List<T> targets, Func<T, Task<bool>> execute, Action? first, string targetFailed, string noTarget, string unexpected)
    {
        try
        {
            first?.Invoke();
            // A copy: a stop during an awaited target clears the list.
            foreach (var target in targets.ToArray())
            {
                try
                {
                    if (await execute(target).OnMainThread())
                    {
                        return;
                    }
                }
                catch (Exception e)
                {
                    Log.WarningFormat(targetFailed, e);
                }
            }

            Log.Warning(noTarget);
        }
        catch (Exception e)
        {
            Log.ErrorFormat(unexpected, e);
        }
    }
}
