using Loom;

namespace GamePlay;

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
