using Loom;

/// <summary>Asks the store for a review on phones; the desktop has no store, so it asks nothing.</summary>
public static class IOSReviewController
{
    public static void RequestReview() => EngineLog.Info("IOSReviewController: no store on this platform; no review is requested.");
}
