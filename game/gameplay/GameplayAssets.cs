using Loom;

namespace GamePlay;

/// <summary>Rounding and configuration-asset helpers shared by the gameplay.</summary>
public static class GameplayMath
{
    /// <summary>Nearest integer, halves to the even neighbour; a value that is not finite gives 0, one beyond int saturates.</summary>
    public static int RoundToInt(float value)
    {
        if (!float.IsFinite(value))
        {
            return 0;
        }

        var rounded = MathF.Round(value, MidpointRounding.ToEven);
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }
}

internal static class GameplayAssets
{
    /// <summary>The asset's own name: the last segment of its resource path, part of its stored keys.</summary>
    public static string AssetName(this DataAsset asset) => Path.GetFileName(asset.ResourcePath);

    /// <summary>The file an asset came from, for log lines.</summary>
    public static string FileName(this DataAsset asset) => FileName(asset.ResourcePath);

    public static string FileName(string resourcePath) => resourcePath + Resources.AssetExtension;

    /// <summary>
    /// The configuration asset at <paramref name="path"/>, or an empty one when it is missing or unreadable, so that its
    /// callers keep working; a missing file gets one error line here, an unreadable one was reported by the loader.
    /// </summary>
    public static T LoadOrEmpty<T>(string path) where T : DataAsset, new()
    {
        var asset = Resources.Load<T>(path);
        if (asset is not null)
        {
            return asset;
        }

        if (!File.Exists(Resources.FullPath(FileName(path))))
        {
            EngineLog.Error($"{FileName(path)}: the configuration asset is missing; {typeof(T).Name} starts empty.");
        }

        return new T();
    }

    public static string TemplateFileName(string path) => path + Resources.TemplateExtension;

    public static bool TemplateExists(string path) =>
        Resources.IsSafePath(path) && File.Exists(Resources.FullPath(path + Resources.TemplateExtension));
}

/// <summary>Forgets the economy's and progression's process-wide state, so that each test starts from its own content.</summary>
internal static class GameplayState
{
    internal static void ResetForTests()
    {
        Economy.Currency.ResetForTests();
        Economy.UpgradablesConfig.ResetForTests();
        Economy.ShopItems.ResetForTests();
        Worlds.WorldsConfigs.ResetForTests();
        GameplayHooks.ResetForTests();
        GamePlay.GameUI.CurrencyAnimation.ResetForTests();
        GameCore.UI.LoadingPage.ResetStaticsForTests();
        GameCore.UI.WaitingScreen.ResetStaticsForTests();
        GameCore.GameCoreConfig.DebugConfig.ResetForTests();
        Resources.ClearCache();
    }
}
