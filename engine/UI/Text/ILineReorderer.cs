namespace Loom.UI;

/// <summary>
/// Puts one line of code points into visual order by the full Unicode Bidirectional Algorithm, for a layer that has
/// one: the localization service installs ICU's through <see cref="TextDirection.Reorderer"/>.
/// </summary>
public interface ILineReorderer
{
    /// <summary>
    /// Fills, for every visual position v of the line, <paramref name="visualToLogical"/>[v] (the index of the code
    /// point shown there), <paramref name="levels"/>[v] (its embedding level) and <paramref name="shown"/>[v] (the code
    /// point to draw, mirrored where it runs right to left). False leaves the line to the engine's own reordering.
    /// </summary>
    bool Reorder(ReadOnlySpan<int> codePoints, bool rightToLeftParagraph, Span<int> visualToLogical, Span<byte> levels, Span<int> shown);
}
