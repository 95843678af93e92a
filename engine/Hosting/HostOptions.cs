using System.Reflection;

namespace Loom;

public sealed class HostOptions
{
    /// <summary>The scene loaded at start; null starts with an empty scene.</summary>
    public string? FirstScene { get; set; }

    /// <summary>Overrides the player's data folder (tests and runs that must not share data).</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>Overrides the content folder.</summary>
    public string? ContentPath { get; set; }

    /// <summary>The real-time clock; tests pass a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; set; }

    /// <summary>Runs the start hooks of these assemblies; by default every loaded assembly that references the engine.</summary>
    public IReadOnlyList<Assembly>? HookAssemblies { get; set; }

    /// <summary>Set false to skip the start hooks (engine-only tests).</summary>
    public bool RunStartHooks { get; set; } = true;
}
