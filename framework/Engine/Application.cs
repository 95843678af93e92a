using Loom;

namespace Kestrane.Engine;

/// <summary>The engine's paths and flags, copied once so that any thread may read them.</summary>
public static class Application
{
    private static volatile bool cached;
    private static string dataPath = string.Empty;
    private static string persistentDataPath = string.Empty;
    private static string temporaryCachePath = string.Empty;
    private static string streamingAssetsPath = string.Empty;
    private static bool isBatchMode;

    public static string DataPath => Ensure(ref dataPath);
    public static string PersistentDataPath => Ensure(ref persistentDataPath);
    public static string TemporaryCachePath => Ensure(ref temporaryCachePath);
    public static string StreamingAssetsPath => Ensure(ref streamingAssetsPath);

    public static bool IsBatchMode
    {
        get
        {
            EnsureCached();
            return isBatchMode;
        }
    }

    /// <summary>Copies the engine's values; runs before the first scene and again from the game controller's start.</summary>
    [RunOnLoad(RunOnLoadTime.BeforeFirstScene)]
    public static void CacheRuntimeValues()
    {
        dataPath = EngineApp.DataPath;
        persistentDataPath = EngineApp.PersistentDataPath;
        temporaryCachePath = EngineApp.TemporaryCachePath;
        streamingAssetsPath = EngineApp.StreamingAssetsPath;
        isBatchMode = !EngineApp.IsWindowed;
        cached = true;
    }

    private static string Ensure(ref string value)
    {
        EnsureCached();
        return value;
    }

    // A reader that comes before the start hook (a test without hooks) still gets real values.
    private static void EnsureCached()
    {
        if (!cached)
        {
            CacheRuntimeValues();
        }
    }
}
