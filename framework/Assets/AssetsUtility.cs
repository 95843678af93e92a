using System.Text;
using Kestrane.Utility;

namespace Kestrane.Assets;

/// <summary>Paths of the asset cache: configured resources under "AssetBundles", files of a URL under "Temp".</summary>
public static class AssetsUtility
{
    /// <summary>Longest name a URL's file may keep in the cache (the hash that follows keeps names apart).</summary>
    public const int MaxNameLength = 64;

    /// <summary>Longest identifier or path segment accepted from the configuration.</summary>
    public const int MaxConfiguredNameLength = 128;

    public static string CombineUri(string baseUri, string relativeUri)
    {
        if (string.IsNullOrEmpty(baseUri))
        {
            Exceptions.Throw(new ArgumentException("Server url cannot be empty."));
            return string.Empty;
        }

        return baseUri.TrimEnd('/') + "/" + (relativeUri ?? string.Empty).TrimStart('/');
    }

    public static string GetFilePathInCache(string relativePath) =>
        Cache.ResourcesRelativePath + "/" + (relativePath ?? string.Empty).TrimStart('/', '\\');

    public static string GetVariantCachePath(AssetsResource resource, AssetsResourceVariant variant) =>
        GetFilePathInCache(string.IsNullOrEmpty(variant.identifier) ? resource.identifier : resource.identifier + "/" + variant.identifier);

    /// <summary>The older place of a variant: its server path under "AssetBundles".</summary>
    public static string GetLegacyVariantCachePath(AssetsResourceVariant variant) => GetFilePathInCache(variant.serverRelativePath);

    /// <summary>The path of a URL's temporary file (with the extension its sidecar records) and the sidecar, when there is one.</summary>
    public static string GetTemporaryCachePathForUrl(string url, out AssetMetadata? metadata)
    {
        var basePath = GetTemporaryBasePathForUrl(url);
        metadata = Cache.LoadFileMeta(basePath + Cache.MetaExtension, Cache.CacheTargetDirectory);
        return metadata is null ? basePath : basePath + metadata.fileExtension;
    }

    /// <summary>"Temp/" + the URL's file name (without extension, only safe characters, capped) + "_" + its hash.</summary>
    public static string GetTemporaryBasePathForUrl(string url)
    {
        url ??= string.Empty;
        var segment = url[(url.LastIndexOf('/') + 1)..];
        var dot = segment.LastIndexOf('.');
        var name = SafeFileName(dot >= 0 ? segment[..dot] : segment);
        return Cache.TemporaryFilesRelativePath + "/" + name + "_" + HashText(LegacyStringHash(url));
    }

    /// <summary>
    /// The 32-bit string hash the cache's names have always used, independent of the runtime's randomised one: two
    /// running djb2-style sums over alternate UTF-16 units, stopping at a zero unit, wrapping at 32 bits.
    /// </summary>
    public static int LegacyStringHash(string text)
    {
        unchecked
        {
            var h1 = 5381;
            var h2 = 5381;
            for (var i = 0; i < text.Length; i += 2)
            {
                var first = text[i];
                if (first == 0)
                {
                    break;
                }

                h1 = ((h1 << 5) + h1) ^ first;
                if (i + 1 >= text.Length || text[i + 1] == 0)
                {
                    break;
                }

                h2 = ((h2 << 5) + h2) ^ text[i + 1];
            }

            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>The magnitude of a hash in decimal; the smallest 32-bit value has one too (2147483648).</summary>
    public static string HashText(int hash) => (hash < 0 ? (uint)-(long)hash : (uint)hash).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Keeps only [A-Za-z0-9._-] and at most <see cref="MaxNameLength"/> characters.</summary>
    public static string SafeFileName(string name)
    {
        var builder = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var c in name)
        {
            if (builder.Length == MaxNameLength)
            {
                break;
            }

            if (IsSafeChar(c))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    /// <summary>A configured identifier that can name a file: safe characters only, not "." or "..", not too long.</summary>
    public static bool IsSafeIdentifier(string? identifier) =>
        !string.IsNullOrEmpty(identifier) && identifier.Length <= MaxConfiguredNameLength && identifier != "." && identifier != ".." && identifier.All(IsSafeChar);

    /// <summary>A configured relative path ("/"-separated; leading separators are allowed) whose every segment is a safe identifier.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        var trimmed = path.TrimStart('/', '\\');
        return trimmed.Length > 0 && trimmed.Split('/').All(IsSafeIdentifier);
    }

    /// <summary>Whether a cache-relative path resolves inside the persistent data folder's cache folders.</summary>
    public static bool StaysInCache(string relativePath)
    {
        var root = FileUtility.GetGlobalPathToFile(string.Empty, Cache.CacheTargetDirectory);
        var full = FileUtility.GetGlobalPathToFile(relativePath, Cache.CacheTargetDirectory);
        if (root is null || full is null)
        {
            return false;
        }

        var resolved = Path.GetFullPath(full);
        var rootFull = Path.GetFullPath(root);
        return IsUnder(resolved, Path.Combine(rootFull, Cache.ResourcesRelativePath)) || IsUnder(resolved, Path.Combine(rootFull, Cache.TemporaryFilesRelativePath));
    }

    /// <summary>The extension a content type gives a downloaded file: exact, case-sensitive matches only.</summary>
    public static string GetExtensionForContentType(string? contentType) => contentType switch
    {
        "video/mp4" => ".mp4",
        "text/html" => ".html",
        "image/png" => ".png",
        "image/gif" => ".gif",
        "image/jpg" => ".jpg",
        "image/jpeg" => ".jpg",
        _ => string.Empty,
    };

    private static bool IsUnder(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool IsSafeChar(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '_' or '-';
}
