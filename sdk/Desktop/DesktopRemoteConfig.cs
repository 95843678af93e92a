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
    private static readonly HttpClient Http = new();

    private readonly RemoteConfigSettings _settings;
    private readonly Singleton _singleton;
    private readonly object _gate = new();
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private DateTimeOffset? _fetchedAt;
    private int _interval;
    private int _fetching;

    public DesktopRemoteConfig(RemoteConfigSettings settings) : base(FirebaseRemoteConfig.NativeClass)
    {
        _settings = settings;
        _singleton = new Singleton(this);
    }

    /// <summary>The clock of the fetch interval (tests move it).</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public RemoteConfigSettings Settings => _settings;

    private string CachePath => Path.Combine(EngineApp.TemporaryCachePath, _settings.CacheFile);

    public override object? Call(string method, object?[] args) =>
        method == "getInstance" ? _singleton : base.Call(method, args);

    private void Initialize(int minimumFetchInterval)
    {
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
                _fetchedAt = cached.Value.Source == _settings.Source ? cached.Value.FetchedAt : null;
            }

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
            if (_fetchedAt is { } at && (Now() - at).TotalSeconds < _interval)
            {
                Answer("OnFetchSucceeded");
                return;
            }
        }

        if (Interlocked.Exchange(ref _fetching, 1) == 1)
        {
            // The fetch in flight answers for this one too.
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                await FetchFromSource();
            }
            finally
            {
                Volatile.Write(ref _fetching, 0);
            }
        });
    }

    private async Task FetchFromSource()
    {
        var source = _settings.Source;
        string text;
        try
        {
            text = await ReadSource(source);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Warning($"Remote configuration: the table could not be fetched from {source}: {e.Message}");
            Answer("OnFetchFailed");
            return;
        }

        var table = JsonText.ReadTable(text, out var error);
        if (table is null)
        {
            EngineLog.Error($"Remote configuration: the table from {source} is not a JSON object ({error}); the previous values stay.");
            Answer("OnFetchFailed");
            return;
        }

        var now = Now();
        lock (_gate)
        {
            _active = table;
            _fetchedAt = now;
        }

        WriteCache(table, now, source);
        Answer("OnFetchSucceeded");
    }

    private async Task<string> ReadSource(string source)
    {
        if (source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1f, _settings.TimeoutSeconds)));
            using var response = await Http.GetAsync(source, cancel.Token);
            response.EnsureSuccessStatusCode();
            return await response.Content.ReadAsStringAsync(cancel.Token);
        }

        if (!Resources.IsSafePath(source))
        {
            throw new InvalidOperationException("the path leaves content/");
        }

        return await File.ReadAllTextAsync(Resources.FullPath(source));
    }

    private (Dictionary<string, string> Values, DateTimeOffset FetchedAt, string Source)? ReadCache()
    {
        var path = CachePath;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<CachedTable>(File.ReadAllText(path));
            if (stored?.Values is null)
            {
                throw new JsonException("no values");
            }

            return (new Dictionary<string, string>(stored.Values, StringComparer.Ordinal), DateTimeOffset.FromUnixTimeSeconds(stored.FetchedAt), stored.Source ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentOutOfRangeException)
        {
            EngineLog.Warning($"Remote configuration: the cached table {path} cannot be read ({e.Message}); starting without it.");
            return null;
        }
    }

    private void WriteCache(Dictionary<string, string> table, DateTimeOffset at, string source)
    {
        var path = CachePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(new CachedTable { FetchedAt = at.ToUnixTimeSeconds(), Source = source, Values = table }));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Remote configuration: the table could not be kept in {path}: {e.Message}");
        }
    }

    private List<object?> Snapshot()
    {
        lock (_gate)
        {
            return _active.Select(pair => (object?)new Entry(pair.Key, pair.Value)).ToList();
        }
    }

    private static void Answer(string method, string? text = null) => JavaPlugins.Answer(FirebaseRemoteConfig.ObjectName, method, text);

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
