using System.Collections.Concurrent;
using System.Text.Json;

namespace Loom;

/// <summary>Loads designer data from content/ by resource path (a path relative to content/, without extension).</summary>
public static class Resources
{
    public const string TemplateExtension = ".template.json";
    public const string AssetExtension = ".asset.json";

    private static readonly ConcurrentDictionary<string, object> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    private static readonly string[] TextExtensions = ["", ".txt", ".json", ".bytes", ".csv", ".xml"];

    [ThreadStatic]
    private static string? _referringFile;

    /// <summary>The file whose asset references are being read on this thread, so a loader's log line can name it.</summary>
    internal static string? ReferringFile => _referringFile;

    /// <summary>Sets <see cref="ReferringFile"/> and returns the one before, for the caller to put back.</summary>
    internal static string? SetReferringFile(string? file)
    {
        var previous = _referringFile;
        _referringFile = file;
        return previous;
    }

    /// <summary>Lets another module (meshes, textures, sounds) load its own asset kind by path.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (Loaders)
        {
            Loaders[typeof(T)] = loader;
        }
    }

    /// <summary>The file of a resource path: in content/, or in the asset bundle being read on this thread.</summary>
    public static string FullPath(string resourcePath) => System.IO.Path.Combine(_bundle?.Folder ?? EngineApp.DataPath, resourcePath.Replace('\\', '/'));

    // The bundle whose files this thread reads, if any. Paths the bundle does not hold fall through to content/, so a
    // bundled template can name shared materials.
    [ThreadStatic]
    private static AssetBundle? _bundle;

    /// <summary>Reads through the bundle for the rest of the scope when it holds the path (or clears it when not).</summary>
    internal readonly struct BundleScope : IDisposable
    {
        private readonly AssetBundle? _previous;

        public BundleScope(AssetBundle? bundle, string? path)
        {
            _previous = _bundle;
            _bundle = bundle is not null && (path is null || bundle.HasEntryFor(path)) ? bundle : null;
        }

        public void Dispose() => _bundle = _previous;
    }

    internal static BundleScope ForPath(string path) => new(_bundle, path);

    /// <summary>The bundle whose files this thread reads now, if any.</summary>
    internal static AssetBundle? CurrentBundle => _bundle;

    // Each bundle keeps its own entries in the cache, so unloading it forgets exactly those.
    private static string Key(string key) => _bundle is null ? key : _bundle.CacheKeyPrefix + key;

    internal static void ForgetBundle(AssetBundle bundle)
    {
        foreach (var key in Cache.Keys)
        {
            if (key.StartsWith(bundle.CacheKeyPrefix, StringComparison.Ordinal))
            {
                Cache.TryRemove(key, out _);
            }
        }
    }

    /// <summary>Stores an object loaded ahead (off the main thread) under the key a later load of the type looks for.</summary>
    internal static void Prime(string path, Type type, object loaded) => Cache[Key(type.FullName + ":" + path)] = loaded;

    public static bool IsSafePath(string resourcePath) =>
        !string.IsNullOrWhiteSpace(resourcePath) && !System.IO.Path.IsPathRooted(resourcePath) &&
        !resourcePath.Replace('\\', '/').Split('/').Contains("..");

    private static bool Refused(string path)
    {
        if (IsSafePath(path))
        {
            return false;
        }

        EngineLog.Error($"Resources: refused the path \"{path}\" (it must stay inside content/).");
        return true;
    }

    /// <summary>A text asset: the exact path, or the path with a usual text extension.</summary>
    public static TextAsset? LoadText(string path)
    {
        if (Refused(path))
        {
            return null;
        }

        using var scope = ForPath(path);
        if (Cache.TryGetValue(Key("text:" + path), out var cached))
        {
            return (TextAsset)cached;
        }

        foreach (var ext in TextExtensions)
        {
            var full = FullPath(path + ext);
            if (File.Exists(full))
            {
                var asset = new TextAsset(path, File.ReadAllBytes(full));
                Cache[Key("text:" + path)] = asset;
                return asset;
            }
        }

        return null;
    }

    public static Template? LoadTemplate(string path)
    {
        if (Refused(path))
        {
            return null;
        }

        using var scope = ForPath(path);
        if (Cache.TryGetValue(Key("template:" + path), out var cached))
        {
            return (Template)cached;
        }

        var full = FullPath(path + TemplateExtension);
        if (!File.Exists(full))
        {
            return null;
        }

        try
        {
            var template = new Template(path, Blueprint.Load(full, BlueprintKind.Template)) { Bundle = _bundle };
            Cache[Key("template:" + path)] = template;
            return template;
        }
        catch (BlueprintException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>A configuration asset of type <typeparamref name="T"/>, read once and kept for the process.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (type == typeof(TextAsset))
        {
            return LoadText(path);
        }

        if (type == typeof(Template))
        {
            return LoadTemplate(path);
        }

        Func<string, object?>? loader;
        lock (Loaders)
        {
            Loaders.TryGetValue(type, out loader);
        }

        if (loader is not null)
        {
            using var scope = ForPath(path);
            var key = Key(type.FullName + ":" + path);
            if (Cache.TryGetValue(key, out var hit))
            {
                return hit;
            }

            if (Refused(path))
            {
                return null;
            }

            var loaded = loader(path);
            if (loaded is not null)
            {
                Cache[key] = loaded;
            }

            return loaded;
        }

        return LoadAsset(path, type);
    }

    private static object? LoadAsset(string path, Type type)
    {
        if (Refused(path))
        {
            return null;
        }

        using var scope = ForPath(path);
        var key = Key("asset:" + path);
        if (Cache.TryGetValue(key, out var cached))
        {
            return type.IsInstanceOfType(cached) ? cached : null;
        }

        var full = FullPath(path + AssetExtension);
        if (!File.Exists(full))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var concrete = type;
            if (root.TryGetProperty("type", out var typeNode) && typeNode.ValueKind == JsonValueKind.String)
            {
                var named = TypeRegistry.Find(typeNode.GetString()!);
                if (named is null || !type.IsAssignableFrom(named))
                {
                    EngineLog.Error($"{Blueprint.Display(full)}: the type \"{typeNode.GetString()}\" is unknown or is not a {type.Name}.");
                    return null;
                }

                concrete = named;
            }

            if (concrete.IsAbstract || concrete.IsInterface)
            {
                EngineLog.Error($"{Blueprint.Display(full)}: names no concrete type for {type.Name}.");
                return null;
            }

            var instance = Activator.CreateInstance(concrete, nonPublic: true)!;
            if (root.TryGetProperty("fields", out var fields))
            {
                ValueReader.Populate(instance, fields, null);
            }

            if (instance is DataAsset asset)
            {
                asset.ResourcePath = path;
                asset.OnLoaded();
            }

            Cache[key] = instance;
            return instance;
        }
        catch (Exception e) when (e is JsonException or FormatException or MissingMethodException or IOException)
        {
            EngineLog.Error($"{Blueprint.Display(full)}: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets everything loaded; tests that rewrite content call it.</summary>
    public static void ClearCache() => Cache.Clear();
}
