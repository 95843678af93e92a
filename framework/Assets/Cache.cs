using Kestrane.Serialization.Json;
using Kestrane.Utility;
using Kestrane.Web;

namespace Kestrane.Assets;

/// <summary>
/// The on-disk asset cache. A file counts as cached only with its sidecar ("name.meta"; a file that gained an extension
/// after its download keeps the sidecar of the name it had before). The sidecar is written after its file and removed
/// before it, so a cut-off write leaves at worst a file without sidecar, which the start-up sweep removes.
/// </summary>
public static class Cache
{
    public const TargetDirectory CacheTargetDirectory = TargetDirectory.PersistentDataPath;
    public const string ResourcesRelativePath = "AssetBundles";
    public const string TemporaryFilesRelativePath = "Temp";
    public const string MetaExtension = ".meta";

    public static bool ContainsFile(string relativePath) => ContainsFile(relativePath, CacheTargetDirectory);

    public static bool ContainsFile(string relativePath, TargetDirectory root) =>
        FileUtility.FileExists(relativePath, root) && FindMetaPath(relativePath, root) is not null;

    /// <summary>The recorded version; a file that is not cached is a usage error naming the path (0 when the throw point only logs).</summary>
    public static uint GetFileVersion(string relativePath) => GetFileVersion(relativePath, CacheTargetDirectory);

    public static uint GetFileVersion(string relativePath, TargetDirectory root)
    {
        var meta = FileUtility.FileExists(relativePath, root) && FindMetaPath(relativePath, root) is { } metaPath ? LoadFileMeta(metaPath, root) : null;
        if (meta is null)
        {
            Exceptions.Throw(new FileNotFoundException($"File '{relativePath}' could not be found in cache.", relativePath));
            return 0;
        }

        return meta.fileVersion;
    }

    public static bool IsCachedVersionUpToDate(string relativePath, uint requiredVersion)
    {
        if (!FileUtility.FileExists(relativePath, CacheTargetDirectory) || FindMetaPath(relativePath, CacheTargetDirectory) is not { } metaPath ||
            LoadFileMeta(metaPath, CacheTargetDirectory) is not { } meta)
        {
            return false;
        }

        if (meta.fileVersion > requiredVersion)
        {
            Log.WarningFormat("Cached resource '{0}' version is higher than required. It can cause unexpected error in future updates.", relativePath);
        }

        return meta.fileVersion >= requiredVersion;
    }

    /// <summary>The cached temporary file of a URL, or null; up to date when its recorded version is at least <paramref name="version"/>.</summary>
    public static string? GetCachedFilePathForUrl(string remoteUrl, uint version, out bool isUpToDate)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(remoteUrl, out var meta);
        if (meta is null || !FileUtility.FileExists(path, CacheTargetDirectory))
        {
            isUpToDate = false;
            return null;
        }

        if (meta.fileVersion > version)
        {
            Log.WarningFormat("Cached resource for URL '{0}' version is higher than required. It can cause unexpected error in future updates.", WebAddress.ForLog(remoteUrl));
        }

        isUpToDate = meta.fileVersion >= version;
        return path;
    }

    /// <summary>Writes the sidecar of an existing file; a missing file is a usage error.</summary>
    public static void CreateFileMeta(string relativePath, uint version, string? mimeType, string fileExtension)
    {
        if (!FileUtility.FileExists(relativePath, CacheTargetDirectory))
        {
            Exceptions.Throw(new InvalidOperationException($"Meta file cannot be created for non existing file: \"{relativePath}\""));
            return;
        }

        SaveFileMeta(new AssetMetadata(version, mimeType, fileExtension), relativePath + MetaExtension, CacheTargetDirectory);
    }

    /// <summary>Writes a sidecar beside its final name first and then moves it into place; false (with a log line) when it could not be written.</summary>
    public static bool SaveFileMeta(AssetMetadata assetMetadata, string fileMetaPath, TargetDirectory targetDirectory)
    {
        var full = FileUtility.GetGlobalPathToFile(fileMetaPath, targetDirectory);
        if (full is null || targetDirectory == TargetDirectory.StreamingAssets)
        {
            return false;
        }

        var partial = full + ".partial";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(partial, Json.SerializeToString(assetMetadata));
            File.Move(partial, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            Log.ErrorFormat("The sidecar '{0}' could not be written: {1}", fileMetaPath, e.Message);
            return false;
        }
    }

    /// <summary>The sidecar record, or null when it is missing, empty or not valid JSON (the last with a warning).</summary>
    public static AssetMetadata? LoadFileMeta(string fileMetaPath, TargetDirectory targetDirectory)
    {
        string? text;
        try
        {
            text = FileUtility.ReadTextFile(fileMetaPath, targetDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("The sidecar '{0}' could not be read: {1}", fileMetaPath, e.Message);
            return null;
        }

        return string.IsNullOrWhiteSpace(text) ? null : ParseMeta(text, fileMetaPath);
    }

    public static void MoveFile(string oldRelativePath, string newRelativePath) => MoveFile(oldRelativePath, newRelativePath, CacheTargetDirectory);

    public static void MoveFile(string oldRelativePath, string newRelativePath, TargetDirectory root)
    {
        if (!FileUtility.FileExists(oldRelativePath, root) || FindMetaPath(oldRelativePath, root) is not { } metaPath)
        {
            return;
        }

        FileUtility.MoveFile(oldRelativePath, newRelativePath, root);
        FileUtility.MoveFile(metaPath, newRelativePath + MetaExtension, root);
    }

    /// <summary>Deletes a file and its own sidecar (first), and with <paramref name="deleteEmptyParentDirectories"/> the folders that emptied.</summary>
    public static void DeleteFile(string relativePath, bool deleteEmptyParentDirectories)
    {
        if (FindMetaPath(relativePath, CacheTargetDirectory) is { } metaPath)
        {
            FileUtility.DeleteFile(metaPath, CacheTargetDirectory);
        }

        FileUtility.DeleteFile(relativePath, CacheTargetDirectory);
        if (deleteEmptyParentDirectories)
        {
            RemoveEmptyParentDirectories(relativePath, CacheTargetDirectory);
        }
    }

    /// <summary>Walks up from the path to the root, deleting every folder that has no entries left; the root itself stays.</summary>
    public static void RemoveEmptyParentDirectories(string relativePath, TargetDirectory root)
    {
        var path = relativePath.Replace('\\', '/');
        while (true)
        {
            var slash = path.LastIndexOf('/');
            if (slash <= 0)
            {
                return;
            }

            path = path[..slash];
            var full = FileUtility.GetGlobalPathToFile(path, root);
            try
            {
                if (full is not null && Directory.Exists(full) && !Directory.EnumerateFileSystemEntries(full).Any())
                {
                    Directory.Delete(full);
                }
            }
            catch (Exception e) when (e is UnauthorizedAccessException or DirectoryNotFoundException)
            {
                return;
            }
            catch (IOException)
            {
                // Something appeared in it meanwhile: it stays, the walk goes on.
            }
        }
    }

    /// <summary>Every cached file under a folder (paths relative to the persistent data folder, extension included).</summary>
    public static List<string> GetFilesInDirectory(string relativePathToSearch)
    {
        var result = new List<string>();
        var full = FileUtility.GetGlobalPathToFile(relativePathToSearch, CacheTargetDirectory);
        if (full is null || !Directory.Exists(full))
        {
            return result;
        }

        var root = FileUtility.GetGlobalPathToFile(string.Empty, CacheTargetDirectory)!;
        if (IsLink(full))
        {
            return result;
        }

        foreach (var metaFile in Directory.EnumerateFiles(full, "*" + MetaExtension, WithoutLinks))
        {
            if (!metaFile.EndsWith(MetaExtension, StringComparison.Ordinal))
            {
                continue;
            }

            var relative = Path.GetRelativePath(root, metaFile).Replace('\\', '/');
            if (LoadFileMeta(relative, CacheTargetDirectory) is { } meta)
            {
                result.Add(relative[..^MetaExtension.Length] + meta.fileExtension);
            }
        }

        return result;
    }

    public static DateTime GetLastAccessTimeToFile(string relativePath) => GetLastAccessTimeToFile(relativePath, CacheTargetDirectory);

    public static DateTime GetLastAccessTimeToFile(string relativePath, TargetDirectory root) =>
        File.GetLastAccessTimeUtc(FileUtility.GetGlobalPathToFile(relativePath, root) ?? string.Empty);

    /// <summary>Records a use of a cached file: file systems mounted without access times never update them on a read.</summary>
    public static void MarkAccessed(string relativePath, DateTime utcNow)
    {
        try
        {
            if (FileUtility.GetGlobalPathToFile(relativePath, CacheTargetDirectory) is { } full && File.Exists(full))
            {
                File.SetLastAccessTimeUtc(full, utcNow);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The sidecar of a cached file: "path.meta", or, for a file that gained its extension after the download, the
    /// sidecar of the name without it, but only when that sidecar records this very extension (never another file's).
    /// </summary>
    internal static string? FindMetaPath(string relativePath, TargetDirectory root)
    {
        if (FileUtility.FileExists(relativePath + MetaExtension, root))
        {
            return relativePath + MetaExtension;
        }

        var slash = relativePath.LastIndexOfAny(['/', '\\']);
        var dot = relativePath.LastIndexOf('.');
        if (dot <= slash + 1)
        {
            return null;
        }

        var metaPath = relativePath[..dot] + MetaExtension;
        return FileUtility.FileExists(metaPath, root) && LoadFileMeta(metaPath, root) is { } meta &&
               string.Equals(meta.fileExtension, relativePath[dot..], StringComparison.Ordinal)
            ? metaPath
            : null;
    }

    /// <summary>
    /// Every file of a folder and its sub-folders, links left out: a link to a folder is never entered and a link to a
    /// file is never listed, so whatever lists the cache this way cannot reach anything outside it.
    /// </summary>
    internal static readonly EnumerationOptions WithoutLinks = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = false,
        MatchType = MatchType.Win32,
    };

    internal static bool IsLink(string fullPath)
    {
        try
        {
            return new DirectoryInfo(fullPath).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot even be looked at is treated as foreign.
            return true;
        }
    }

    internal static AssetMetadata? ParseMeta(string text, string fileMetaPath)
    {
        try
        {
            var meta = Json.DeserializeFromString<AssetMetadata>(text);
            if (meta is not null && !IsSafeExtension(meta.fileExtension ??= string.Empty))
            {
                Log.WarningFormat("The sidecar '{0}' records the unusable extension '{1}'; the file counts as not cached.", fileMetaPath, meta.fileExtension);
                return null;
            }

            return meta;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.WarningFormat("The sidecar '{0}' is not valid JSON ({1}); the file counts as not cached.", fileMetaPath, e.Message);
            return null;
        }
    }

    // An extension read back from disk becomes part of a path: it must not lead anywhere else.
    private static bool IsSafeExtension(string extension) =>
        extension.Length == 0 || (extension[0] == '.' && extension.Length <= 16 && AssetsUtility.IsSafeIdentifier(extension[1..]) && !extension[1..].Contains('.'));

    internal static void TryDelete(string fullPath)
    {
        try
        {
            File.Delete(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
