/*
 * Serves the Java-side remote-configuration calls from a table of texts kept in memory and in a
 * cache file. A call to getInstance yields the singleton, whose initialize, fetch and
 * getRemoteConfigs lead to Initialize, Fetch and Snapshot. Initialize should come first, since it
 * sets the fetch interval and loads the cached table. Fetch either reuses that table or starts one
 * worker that reads the source, writes the cache and only then swaps the table in, so
 * getRemoteConfigs sees new values at once. The active table and its fetch time are shared between
 * caller and worker under one lock.
 */
using System.Text.Json;
using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The remote-configuration plug-in on the desktop: fetches a JSON table of texts from an address or a content file on
/// a worker, keeps the last successful table in the cache folder and activates it at the next start. Within the
/// minimum fetch interval a fetch reuses the last table. Answers go to the object "FirebaseRemoteConfig".
/// </summary>
internal sealed class DesktopRemoteConfig : JavaClassPlugin
{
    /// <summary>The largest table accepted, so that a hostile or broken reply cannot fill the memory.</summary>
    public const long MaxTableBytes = 1024 * 1024;

    /// <summary>
    /// Redirects followed per fetch: hops 0 to 4 go on, and a sixth redirect in a row, met at hop
    /// 5, is an error.
    /// </summary>
    private const int MaxRedirects = 5;

    /// <summary>
    /// The client is shared by all instances and has no timeout of its own; ReadSource limits each
    /// fetch with a cancellation token instead, because that limit comes from the settings.
    /// Automatic redirects must stay off, or ReadAddress would never see them to check them.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly RemoteConfigSettings _settings;
    private readonly Singleton _singleton;
    /// <summary>
    /// Guards _active and _fetchedAt, which the fetch worker replaces while callers read them.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Replaced as a whole and not edited in place once active. Keys are compared ordinally, so
    /// they are case-sensitive.
    /// </summary>
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// When the active table was fetched; null means that no fetch may be skipped on account of the
    /// interval.
    /// </summary>
    private DateTimeOffset? _fetchedAt;
    /// <summary>
    /// The minimum fetch interval in seconds, never negative.
    /// </summary>
    private int _interval;
    /// <summary>
    /// 1 while a worker is fetching, otherwise 0; changed atomically so that two callers cannot
    /// both start one.
    /// </summary>
    private int _fetching;

    public DesktopRemoteConfig(RemoteConfigSettings settings) : base(FirebaseRemoteConfig.NativeClass)
    {
        _settings = settings;
        _singleton = new Singleton(this);
    }

    /// <summary>The clock of the fetch interval (tests move it).</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public RemoteConfigSettings Settings => _settings;

    public override object? Call(string method, object?[] args) =>
        method == "getInstance" ? _singleton : base.Call(method, args);

    private void Initialize(int minimumFetchInterval)
    {
        // A negative interval becomes 0, and with 0 no table is ever recent enough to reuse, so
        // every fetch goes to the source.
        _interval = Math.Max(0, minimumFetchInterval);
        if (_settings.Failure == RemoteConfigFailure.Initialize)
        {
            Answer("OnInitializeFailed");
            return;
        }

        var cached = ReadCache();
        if (cached is not null)
        {
            lock (_gate)
            {
                _active = cached.Value.Values;
                // Cached values are used whatever source they came from, but their time counts
                // only if the source is still the configured one. After a change of source the old
                // values bridge the gap and the next fetch is not held back by the interval.
                _fetchedAt = cached.Value.Source == _settings.Source ? cached.Value.FetchedAt : null;
            }

            // The cached values are sent before the success answer below; with no usable cache
            // only the success answer goes out, as an absent cache is no failure.
            Answer("ConfigJsonReceiver", JsonSerializer.Serialize(cached.Value.Values));
        }

        Answer("OnInitializeSucceeded");
    }

    private void Fetch()
    {
        if (_settings.Failure == RemoteConfigFailure.Fetch)
        {
            Answer("OnFetchFailed");
            return;
        }

        lock (_gate)
        {
            if (_fetchedAt is { } at)
            {
                // A stamp from the future (a clock set back, a copied cache) counts as expired.
                var elapsed = (Now() - at).TotalSeconds;
                // With an interval of 3600, a table fetched at 12:00:00 is reused at 12:59:59
                // (3599 < 3600) and fetched again at 13:00:00. The success answer then means that
                // the values already active still hold.
                if (elapsed >= 0 && elapsed < _interval)
                {
                    Answer("OnFetchSucceeded");
                    return;
                }
            }
        }

        // Exchange sets the flag and returns its former value in one step, so just the caller that
        // found 0 goes on to start a worker.
        if (Interlocked.Exchange(ref _fetching, 1) == 1)
        {
            // The fetch in flight answers for this one too.
            return;
        }

        // The task is not awaited, so the caller returns at once and learns the outcome through an
        // answer. Nobody would observe an exception leaving it, hence the catch for everything
        // inside.
        _ = Task.Run(async () =>
        {
            try
            {
                await FetchFromSource();
            }
            catch (Exception e)
            {
                // Nothing may end the worker without an answer: the caller waits for one.
                Fail($"the fetch from {WebAddressText.ForLog(_settings.Source)} failed unexpectedly ({e.GetType().Name}: {e.Message})");
            }
            finally
            {
                // Runs on success and failure alike; if the flag stayed at 1, every later fetch
                // would return above without starting a worker.
                Volatile.Write(ref _fetching, 0);
            }
        });
    }

    /// <summary>Fetches, stores and then activates the table; every way it can fail is one log line and the failed-fetch answer.</summary>
    private async Task FetchFromSource()
    {
        var source = _settings.Source;
        string text;
        try
        {
            text = await ReadSource(source);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException or UnauthorizedAccessException
                                      or InvalidOperationException or NotSupportedException or ArgumentException or UriFormatException)
        {
            Fail($"the table could not be fetched from {WebAddressText.ForLog(source)}: {e.Message}");
            return;
        }

        var table = JsonText.ReadTable(text, out var error);
        if (table is null)
        {
            EngineLog.Error($"Remote configuration: the table from {WebAddressText.ForLog(source)} is not a JSON object ({error}); the previous values stay.");
            Answer("OnFetchFailed");
            return;
        }

        // Taken once the table has arrived, and used for both the cache and memory, so the
        // interval counts from the arrival and not from the request.
        var now = Now();
        // The cache is written before the table becomes active. If the write fails, memory keeps
        // the previous values and their time, and the fetch counts as failed.
        var stored = WriteCache(table, now, source);
        if (stored is not null)
        {
            Fail($"the table from {WebAddressText.ForLog(source)} could not be kept ({stored}); the previous values stay");
            return;
        }

        lock (_gate)
        {
            _active = table;
            _fetchedAt = now;
        }

        Answer("OnFetchSucceeded");
    }

    /// <summary>
    /// The reason is passed without a closing full stop, which is added here.
    /// </summary>
    private static void Fail(string reason)
    {
        EngineLog.Warning("Remote configuration: " + reason + ".");
        Answer("OnFetchFailed");
    }

    private async Task<string> ReadSource(string source)
    {
        if (source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            // One time limit, at least 0.1 seconds, covers the whole exchange: every redirect, the
            // headers and the body. Reading a content file has no such limit.
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1f, _settings.TimeoutSeconds)));
            return await ReadAddress(new Uri(source), cancel.Token);
        }

        if (!Resources.IsSafePath(source))
        {
            throw new InvalidOperationException("the path leaves content/");
        }

        await using var file = new FileStream(Resources.FullPath(source), FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        if (file.Length > MaxTableBytes)
        {
            throw new InvalidDataException($"the file holds {file.Length} bytes, more than {MaxTableBytes}");
        }

        return await ReadBounded(file, CancellationToken.None);
    }

    /// <summary>
    /// Redirects are followed here, not by the client, so that none leads off http(s) or from https down to http, and
    /// the body is refused as soon as it is known to be too large.
    /// </summary>
    private static async Task<string> ReadAddress(Uri address, CancellationToken cancel)
    {
        for (var hop = 0; ; hop++)
        {
            // Returns once the headers are in, so the status and the announced length are checked
            // before the body is downloaded.
            using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel);
            if ((int)response.StatusCode is 301 or 302 or 303 or 307 or 308)
            {
                var location = response.Headers.Location;
                if (location is null || !Uri.TryCreate(address, location, out var next))
                {
                    throw new HttpRequestException($"a redirect ({(int)response.StatusCode}) without a usable address");
                }

                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    throw new HttpRequestException($"a redirect to a {next.Scheme} address is not followed");
                }

                if (address.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                {
                    throw new HttpRequestException("a redirect from https to http is not followed");
                }

                if (hop >= MaxRedirects)
                {
                    throw new HttpRequestException($"more than {MaxRedirects} redirects");
                }

                address = next;
                continue;
            }

            response.EnsureSuccessStatusCode();
            // A reply may announce no length; the comparison is then false and ReadBounded
            // enforces the limit while reading.
            if (response.Content.Headers.ContentLength is > MaxTableBytes)
            {
                throw new InvalidDataException($"the reply announces {response.Content.Headers.ContentLength} bytes, more than {MaxTableBytes}");
            }

            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            return await ReadBounded(body, cancel);
        }
    }

    /// <summary>The text of a stream that may not hold more than <see cref="MaxTableBytes"/>, refused once it goes past them.</summary>
    private static async Task<string> ReadBounded(Stream stream, CancellationToken cancel)
    {
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel)) > 0)
        {
            // Checked before the block is kept, so the buffer never holds more than the limit.
            // Exactly 1,048,576 bytes pass; 1,040,000 kept plus a block of 16,384 makes 1,056,384
            // and is refused.
            if (kept.Length + read > MaxTableBytes)
            {
                throw new InvalidDataException($"the table is longer than {MaxTableBytes} bytes");
            }

            kept.Write(buffer, 0, read);
        }

        // Writing left the position at the end; without this the reader would return an empty
        // text.
        kept.Position = 0;
        using var reader = new StreamReader(kept, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(cancel);
    }

    /// <summary>The cache file's full path, or none when the setting leads out of the cache folder.</summary>
    private string? CacheFilePath()
    {
        var folder = Path.GetFullPath(EngineApp.TemporaryCachePath);
        var path = Path.GetFullPath(Path.Combine(folder, _settings.CacheFile));
        // The separator is part of the prefix so that a sibling folder does not match: with the
        // folder /tmp/cache, "../cache2/t.json" becomes /tmp/cache2/t.json, which does not start
        // with "/tmp/cache/". An absolute setting replaces the folder in Combine and meets the
        // same test.
        return path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    private (Dictionary<string, string> Values, DateTimeOffset FetchedAt, string Source)? ReadCache()
    {
        string? path;
        try
        {
            path = CacheFilePath();
        }
        catch (ArgumentException e)
        {
            EngineLog.Warning($"Remote configuration: the cache file name {_settings.CacheFile} is not usable ({e.Message}); starting without it.");
            return null;
        }

        if (path is null)
        {
            EngineLog.Warning($"Remote configuration: the cache file {_settings.CacheFile} leaves the cache folder; starting without it.");
            return null;
        }

        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<CachedTable>(File.ReadAllText(path));
            if (stored?.Values is null)
            {
                // Caught just below, so a file without values is logged and ignored like one that
                // is not valid JSON.
                throw new JsonException("no values");
            }

            return (new Dictionary<string, string>(stored.Values, StringComparer.Ordinal), DateTimeOffset.FromUnixTimeSeconds(stored.FetchedAt), stored.Source ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Remote configuration: the cached table {path} cannot be read ({e.Message}); starting without it.");
            return null;
        }
    }

    /// <summary>Keeps the table for the next start; the reason it could not, or none.</summary>
    private string? WriteCache(Dictionary<string, string> table, DateTimeOffset at, string source)
    {
        string? temporary = null;
        try
        {
            var path = CacheFilePath();
            if (path is null)
            {
                return $"the cache file {_settings.CacheFile} leaves the cache folder";
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            temporary = path + ".tmp";
            // Written beside the target and then moved over it, so an interrupted write leaves the
            // earlier cache intact and not a half-written one. The time is stored in whole
            // seconds.
            File.WriteAllText(temporary, JsonSerializer.Serialize(new CachedTable { FetchedAt = at.ToUnixTimeSeconds(), Source = source, Values = table }));
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temporary);
            return $"{_settings.CacheFile}: {e.Message}";
        }
    }

    private static void TryDelete(string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is overwritten by the next write.
        }
    }

    private List<object?> Snapshot()
    {
        lock (_gate)
        {
            // ToList copies the entries while the lock is held, so a caller walks a stable list
            // even if a fetch swaps the table meanwhile.
            return _active.Select(pair => (object?)new Entry(pair.Key, pair.Value)).ToList();
        }
    }

    private static void Answer(string method, string? text = null) => JavaPlugins.Answer(FirebaseRemoteConfig.ObjectName, method, text);

    /// <summary>
    /// The JSON layout of the cache file. Source and Values may be null because a file can lack
    /// them; ReadCache handles both cases. Renaming a property makes existing cache files
    /// unreadable or incomplete.
    /// </summary>
    private sealed class CachedTable
    {
        public long FetchedAt { get; set; }
        public string? Source { get; set; }
        public Dictionary<string, string>? Values { get; set; }
    }

    private sealed class Singleton(DesktopRemoteConfig owner) : JavaInstance(FirebaseRemoteConfig.NativeClass)
    {
        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "initialize":
                    owner.Initialize(Arg<int>(args, 0));
                    return null;
                case "fetch":
                    owner.Fetch();
                    return null;
                case "getRemoteConfigs":
                    var entries = owner.Snapshot();
                    return owner._settings.Failure == RemoteConfigFailure.Read
                        ? new FailingList(entries, owner._settings.FailReadAt)
                        : new JavaList(entries);
                default:
                    return base.Call(method, args);
            }
        }
    }

    private sealed class Entry(string key, string value) : JavaInstance("com.vantrel.sdk.firebaseremoteconfig.RemoteConfigEntry")
    {
        public override object? Get(string field) => field switch
        {
            "key" => key,
            "value" => value,
            _ => base.Get(field),
        };
    }

    /// <summary>A list whose entry at one index cannot be read, as when the plug-in fails half-way.</summary>
    private sealed class FailingList(List<object?> items, int failAt) : JavaInstance(JavaList.ClassName)
    {
        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "size":
                    return items.Count;
                case "get":
                    var index = Arg<int>(args, 0);
                    // Every index from failAt on fails, while size still reports the full count:
                    // with 5 entries and failAt 2, entries 0 and 1 are read and 2, 3 and 4 throw.
                    if (index >= failAt)
                    {
                        throw new JavaException("java.lang.IllegalStateException", $"entry {index} could not be read");
                    }

                    return items[index];
                default:
                    return base.Call(method, args);
            }
        }
    }
}
