/*
 * LoadConfig parses the text, rejects a wrong shape and then re-applies the patch kept on disk,
 * while ApplyPatch changes the live Core.Config and so needs one to be loaded. Both depend on the
 * same stored state: the patch file, its counter-patch file, and two Prefs entries with the
 * patch's MD5 and the digest of the built-in configuration it was stored against. The stored files
 * are merged only while that digest equals GetConfigHash(). One patch is stored at a time, so a
 * new permanent patch replaces the previous one instead of stacking on it.
 */
using System.Reflection;
using Kestrane.Serialization.Json;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Config
{
    /// <summary>
    /// Loading of the built-in configuration text, its check against the digest the build recorded, and patches merged
    /// over it at run time, optionally stored (with a counter-patch that undoes them) and re-applied at later starts.
    /// </summary>
    public static class ConfigTools
    {
        public const string LastPatchFilename = "lastPatch.json";
        public const string LastCounterPatchFilename = "lastCounterPatch.json";
        public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
        public const string LastPatchIdKey = "Core_LastPatchId";
        public const TargetDirectory ConfigTargetDirectory = TargetDirectory.PersistentDataPath;
        public const string RelativeConfigPath = "Core/config.json";
        /// <summary>
        /// The type and its field are found by these names through reflection, so renaming either
        /// one gives no compile error and only makes GetConfigHash return an empty string.
        /// </summary>
        public const string ConfigHashTypeName = "Kestrane.Data.Config.ConfigHash";
        public const string ConfigHashFieldName = "HashValue";

        /// <summary>
        /// Set only when LoadConfigText reads a non-empty built-in text; it stays false before
        /// that, and a configuration passed in as text or read from streaming assets does not
        /// change it.
        /// </summary>
        public static bool IsConfigFileUnchanged { get; private set; }

        public static bool IsHashValid => IsConfigFileUnchanged;

        private static string LastPatchPath => FileUtility.GetGlobalPathToFile(LastPatchFilename, ConfigTargetDirectory)!;

        private static string LastCounterPatchPath => FileUtility.GetGlobalPathToFile(LastCounterPatchFilename, ConfigTargetDirectory)!;

        public static Config LoadConfig() => LoadConfig(null);

        /// <summary>The configuration from the text (or the built-in text), with the stored patch re-applied.</summary>
        /// <exception cref="InvalidJsonFormatException">The text is not valid JSON.</exception>
        public static Config LoadConfig(string? configText)
        {
            // An empty text counts as none, so both null and "" select the built-in configuration.
            var text = string.IsNullOrEmpty(configText) ? LoadConfigText(false) : configText;
            Config config;
            if (text is null)
            {
                // With no text at all the start goes on with an empty configuration, over which a
                // stored patch can still be merged below.
                config = new Config();
            }
            else
            {
                try
                {
                    config = new Config(Json.GetPropertyTreeFromJson(text));
                }
                catch (InvalidJsonFormatException)
                {
                    Log.Error("Corrupted config file. Check config.json.");
                    throw;
                }

                var shapeError = ShapeError(text, config);
                if (shapeError is not null)
                {
                    Log.Error("Corrupted config file. Check config.json.");
                    throw new InvalidDataException(shapeError);
                }
            }

            // Runs after the shape check, so that check covers the base text only and not what the
            // stored patch brings in.
            ApplyStoredPatch(config);
            return config;
        }

        /// <summary>The framework's own nodes; each must be an object when present.</summary>
        private static readonly string[] FrameworkNodes = ["servicesFacade", "diagnostics", "logger", "inputConfig", "data"];

        // Valid JSON can still be the wrong shape: a list or a bare value at the root, or a plain value where a node goes.
        private static string? ShapeError(string text, Config config)
        {
            if (!text.AsSpan().TrimStart().StartsWith("{"))
            {
                return "The core configuration must be a JSON object.";
            }

            // A key found among the plain properties holds a value instead of a subtree: "logger":
            // 5 is refused, while "logger": {} or no such key passes.
            foreach (var node in FrameworkNodes)
            {
                if (config.ContainsPropertyKey(node))
                {
                    return $"The node \"{node}\" of the core configuration must be an object.";
                }
            }

            return null;
        }

        /// <summary>The built-in configuration text, or null when there is none.</summary>
        public static string? LoadConfigText(bool checkStreamingAssets = false)
        {
            if (checkStreamingAssets)
            {
                // This branch returns without calling ValidateHash, since the recorded digest
                // belongs to the built-in text.
                var streamed = Path.Combine(Engine.Application.StreamingAssetsPath, RelativeConfigPath);
                if (File.Exists(streamed))
                {
                    return File.ReadAllText(streamed);
                }
            }

            // The resource is looked up without its extension: "Core/config.json" becomes
            // "Core/config".
            var asset = Resources.LoadText(RelativeConfigPath[..^".json".Length]);
            var text = asset?.Text;
            if (string.IsNullOrEmpty(text))
            {
                Log.Warning("Local config not found");
                return null;
            }

            IsConfigFileUnchanged = ValidateHash(text);
            return text;
        }

        /// <summary>The digest the build recorded for the shipped configuration text; empty when the build has none.</summary>
        public static string GetConfigHash()
        {
            var type = ReflectionUtility.GetType(ConfigHashTypeName);
            var field = type?.GetField(ConfigHashFieldName, BindingFlags.Public | BindingFlags.Static);
            return field?.GetValue(null) as string ?? string.Empty;
        }

        /// <summary>
        /// The comparison is ordinal and so case-sensitive: the recorded digest must use the letter
        /// case that CryptographyUtility.MD5 produces.
        /// </summary>
        public static bool ValidateHash(string configText) =>
            string.Equals(CryptographyUtility.MD5(configText), GetConfigHash(), StringComparison.Ordinal);

        public static string GetChecksum(string data) => CryptographyUtility.MD5(data);

        /// <summary>Merges a JSON patch into <c>Core.Config</c>; a permanent patch is stored for later starts.</summary>
        public static void ApplyPatch(string patchText, bool permanent)
        {
            var config = global::Core.Config;
            if (config is null)
            {
                Log.Error("Unable to apply patch. The core configuration is not loaded.");
                return;
            }

            try
            {
                var id = CryptographyUtility.MD5(patchText);
                var storedId = Prefs.GetString(LastPatchIdKey, string.Empty);
                // The id alone is not enough: the patch file must still exist, otherwise the same
                // text is merged again.
                if (!string.IsNullOrEmpty(storedId) && storedId == id && File.Exists(LastPatchPath))
                {
                    Log.Info("New patch is identical to currently applied one");
                    return;
                }

                var patch = Json.GetPropertyTreeFromJson(patchText);
                PropertyTree merged;
                string? counterJson = null;
                // A stored patch made for this same built-in configuration is already part of the
                // live values, so it has to be undone while the new one goes in.
                if (File.Exists(LastPatchPath) && Prefs.GetString(PatchedConfigHashKey, string.Empty) == GetConfigHash())
                {
                    var counterText = ReadOrNull(LastCounterPatchPath);
                    if (string.IsNullOrEmpty(counterText))
                    {
                        // Without the counter-patch the old patch's values cannot be taken back,
                        // and its leftovers would mix with the new patch, so the configuration
                        // stays as it is.
                        Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                        return;
                    }

                    var counter = Json.GetPropertyTreeFromJson(counterText);
                    if (permanent)
                    {
                        // The old counter-patch is asked first because it holds the values from
                        // before any patch. If speed was 5 and the stored patch made it 7, a new
                        // patch with speed 9 must record 5, not the live 7. This has to happen
                        // before the Update below overwrites those values in the counter tree.
                        counterJson = CounterPatchJson(patch, counter, config);
                    }

                    // The new patch is laid over the undo values, so one merge does both jobs.
                    // With an undo of speed 5 and a new patch of volume 2, the merged tree sets
                    // speed back to 5 and volume to 2.
                    counter.Update(patch);
                    merged = counter;
                }
                else
                {
                    if (permanent)
                    {
                        // No earlier patch is in effect here, so the live configuration is the
                        // only source of the values to restore.
                        counterJson = CounterPatchJson(patch, config, config);
                    }

                    merged = patch;
                }

                // Stored only once it applied: a patch that fails would otherwise fail again at every start.
                config.Update(merged);
                // Null for a temporary patch, which leaves the files and Prefs entries untouched;
                // the next start then re-applies whatever was stored before.
                if (counterJson is not null)
                {
                    StorePatch(patchText, id, counterJson);
                }
            }
            catch (InvalidJsonFormatException e)
            {
                Log.Error($"Unable to apply patch. Invalid json format. Details in exception:\n{e}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Unable to apply patch. Details in exception:\n{e}");
            }
        }

        // The counter-patch shares value objects with the configuration, so it is written out before the patch changes them.
        private static string CounterPatchJson(PropertyTree patch, PropertyTree? firstCheck, PropertyTree? secondCheck) =>
            JsonParser.GetJsonFromPropertyTree(ThreeWayMerge(patch, firstCheck, secondCheck));

        /// <summary>A tree with the shape of source holding the values firstCheck (else secondCheck) has, so merging it undoes source.</summary>
        public static PropertyTree ThreeWayMerge(PropertyTree source, PropertyTree? firstCheck, PropertyTree? secondCheck)
        {
            var result = new PropertyTree();
            // Only keys named by source are visited, so the result never touches settings the
            // patch leaves alone. For source {a: {x: 1}} and a configuration {a: {x: 3, y: 4}} the
            // result is {a: {x: 3}}.
            foreach (var (key, subTree) in source.PropertyTrees)
            {
                PropertyTree? first = null;
                PropertyTree? second = null;
                firstCheck?.PropertyTrees.TryGetValue(key, out first);
                secondCheck?.PropertyTrees.TryGetValue(key, out second);
                if (first is null && second is null)
                {
                    // Neither tree has this subtree, so a single null stands for the whole of it
                    // and there is nothing to descend into.
                    result.AddProperty(key, new JsonProperty("null", JsonObjectType.Null));
                }
                else
                {
                    // One of the two may be null here; the recursion accepts that and takes the
                    // values from the other.
                    result.AddPropertyTree(key, ThreeWayMerge(subTree, first, second));
                }
            }

            foreach (var key in source.Properties.Keys)
            {
                if (firstCheck is not null && firstCheck.Properties.TryGetValue(key, out var first))
                {
                    result.AddProperty(key, first);
                }
                else if (secondCheck is not null && secondCheck.Properties.TryGetValue(key, out var second))
                {
                    result.AddProperty(key, second);
                }
                else
                {
                    // The patch introduces this key, so there is no earlier value and an explicit
                    // JSON null is recorded.
                    result.AddProperty(key, new JsonProperty("null", JsonObjectType.Null));
                }
            }

            return result;
        }

        /// <summary>
        /// Runs on each LoadConfig. A patch that cannot be read is skipped but kept for a later
        /// start, while one that no longer matches the built-in digest or does not parse is
        /// deleted.
        /// </summary>
        private static void ApplyStoredPatch(Config config)
        {
            if (!File.Exists(LastPatchPath))
            {
                return;
            }

            if (GetConfigHash() != Prefs.GetString(PatchedConfigHashKey, string.Empty))
            {
                // The built-in configuration changed since the patch was stored: the patch no longer applies.
                DropStoredPatch();
                return;
            }

            var patchText = ReadOrNull(LastPatchPath);
            if (string.IsNullOrEmpty(patchText))
            {
                return;
            }

            PropertyTree patch;
            try
            {
                patch = Json.GetPropertyTreeFromJson(patchText);
            }
            catch (InvalidJsonFormatException e)
            {
                Log.Error($"The stored configuration patch is damaged and was dropped; the built-in configuration is used.\n{e.Message}");
                DropStoredPatch();
                return;
            }

            config.Update(patch);
        }

        /// <summary>
        /// The counter-patch is written before the patch because the existence of the patch file is
        /// what makes later code look for both. An I/O failure is only logged: the patch already
        /// applied stays in effect for this session.
        /// </summary>
        private static void StorePatch(string patchText, string id, string counterJson)
        {
            try
            {
                WriteAtomically(LastCounterPatchPath, counterJson);
                WriteAtomically(LastPatchPath, patchText);
                Prefs.SetString(LastPatchIdKey, id);
                Prefs.SetString(PatchedConfigHashKey, GetConfigHash());
                Prefs.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not save patch on the disk because of I/O Exception");
            }
        }

        /// <summary>
        /// Prefs are cleared and saved before the files go, and TryDelete logs I/O and access
        /// errors instead of throwing, so a locked file stops neither the second deletion nor the
        /// load.
        /// </summary>
        private static void DropStoredPatch()
        {
            Prefs.SetString(PatchedConfigHashKey, string.Empty);
            Prefs.SetString(LastPatchIdKey, string.Empty);
            Prefs.Save();
            TryDelete(LastPatchPath);
            TryDelete(LastCounterPatchPath);
        }

        /// <summary>
        /// Null means missing or unreadable, and only the second case is logged; callers treat null
        /// and empty text alike.
        /// </summary>
        private static string? ReadOrNull(string path)
        {
            try
            {
                return File.Exists(path) ? File.ReadAllText(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not read {path}: {e.Message}");
                return null;
            }
        }

        /// <summary>
        /// The text goes to a neighbouring .tmp file first and then replaces the target, so a write
        /// that fails halfway leaves the previous file whole. A leftover .tmp is overwritten by the
        /// next call.
        /// </summary>
        private static void WriteAtomically(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
        }

        /// <summary>
        /// File.Delete accepts a file that does not exist, so callers need no check first.
        /// </summary>
        private static void TryDelete(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not delete {path}: {e.Message}");
            }
        }
    }
}
