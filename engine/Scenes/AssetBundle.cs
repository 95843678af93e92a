using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Loom;

/// <summary>One file of a bundle as its manifest lists it.</summary>
public sealed record AssetBundleEntry(string Path, long Size, string Sha256);

/// <summary>
/// Content files (templates, textures, meshes, sounds, configuration assets) packed into one zip archive with a
/// manifest ("manifest.json": a name and every file with its size and SHA-256). A loaded bundle is read through the
/// same loaders as content/: <see cref="LoadAsset{T}"/> takes the same resource paths, and the references a bundled
/// template names are looked up in its bundle first, then in content/.
/// </summary>
public sealed class AssetBundle
{
    public const string ManifestName = "manifest.json";
    public const int FormatVersion = 1;
    public const string FolderName = "Bundles";

    /// <summary>The most bytes one bundle may unpack unless its loader says otherwise: 512 MiB.</summary>
    public const long DefaultMaxUnpackedBytes = 512L << 20;

    private const int MaxManifestBytes = 4 * 1024 * 1024;
    private const int MaxNameLength = 128;

    private static readonly object Gate = new();
    private static readonly List<AssetBundle> Loaded = new();
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static int _nextId;

    // Unpacked folders this process made and has not removed yet; nothing in it is ever a leftover.
    private static readonly HashSet<string> OwnFolders = new(StringComparer.Ordinal);

    // Folders of bundles unloaded without their objects: those may still read them until the application quits.
    private static readonly List<string> RemovedAtQuit = new();

    private readonly HashSet<string> _entries;
    private readonly HashSet<string> _stems = new(StringComparer.Ordinal);

    private AssetBundle(string name, string sourcePath, string folder, IEnumerable<string> entries)
    {
        this.Name = name;
        SourcePath = sourcePath;
        Folder = folder;
        CacheKeyPrefix = "bundle" + Interlocked.Increment(ref _nextId) + "|";
        _entries = new HashSet<string>(entries, StringComparer.Ordinal);
        foreach (var entry in _entries)
        {
            // A resource path leaves out the extensions, as in content/: "Trees/Oak.template.json" answers to
            // "Trees/Oak.template.json", "Trees/Oak.template" and "Trees/Oak".
            _stems.Add(entry);
            var slash = entry.LastIndexOf('/');
            for (var dot = entry.IndexOf('.', slash + 1); dot > slash + 1; dot = entry.IndexOf('.', dot + 1))
            {
                _stems.Add(entry[..dot]);
            }
        }
    }

    /// <summary>The name the manifest gives; two loaded bundles never share one.</summary>
    public string Name { get; }

    /// <summary>The archive it was read from.</summary>
    public string SourcePath { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Where the checked files were unpacked for the loaders.</summary>
    internal string Folder { get; }

    internal string CacheKeyPrefix { get; }

    public IReadOnlyCollection<string> GetAllAssetNames() => _entries;

    /// <summary>Whether a resource path (with or without its extensions) names one of the bundle's files.</summary>
    public bool Contains(string resourcePath) => HasEntryFor(resourcePath);

    internal bool HasEntryFor(string resourcePath) => _stems.Contains(resourcePath.Replace('\\', '/'));

    /// <summary>An object of the bundle by resource path, read by the loader of its kind; null when the bundle lacks it.</summary>
    public T? LoadAsset<T>(string resourcePath) where T : class => LoadAsset(resourcePath, typeof(T)) as T;

    public object? LoadAsset(string resourcePath, Type type)
    {
        if (IsUnloaded)
        {
            EngineLog.Error($"Asset bundle \"{Name}\": \"{resourcePath}\" was asked for after the bundle was unloaded.");
            return null;
        }

        if (!HasEntryFor(resourcePath))
        {
            return null;
        }

        using var scope = new Resources.BundleScope(this, resourcePath);
        return Resources.Load(resourcePath, type);
    }

    /// <summary>
    /// Takes the bundle out of memory. With <paramref name="unloadAllLoadedObjects"/> its unpacked files go too;
    /// without, objects already taken from it keep working (a template reads the files it names when it is built), so
    /// the files stay until the application quits, or, when it never quits properly, until the next start.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (Gate)
        {
            if (IsUnloaded)
            {
                return;
            }

            IsUnloaded = true;
            Loaded.Remove(this);
        }

        Resources.ForgetBundle(this);
        if (unloadAllLoadedObjects)
        {
            DeleteFolder(Folder);
        }
        else
        {
            lock (Gate)
            {
                RemovedAtQuit.Add(Folder);
            }
        }
    }

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Gate)
        {
            return Loaded.ToArray();
        }
    }

    /// <summary>The loaded bundle of exactly this name, or null.</summary>
    public static AssetBundle? GetLoaded(string bundleName)
    {
        lock (Gate)
        {
            return Loaded.Find(b => string.Equals(b.Name, bundleName, StringComparison.Ordinal));
        }
    }

    /// <summary>Unloads every bundle (tests, shutdown).</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>
    /// Reads an archive on a worker thread: checks the manifest against every file, unpacks them, decodes the images
    /// and parses the templates there, so the main thread only looks at the request's progress. A manifest whose files
    /// add up to more than <paramref name="maxUnpackedBytes"/> is refused before anything is unpacked.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long maxUnpackedBytes = DefaultMaxUnpackedBytes)
    {
        var request = new AssetBundleCreateRequest();
        _ = Task.Run(() => Load(path, request, maxUnpackedBytes));
        return request;
    }

    /// <summary>The same load on the calling thread; null with <paramref name="error"/> when the file is no valid bundle.</summary>
    public static AssetBundle? LoadFromFile(string path, out string? error, long maxUnpackedBytes = DefaultMaxUnpackedBytes)
    {
        var request = new AssetBundleCreateRequest();
        Load(path, request, maxUnpackedBytes);
        error = request.Error;
        return request.AssetBundle;
    }

    /// <summary>Reads and checks only the manifest and the archive's list of files (sizes, not contents): a quick test of a download.</summary>
    public static string? Inspect(string path, long maxUnpackedBytes = DefaultMaxUnpackedBytes)
    {
        try
        {
            using var archive = ZipFile.OpenRead(path);
            var (_, entries) = ReadManifest(archive, maxUnpackedBytes);
            foreach (var entry in entries)
            {
                CheckListed(archive, entry);
            }

            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or BundleException)
        {
            return Describe(e);
        }
    }

    private static void Load(string path, AssetBundleCreateRequest request, long maxUnpackedBytes)
    {
        string? folder = null;
        AssetBundle? bundle = null;
        try
        {
            using var archive = ZipFile.OpenRead(path);
            var (bundleName, entries) = ReadManifest(archive, maxUnpackedBytes);
            if (GetLoaded(bundleName) is not null)
            {
                throw new BundleException($"a bundle named \"{bundleName}\" is already loaded");
            }

            foreach (var entry in entries)
            {
                CheckListed(archive, entry);
            }

            folder = Path.Combine(EngineApp.TemporaryCachePath, FolderName, $"{Environment.ProcessId}-{Guid.NewGuid():N}");
            lock (Gate)
            {
                OwnFolders.Add(folder);
            }

            Directory.CreateDirectory(folder);
            var total = Math.Max(1L, entries.Sum(e => e.Size));
            long unpacked = 0;
            var buffer = new byte[81920];
            foreach (var entry in entries)
            {
                request.ThrowIfAborted();
                Unpack(archive, entry, folder, buffer, request, ref unpacked, total);
            }

            bundle = new AssetBundle(bundleName, path, folder, entries.Select(e => e.Path));
            Prepare(bundle, entries, request);
            request.ThrowIfAborted();
            lock (Gate)
            {
                if (Loaded.Exists(b => string.Equals(b.Name, bundleName, StringComparison.Ordinal)))
                {
                    throw new BundleException($"a bundle named \"{bundleName}\" is already loaded");
                }

                // Registered under the request's lock too, so an abort either comes first or unloads what was made.
                if (!request.TryComplete(bundle))
                {
                    throw new BundleException("the load was aborted");
                }

                Loaded.Add(bundle);
            }
        }
        catch (Exception e)
        {
            // The load's thread ends here: whatever went wrong must reach the request, or it would wait for ever.
            if (bundle is not null)
            {
                Resources.ForgetBundle(bundle);
            }

            if (folder is not null)
            {
                DeleteFolder(folder);
            }

            request.Fail($"The asset bundle {Path.GetFileName(path)} cannot be loaded: {Describe(e)}.");
        }
    }

    private static string Describe(Exception e) => e switch
    {
        BundleException => e.Message,
        InvalidDataException => "it is not a valid zip archive (" + e.Message + ")",
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        _ => e.Message,
    };

    private static (string Name, List<AssetBundleEntry> Entries) ReadManifest(ZipArchive archive, long maxUnpackedBytes)
    {
        var manifestEntry = archive.GetEntry(ManifestName) ?? throw new BundleException($"the archive has no {ManifestName}");
        if (manifestEntry.Length > MaxManifestBytes)
        {
            throw new BundleException($"its {ManifestName} is larger than {MaxManifestBytes} bytes");
        }

        using var stream = manifestEntry.Open();
        using var doc = JsonDocument.Parse(stream);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BundleException($"its {ManifestName} is not a JSON object");
        }

        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != FormatVersion)
        {
            throw new BundleException($"its {ManifestName} is not of format {FormatVersion}");
        }

        var bundleName = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
        if (bundleName.Length is 0 or > MaxNameLength || bundleName.Any(char.IsControl))
        {
            throw new BundleException($"its {ManifestName} gives no usable name");
        }

        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new BundleException($"its {ManifestName} lists no entries");
        }

        var entries = new List<AssetBundleEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var item in list.EnumerateArray())
        {
            var entryPath = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : string.Empty;
            if (!Resources.IsSafePath(entryPath) || entryPath.Contains('\\') || entryPath == ManifestName || !seen.Add(entryPath))
            {
                throw new BundleException($"its {ManifestName} lists the unusable or repeated path \"{entryPath}\"");
            }

            if (!item.TryGetProperty("size", out var size) || size.ValueKind != JsonValueKind.Number || !size.TryGetInt64(out var bytes) || bytes < 0 ||
                !item.TryGetProperty("sha256", out var hash) || hash.ValueKind != JsonValueKind.String || hash.GetString()!.Length != 64)
            {
                throw new BundleException($"its {ManifestName} gives no size or SHA-256 for \"{entryPath}\"");
            }

            entries.Add(new AssetBundleEntry(entryPath, bytes, hash.GetString()!.ToLowerInvariant()));
            // Honest sizes can still be far too many: a few megabytes of zeros unpack to gigabytes.
            total += bytes;
            if (total > maxUnpackedBytes || total < 0)
            {
                throw new BundleException($"its {ManifestName} lists more than the limit of {maxUnpackedBytes} bytes to unpack");
            }
        }

        return (bundleName, entries);
    }

    private static ZipArchiveEntry CheckListed(ZipArchive archive, AssetBundleEntry entry)
    {
        var file = archive.GetEntry(entry.Path) ?? throw new BundleException($"its manifest lists \"{entry.Path}\", which the archive does not hold");
        if (file.Length != entry.Size)
        {
            throw new BundleException($"its manifest gives \"{entry.Path}\" {entry.Size} bytes, the archive holds {file.Length}");
        }

        return file;
    }

    private static void Unpack(ZipArchive archive, AssetBundleEntry entry, string folder, byte[] buffer, AssetBundleCreateRequest request, ref long unpacked, long total)
    {
        var file = CheckListed(archive, entry);
        var target = Path.Combine(folder, entry.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long written = 0;
        using (var input = file.Open())
        using (var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, buffer.Length))
        {
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                // The archive's own sizes can lie as well: never write more than the manifest allows.
                if (written > entry.Size)
                {
                    throw new BundleException($"\"{entry.Path}\" holds more than the {entry.Size} bytes its manifest gives");
                }

                hash.AppendData(buffer, 0, read);
                output.Write(buffer, 0, read);
                unpacked += read;
                request.Progress = 0.9f * unpacked / total;
            }
        }

        if (written != entry.Size)
        {
            throw new BundleException($"\"{entry.Path}\" holds {written} bytes, its manifest gives {entry.Size}");
        }

        if (!string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), entry.Sha256, StringComparison.Ordinal))
        {
            throw new BundleException($"the content of \"{entry.Path}\" does not match its SHA-256 in the manifest");
        }
    }

    // The slow parts of reading an image or a template happen here, off the main thread; later loads find them ready.
    private static void Prepare(AssetBundle bundle, List<AssetBundleEntry> entries, AssetBundleCreateRequest request)
    {
        var done = 0;
        foreach (var entry in entries)
        {
            request.ThrowIfAborted();
            var extension = Path.GetExtension(entry.Path).ToLowerInvariant();
            if (entry.Path.EndsWith(Resources.TemplateExtension, StringComparison.Ordinal))
            {
                using var scope = new Resources.BundleScope(bundle, entry.Path);
                Resources.LoadTemplate(entry.Path[..^Resources.TemplateExtension.Length]);
            }
            else if (ImageExtensions.Contains(extension))
            {
                var stem = entry.Path[..^extension.Length];
                using var scope = new Resources.BundleScope(bundle, stem);
                if (Resources.Load<Texture2D>(stem) is { } texture)
                {
                    Resources.Prime(stem, typeof(Texture), texture);
                }
            }

            request.Progress = 0.9f + 0.1f * ++done / entries.Count;
        }
    }

    /// <summary>
    /// Removes what earlier runs left unpacked (killed, or quit while bundles were loaded): every folder except those
    /// this process made and those of a process that still runs. Links are never followed; the count removed is returned.
    /// </summary>
    public static int RemoveLeftoverFolders()
    {
        var root = Path.Combine(EngineApp.TemporaryCachePath, FolderName);
        if (!Directory.Exists(root) || new DirectoryInfo(root).LinkTarget is not null)
        {
            return 0;
        }

        var removed = 0;
        foreach (var folder in new DirectoryInfo(root).EnumerateDirectories())
        {
            bool own;
            lock (Gate)
            {
                own = OwnFolders.Contains(folder.FullName);
            }

            if (own || folder.LinkTarget is not null || !TryReadOwner(folder.Name, out var pid) || (pid != Environment.ProcessId && IsRunning(pid)))
            {
                continue;
            }

            DeleteFolder(folder.FullName);
            removed++;
        }

        return removed;
    }

    /// <summary>At quit: every bundle of this process goes with its unpacked files, and so do the files kept for objects taken.</summary>
    internal static void RemoveUnpackedFilesAtQuit()
    {
        UnloadAll(true);
        string[] kept;
        lock (Gate)
        {
            kept = RemovedAtQuit.ToArray();
            RemovedAtQuit.Clear();
        }

        foreach (var folder in kept)
        {
            DeleteFolder(folder);
        }
    }

    // "<process id>-<guid>"
    private static bool TryReadOwner(string name, out int pid)
    {
        var dash = name.IndexOf('-');
        pid = 0;
        return dash > 0 && int.TryParse(name.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out pid);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    // Recursive deletion removes a link inside the folder as a link; it never enters it.
    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        lock (Gate)
        {
            OwnFolders.Remove(folder);
        }
    }
}
