using Kestrane.Utility;

namespace Kestrane.Assets;

/// <summary>
/// The start-up sweep of the asset cache: sidecars without their file and files without their sidecar go, then
/// configured resources that left the configuration and temporary files unused for longer than the retention.
/// One file that cannot be read or deleted is logged and skipped; the sweep never throws.
/// </summary>
internal static class CacheSweeper
{
    public readonly record struct Result(int Kept, int Removed, int Skipped);

    public static Result Run(IReadOnlySet<string> definedResources, TimeSpan retention, DateTime nowUtc)
    {
        var resources = Sweep(Cache.ResourcesRelativePath, (path, _) => definedResources.Contains(path)
            ? null
            : "Removed undefined assets resource from the cache: {0}", removeEmptyFolders: true);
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
            return default;
        }

        // A linked folder's content lies outside the cache, whatever it looks like.
        if (Cache.IsLink(folderFull))
        {
            Log.WarningFormat("The asset cache folder '{0}' is a link; the sweep leaves it alone.", folder);
            return new Result(0, 0, 1);
        }

        List<string> files;
        try
        {
            files = Directory.EnumerateFiles(folderFull, "*", Cache.WithoutLinks)
                .Select(f => Path.GetRelativePath(rootFull, f).Replace('\\', '/'))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("The asset cache folder '{0}' could not be listed: {1}", folder, e.Message);
            return new Result(0, 0, 1);
        }

        var dataFiles = new HashSet<string>(files.Where(f => !f.EndsWith(Cache.MetaExtension, StringComparison.Ordinal)), StringComparer.Ordinal);
        var paired = new System.Collections.Concurrent.ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
        // Each file is looked at on its own, so the work spreads over the cores (small reads and deletions are slow one by one).
        ForEachOnThreads(files.Where(f => f.EndsWith(Cache.MetaExtension, StringComparison.Ordinal)).ToList(), metaPath =>
        {
            var basePath = metaPath[..^Cache.MetaExtension.Length];
            if (IsBeingWritten(basePath))
            {
                foreach (var data in dataFiles.Where(f => f.StartsWith(basePath, StringComparison.Ordinal)))
                {
                    paired.TryAdd(data, 0);
                }

                return;
            }

            try
            {
                // Read and deleted by full path: the paths came from the listing, and every extra check is a system call.
                var metaFull = Path.Combine(rootFull, metaPath);
                var text = File.ReadAllText(metaFull);
                var meta = string.IsNullOrWhiteSpace(text) ? null : Cache.ParseMeta(text, metaPath);
                var dataPath = basePath + (meta?.fileExtension ?? string.Empty);
                if (meta is null || !dataFiles.Contains(dataPath))
                {
                    File.Delete(metaFull);
                    Log.InfoFormat("Removed a sidecar without its file from the cache: {0}", metaPath);
                    Interlocked.Increment(ref removed);
                    return;
                }

                paired.TryAdd(dataPath, 0);
                var full = Path.Combine(rootFull, dataPath);
                if (removalReason(dataPath, full) is { } reason)
                {
                    Log.InfoFormat(reason, dataPath);
                    // The sidecar first: a file without one is no cached copy, a sidecar without its file would claim one.
                    File.Delete(metaFull);
                    File.Delete(full);
                    if (removeEmptyFolders)
                    {
                        Cache.RemoveEmptyParentDirectories(dataPath, Cache.CacheTargetDirectory);
                    }

                    Interlocked.Increment(ref removed);
                }
                else
                {
                    Interlocked.Increment(ref kept);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarningFormat("Skipped '{0}' in the asset cache sweep: {1}", metaPath, e.Message);
                Interlocked.Increment(ref skipped);
            }
        });

        ForEachOnThreads(dataFiles.Where(f => !paired.ContainsKey(f)).ToList(), dataPath =>
        {
            if (IsBeingWritten(dataPath))
            {
                return;
            }

            try
            {
                File.Delete(Path.Combine(rootFull, dataPath));
                Log.InfoFormat("Removed a file without its sidecar from the cache: {0}", dataPath);
                if (removeEmptyFolders)
                {
                    Cache.RemoveEmptyParentDirectories(dataPath, Cache.CacheTargetDirectory);
                }

                Interlocked.Increment(ref removed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarningFormat("Skipped '{0}' in the asset cache sweep: {1}", dataPath, e.Message);
                Interlocked.Increment(ref skipped);
            }
        });

        return new Result(kept, removed, skipped);
    }

    /// <summary>
    /// Runs the action for every item on threads of its own, one per core: the work is mostly waiting for the file
    /// system, which the thread pool would only slowly grow to cover.
    /// </summary>
    private static void ForEachOnThreads(IReadOnlyList<string> items, Action<string> action)
    {
        const int ItemsPerThread = 64;
        var count = Math.Clamp(items.Count / ItemsPerThread, 1, Environment.ProcessorCount);
        var next = -1;
        void Work()
        {
            for (var i = Interlocked.Increment(ref next); i < items.Count; i = Interlocked.Increment(ref next))
            {
                action(items[i]);
            }
        }

        var threads = new Thread[count - 1];
        for (var t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(Work) { IsBackground = true, Name = "AssetCacheSweep" };
            threads[t].Start();
        }

        Work();
        foreach (var thread in threads)
        {
            thread.Join();
        }
    }

    // A running download's staging file and its file between the move and the sidecar are no orphans.
    private static bool IsBeingWritten(string path)
    {
        if (AssetFileDownloadRequest.ActiveDownloads.IsEmpty)
        {
            return false;
        }

        foreach (var active in AssetFileDownloadRequest.ActiveDownloads.Keys)
        {
            if (path.StartsWith(active, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
