/*
 * Cleans two cache folders with the same two-pass sweep and adds up the counts. Run gives Sweep a
 * rule for each folder: configured resources are judged by path, temporary files by last access
 * time. Sweep lists the folder once, then walks the sidecars, matching each to its data file and
 * applying the rule. A second pass deletes data files that no sidecar claimed, so it depends on
 * the first having filled the paired set. Files of running downloads are left alone in both
 * passes.
 */
using Kestrane.Utility;

namespace Kestrane.Assets;

/// <summary>
/// The start-up sweep of the asset cache: sidecars without their file and files without their sidecar go, then
/// configured resources that left the configuration and temporary files unused for longer than the retention.
/// One file that cannot be read or deleted is logged and skipped; the sweep never throws.
/// </summary>
internal static class CacheSweeper
{
    /// <summary>
    /// A data file and its sidecar count as one. Files of running downloads appear in none of the
    /// counts.
    /// </summary>
    public readonly record struct Result(int Kept, int Removed, int Skipped);

    public static Result Run(IReadOnlySet<string> definedResources, TimeSpan retention, DateTime nowUtc)
    {
        // The set must hold paths in the form Sweep builds: relative to the cache root, with
        // forward slashes and matching case.
        var resources = Sweep(Cache.ResourcesRelativePath, (path, _) => definedResources.Contains(path)
            ? null
            : "Removed undefined assets resource from the cache: {0}", removeEmptyFolders: true);
        // The comparison is strict: with a retention of 7 days, a file last read exactly 7 days
        // ago stays.
        var temporary = Sweep(Cache.TemporaryFilesRelativePath, (path, full) => nowUtc - File.GetLastAccessTimeUtc(full) > retention
            ? "Removed unused assets temporary file from the cache: {0}"
            : null, removeEmptyFolders: false);
        return new Result(resources.Kept + temporary.Kept, resources.Removed + temporary.Removed, resources.Skipped + temporary.Skipped);
    }

    /// <param name="removalReason">For a file with its sidecar: the log format of its removal, or null to keep it.</param>
    private static Result Sweep(string folder, Func<string, string, string?> removalReason, bool removeEmptyFolders)
    {
        int kept = 0, removed = 0, skipped = 0;
        var rootFull = FileUtility.GetGlobalPathToFile(string.Empty, Cache.CacheTargetDirectory);
        var folderFull = FileUtility.GetGlobalPathToFile(folder, Cache.CacheTargetDirectory);
        if (rootFull is null || folderFull is null || !Directory.Exists(folderFull))
        {
            // A folder that does not exist yet is not an error; all counts are zero.
            return default;
        }

        List<string> files;
        try
        {
            // ToList makes the lazy listing run inside the try, where its errors are caught, and
            // gives a snapshot that later deletions cannot disturb.
            files = Directory.EnumerateFiles(folderFull, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(rootFull, f).Replace('\\', '/'))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("The asset cache folder '{0}' could not be listed: {1}", folder, e.Message);
            // A folder that cannot be listed counts as one skipped item.
            return new Result(0, 0, 1);
        }

        var dataFiles = new HashSet<string>(files.Where(f => !f.EndsWith(Cache.MetaExtension, StringComparison.Ordinal)), StringComparer.Ordinal);
        var paired = new HashSet<string>(StringComparer.Ordinal);
        foreach (var metaPath in files.Where(f => f.EndsWith(Cache.MetaExtension, StringComparison.Ordinal)))
        {
            var basePath = metaPath[..^Cache.MetaExtension.Length];
            if (IsBeingWritten(basePath))
            {
                // Marks everything that starts with this path as paired, so that the second pass
                // does not take the download's files for orphans.
                paired.UnionWith(dataFiles.Where(f => f.StartsWith(basePath, StringComparison.Ordinal)));
                continue;
            }

            try
            {
                var meta = Cache.LoadFileMeta(metaPath, Cache.CacheTargetDirectory);
                // The sidecar's name lacks the data file's extension, which is stored inside it:
                // base "a/logo" with ".png" gives "a/logo.png".
                var dataPath = basePath + (meta?.fileExtension ?? string.Empty);
                if (meta is null || !dataFiles.Contains(dataPath))
                {
                    // Reached when the sidecar yields no data or names a file not in the listing.
                    // A data file under another extension stays unpaired for the second pass.
                    FileUtility.DeleteFile(metaPath, Cache.CacheTargetDirectory);
                    Log.InfoFormat("Removed a sidecar without its file from the cache: {0}", metaPath);
                    removed++;
                    continue;
                }

                // Recorded before the rule is applied: dataFiles is a snapshot, so a file removed
                // here would otherwise be deleted and counted again below.
                paired.Add(dataPath);
                var full = Path.Combine(rootFull, dataPath);
                if (removalReason(dataPath, full) is { } reason)
                {
                    Log.InfoFormat(reason, dataPath);
                    Cache.DeleteFile(dataPath, removeEmptyFolders);
                    removed++;
                }
                else
                {
                    kept++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarningFormat("Skipped '{0}' in the asset cache sweep: {1}", metaPath, e.Message);
                skipped++;
            }
        }

        // What is left has no sidecar claiming it. The download check is repeated because a
        // download may have started since the first pass.
        foreach (var dataPath in dataFiles)
        {
            if (paired.Contains(dataPath) || IsBeingWritten(dataPath))
            {
                continue;
            }

            try
            {
                FileUtility.DeleteFile(dataPath, Cache.CacheTargetDirectory);
                Log.InfoFormat("Removed a file without its sidecar from the cache: {0}", dataPath);
                if (removeEmptyFolders)
                {
                    Cache.RemoveEmptyParentDirectories(dataPath, Cache.CacheTargetDirectory);
                }

                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarningFormat("Skipped '{0}' in the asset cache sweep: {1}", dataPath, e.Message);
                skipped++;
            }
        }

        return new Result(kept, removed, skipped);
    }

    // A running download's staging file and its file between the move and the sidecar are no orphans.
    private static bool IsBeingWritten(string path)
    {
        foreach (var active in AssetFileDownloadRequest.ActiveDownloads.Keys)
        {
            // A prefix match, so that a name made by adding to the active path is covered too:
            // active "a/logo" protects "a/logo.png".
            if (path.StartsWith(active, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
