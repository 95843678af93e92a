/*
 * Gives AdUnitController the square unit's content requirements and builds an EmbeddedSquare for
 * each campaign it hands out.
 */
namespace Kestrane.CrossPromo;

/// <summary>The square video unit: campaigns need their video only; its ads are not recorded.</summary>
public class EmbeddedSquareController : AdUnitController
{
    public EmbeddedSquareController(CrossPromoService service) : base(service)
    {
    }

    protected override bool RequireHostContent => false;

    protected override bool RequireAssetContent => true;

    protected override bool StoresHostPage => false;

    protected override string FinishedLogLine => "[CP] Finished setting waterfalls data for Embedded Square";

    public override void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries)
    {
        // Reading Count first means a null list throws here, before the base class sees it.
        Log.InfoFormat("[CP] Received waterfalls for Embedded Square. Entries: {0}", entries.Count);
        base.SetWaterfallsData(entries);
    }

    /// <summary>
    /// While AutoDisplayNextCreation is true the player does not loop; LoopCreationInManualMode
    /// only takes effect once the holder turns that off.
    /// </summary>
    protected override IAd CreateAd(WaterfallElement element, DisplayedAdInfo info) =>
        new EmbeddedSquare(element.localContentAssetUrl, true, info)
        {
            AutoExecuteImpression = true,
            AutoDisplayNextCreation = true,
            LoopCreationInManualMode = true,
        };
}
