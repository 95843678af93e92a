namespace Loom;

/// <summary>
/// A configuration asset: a typed object read from "{path}.asset.json" (its fields under "fields"), loaded once and kept.
/// Derive from it to get <see cref="OnLoaded"/>; any class with a parameterless constructor can be loaded the same way.
/// </summary>
public abstract class DataAsset
{
    public string ResourcePath { get; internal set; } = string.Empty;

    /// <summary>Called once after the fields have been read.</summary>
    protected internal virtual void OnLoaded() { }
}
