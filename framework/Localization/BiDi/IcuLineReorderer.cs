/*
 * Puts one line of code points into display order by handing it to ICU as UTF-16 and translating
 * the answer back to code point indexes. A result of false tells the caller that the output spans
 * aren't to be used. The buffers and the ICU object are kept between calls, so one instance can't
 * serve two calls at the same time.
 */
using System.Text;
using Loom.UI;

namespace Kestrane.Localization.BiDi;

/// <summary>
/// The UI layer's line reordering done by ICU's bidirectional algorithm, with mirroring, so plain interface text
/// follows the same rules as the localized labels. Installed by the localization service; main thread.
/// </summary>
internal sealed class IcuLineReorderer : ILineReorderer
{
    private readonly StringBuilder line = new();
    private readonly List<int> unitToCodePoint = [];
    private Icu.BiDi? bidi;

    public bool Reorder(ReadOnlySpan<int> codePoints, bool rightToLeftParagraph, Span<int> visualToLogical, Span<byte> levels, Span<int> shown)
    {
        line.Clear();
        unitToCodePoint.Clear();
        for (var i = 0; i < codePoints.Length; i++)
        {
            var c = codePoints[i];
            // ConvertFromUtf32 throws for surrogates and out-of-range values; U+FFFD takes their
            // place, so each input still has one entry.
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
            {
                c = 0xFFFD;
            }

            line.Append(char.ConvertFromUtf32(c));
            unitToCodePoint.Add(i);
            // A code point above U+FFFF takes two UTF-16 units, so 0x5D0 followed by 0x1F600 gives
            // the index list 0, 1, 1.
            if (c > 0xFFFF)
            {
                unitToCodePoint.Add(i);
            }
        }

        string reordered;
        int[] map;
        byte[] unitLevels;
        try
        {
            bidi ??= new Icu.BiDi();
            bidi.SetPara(line.ToString(), (byte)(rightToLeftParagraph ? 1 : 0), null);
            reordered = bidi.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING);
            map = bidi.GetVisualMap();
            unitLevels = [.. bidi.GetLevels()];
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // Without ICU the engine's own reordering serves.
            return false;
        }

        // The loop below uses one unit index for both the map and the text, so their lengths must
        // agree with the line.
        if (map.Length != line.Length || reordered.Length != line.Length)
        {
            return false;
        }

        var written = 0;
        var last = -1;
        for (var unit = 0; unit < map.Length && written < codePoints.Length; unit++)
        {
            var index = unitToCodePoint[map[unit]];
            if (index == last)
            {
                continue; // the second half of a surrogate pair
            }

            last = index;
            visualToLogical[written] = index;
            levels[written] = unitLevels[map[unit]];
            // The character comes from the reordered text because mirroring may have changed it:
            // "(" in a right-to-left run is shown as ")".
            shown[written] = char.IsHighSurrogate(reordered[unit]) && unit + 1 < reordered.Length ? char.ConvertToUtf32(reordered[unit], reordered[unit + 1]) : reordered[unit];
            written++;
        }

        return written == codePoints.Length;
    }
}
