namespace Loom;

/// <summary>Remembers which problems were reported, so one met every frame is logged the first time only.</summary>
internal sealed class OnceLog
{
    private readonly HashSet<(string Kind, string Name)> _seen = new();

    /// <summary>True the first time this kind of problem is met with this name.</summary>
    public bool First(string kind, string name)
    {
        lock (_seen)
        {
            return _seen.Add((kind, name));
        }
    }
}
