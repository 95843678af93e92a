namespace Loom.UI;

/// <summary>How interface text is put into display order.</summary>
public static class TextDirection
{
    /// <summary>
    /// The full reordering of right-to-left lines; without one the engine reverses right-to-left runs itself (no
    /// explicit embeddings, no mirroring). Set from the main thread before labels lay out.
    /// </summary>
    public static ILineReorderer? Reorderer { get; set; }
}
