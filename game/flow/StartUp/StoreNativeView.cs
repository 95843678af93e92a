using Loom;

/// <summary>Opens the game's store page on phones; the desktop has no store, so it opens nothing.</summary>
public static class StoreNativeView
{
    public static void ShowAppInStore(string appId) => EngineLog.Info($"StoreNativeView: no store on this platform; \"{appId}\" is not shown.");

    public static void ShowAppInStore(string appid, bool landscape) => ShowAppInStore(appid);
}
