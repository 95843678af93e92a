using System.Globalization;
using System.Text.Json;

namespace Loom;

/// <summary>
/// The preference store: ints, floats and strings under one key space, kept in one file in the persistent data
/// folder. Changes stay in memory until <see cref="Save"/>, which writes a temporary file and renames it over the old
/// one, so a crash leaves either the old or the new file. A damaged file is moved aside, never overwritten.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly struct Entry(Kind kind, int i, float f, string? s)
    {
        public readonly Kind Kind = kind;
        public readonly int Int = i;
        public readonly float Float = f;
        public readonly string? String = s;
    }

    private static readonly object Lock = new();
    private static Dictionary<string, Entry>? _entries;
    private static string? _path;
    private static bool _dirty;
    private static bool _sealed;

    // The file held values of the wrong kind that the next save will drop; that save keeps the file as it was beside it.
    private static bool _skippedValues;

    /// <summary>The file behind the store; set before first use to keep runs apart.</summary>
    public static string FilePath
    {
        get
        {
            lock (Lock)
            {
                return _path ??= Path.Combine(EngineApp.PersistentDataPath, FileName);
            }
        }
    }

    /// <summary>True when values changed since the last save.</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (Lock)
            {
                return _dirty;
            }
        }
    }

    /// <summary>The file that a damaged store was moved to at the last open, if any.</summary>
    public static string? LastDamagedCopy { get; private set; }

    /// <summary>Uses another file; what was in memory is dropped without saving.</summary>
    public static void Open(string path)
    {
        lock (Lock)
        {
            _path = Path.GetFullPath(path);
            _entries = null;
            _dirty = false;
            _sealed = false;
            _skippedValues = false;
            LastDamagedCopy = null;
        }
    }

    /// <summary>
    /// Empties the store, writes the empty file at once and refuses every later save until the store is opened again,
    /// so that the saves made while the game quits cannot write the old values back.
    /// </summary>
    public static bool DeleteAllAndSeal()
    {
        lock (Lock)
        {
            DeleteAll();
            var saved = Save();
            _sealed = true;
            return saved;
        }
    }

    /// <summary>True after <see cref="DeleteAllAndSeal"/>: saves write nothing until the store is opened again.</summary>
    public static bool IsSealed
    {
        get
        {
            lock (Lock)
            {
                return _sealed;
            }
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Lock)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Lock)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Lock)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Lock)
        {
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Lock)
        {
            if (Entries.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Lock)
        {
            if (Entries.Count > 0)
            {
                Entries.Clear();
            }

            // Everything goes on purpose: no copy of what the file held is kept.
            _skippedValues = false;
            _dirty = true;
        }
    }

    public static int Count
    {
        get
        {
            lock (Lock)
            {
                return Entries.Count;
            }
        }
    }

    /// <summary>Writes the store to its file atomically. Returns false, with a log line, when the disk refuses.</summary>
    public static bool Save()
    {
        lock (Lock)
        {
            if (_sealed)
            {
                _dirty = false;
                return true;
            }

            // Read the file first: reading clears a stale temporary file and may move a damaged store aside or
            // redirect saves away from it, all of which must happen before this save picks its paths.
            _ = Entries;
            var path = FilePath;
            var temp = path + ".tmp";
            if (_skippedValues)
            {
                _skippedValues = false;
                KeepCopy(path);
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true }))
                    {
                        Write(writer);
                    }

                    stream.Flush(flushToDisk: true);
                }

                File.Move(temp, path, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Prefs: could not save {path}: {e.Message}");
                TryDelete(temp);
                return false;
            }
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Lock)
        {
            Entries[key] = entry;
            _dirty = true;
        }
    }

    private static Dictionary<string, Entry> Entries => _entries ??= LoadFile();

    private static void Write(Utf8JsonWriter w)
    {
        var entries = Entries;
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        WriteKind(w, entries, Kind.Int, "ints");
        WriteKind(w, entries, Kind.Float, "floats");
        WriteKind(w, entries, Kind.String, "strings");
        w.WriteEndObject();
    }

    private static void WriteKind(Utf8JsonWriter w, Dictionary<string, Entry> entries, Kind kind, string name)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in entries)
        {
            if (e.Kind != kind)
            {
                continue;
            }

            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(key, e.Int);
                    break;
                case Kind.Float:
                    if (float.IsFinite(e.Float))
                    {
                        w.WriteNumber(key, e.Float);
                    }
                    else
                    {
                        // JSON has no infinities; keep them as text the reader understands.
                        w.WriteString(key, e.Float.ToString("R", CultureInfo.InvariantCulture));
                    }

                    break;
                default:
                    w.WriteString(key, e.String);
                    break;
            }
        }

        w.WriteEndObject();
    }

    private static Dictionary<string, Entry> LoadFile()
    {
        var path = FilePath;
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        TryDelete(path + ".tmp");
        if (!File.Exists(path))
        {
            return result;
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            var reader = new Utf8JsonReader(bytes);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file does not hold a JSON object");
            }

            ReadKind(root, "ints", Kind.Int, result, path);
            ReadKind(root, "floats", Kind.Float, result, path);
            ReadKind(root, "strings", Kind.String, result, path);
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _skippedValues = false;
            MoveAside(path, e.Message);
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Prefs: could not read {path}: {e.Message}. Starting with an empty store; the file is left as it is and saves go to {path}.unsaved.");
            // An unreadable store may still hold the player's data: never save over it.
            _path = path + ".unsaved";
            return result;
        }
    }

    private static void ReadKind(JsonElement root, string name, Kind kind, Dictionary<string, Entry> into, string path)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            return;
        }

        if (section.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{name}\" is not an object");
        }

        foreach (var p in section.EnumerateObject())
        {
            if (TryRead(p.Value, kind, out var entry))
            {
                into[p.Name] = entry;
                continue;
            }

            // One value of the wrong kind (a hand edit, another version's file) must not cost the player every other value.
            _skippedValues = true;
            EngineLog.Warning($"Prefs: the value of {Quote(p.Name)} under \"{name}\" in {path} is not {Describe(kind)} ({Describe(p.Value)}); "
                              + "it is skipped and the other values are kept.");
        }
    }

    private static bool TryRead(JsonElement value, Kind kind, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
                {
                    entry = new Entry(Kind.Int, i, 0, null);
                    return true;
                }

                return false;
            case Kind.Float:
                float f;
                if (value.ValueKind == JsonValueKind.Number)
                {
                    // The reader turns a number beyond the float range into an infinity; that is not what was written.
                    if (!value.TryGetSingle(out f) || !float.IsFinite(f))
                    {
                        return false;
                    }
                }
                else if (value.ValueKind == JsonValueKind.String)
                {
                    // Only the non-finite values are written as text; a finite text is read too, an overflowing one is not.
                    var text = value.GetString()!;
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f)
                        || (!float.IsFinite(f) && !IsNonFiniteText(text)))
                    {
                        return false;
                    }
                }
                else
                {
                    return false;
                }

                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            default:
                if (value.ValueKind == JsonValueKind.String)
                {
                    entry = new Entry(Kind.String, 0, 0, value.GetString()!);
                    return true;
                }

                return false;
        }
    }

    private static bool IsNonFiniteText(string text)
    {
        var format = NumberFormatInfo.InvariantInfo;
        return text == format.PositiveInfinitySymbol || text == format.NegativeInfinitySymbol || text == format.NaNSymbol;
    }

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Int => "a whole number in the int range",
        Kind.Float => "a number in the float range",
        _ => "a text",
    };

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "the number " + Shorten(value.GetRawText()),
        JsonValueKind.String => "a text",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        _ => "null",
    };

    private static string Shorten(string text) => text.Length <= 32 ? text : text[..32] + "...";

    // Keys come from the file: quoted with control characters escaped, so a key cannot forge or split a log line.
    private static string Quote(string key) =>
        JsonSerializer.Serialize(Shorten(key), new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private static string AsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(Path.GetDirectoryName(path)!, $"{Path.GetFileNameWithoutExtension(path)}.damaged-{stamp}{Path.GetExtension(path)}");
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = Path.Combine(Path.GetDirectoryName(path)!, $"{Path.GetFileNameWithoutExtension(path)}.damaged-{stamp}-{n}{Path.GetExtension(path)}");
        }

        return aside;
    }

    private static void MoveAside(string path, string reason)
    {
        var aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            LastDamagedCopy = aside;
            EngineLog.Error($"Prefs: {path} is damaged ({reason}); it was moved to {aside} and the game starts with an empty store.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Prefs: {path} is damaged ({reason}) and could not be moved aside ({e.Message}); it is left untouched and nothing will be saved over it.");
            _path = path + ".unsaved";
        }
    }

    private static void KeepCopy(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        var aside = AsidePath(path);
        try
        {
            File.Copy(path, aside);
            EngineLog.Info($"Prefs: the values that could not be read are dropped from {path} now; the file as it was is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Prefs: could not keep a copy of {path} as {aside} ({e.Message}); the values that could not be read are dropped.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless; the next save replaces it.
        }
    }
}
