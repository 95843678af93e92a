using Kestrane.Utility;
using Loom.UI;

namespace Kestrane.Localization.BiDi;

/// <summary>
/// Logical to display order for right-to-left text: Arabic shaping, then the Unicode Bidirectional Algorithm with
/// mirroring from the system ICU library (the one the runtime itself loads). Without a usable ICU the text is shaped
/// and shown in logical order, after one error line.
/// </summary>
internal static class BiDiText
{
    private const char RightToLeftMark = '\u200F';

    private static readonly object Gate = new();
    private static volatile bool initialized;
    private static volatile bool unavailable;

    // One reordering object per thread: ICU's objects are not shareable between threads.
    [ThreadStatic]
    private static Icu.BiDi? reorderer;

    /// <summary>Loads ICU and builds its reordering tables once, so the first text does not pay for it.</summary>
    public static bool WarmUp() => Reorder("\u05D0 a") is not null;

    /// <summary>
    /// Loads ICU ahead, from a worker while the splash plays, so that <see cref="WarmUp"/> finds it loaded. A library
    /// that cannot be used is left for the warm-up to meet again and report, where the start-up always reported it.
    /// </summary>
    public static void LoadAhead()
    {
        lock (Gate)
        {
            if (initialized || unavailable)
            {
                return;
            }

            try
            {
                Icu.Wrapper.Init();
                initialized = true;
            }
            catch (Exception)
            {
                // Reported by the warm-up's own attempt.
            }
        }
    }

    public static string ToDisplayOrder(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var startsRightToLeft = StartsRightToLeft(text);
        if (!startsRightToLeft && IsBelowRightToLeftScripts(text))
        {
            // Only left-to-right and neutral classes live below Hebrew: the display order is the logical one.
            return text;
        }

        var shaped = ArabicShaper.Shape(text);
        var logical = startsRightToLeft ? RightToLeftMark + shaped : shaped;
        return RemoveDirectionalFormatting(Reorder(logical) ?? logical);
    }

    private static bool StartsRightToLeft(string text)
    {
        try
        {
            return TextUtility.IsCharacterRAndAlCat(text, 0);
        }
        catch (ArgumentException)
        {
            // A lone surrogate first: no strong direction there.
            return false;
        }
    }

    private static bool IsBelowRightToLeftScripts(string text)
    {
        foreach (var c in text)
        {
            if (c >= '\u0590')
            {
                return false;
            }
        }

        return true;
    }

    private static string? Reorder(string logical)
    {
        if (unavailable || !EnsureIcu())
        {
            return null;
        }

        try
        {
            var bidi = reorderer ??= CreateReorderer();
            bidi.SetPara(logical, Icu.BiDi.DEFAULT_LTR, null);
            return bidi.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            MarkUnavailable(e);
            return null;
        }
        catch (Exception e)
        {
            Log.WarningFormat("Right-to-left reordering failed ({0}); the text is shown in logical order: {1}", e.Message, logical);
            return null;
        }
    }

    private static Icu.BiDi CreateReorderer() =>
        // Paragraphs keep their order; each takes its direction from its first strong character.
        new() { OrderParagraphsLTR = true };

    private static bool EnsureIcu()
    {
        if (initialized)
        {
            return true;
        }

        lock (Gate)
        {
            if (initialized || unavailable)
            {
                return initialized;
            }

            try
            {
                Icu.Wrapper.Init();
                initialized = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
            {
                MarkUnavailable(e);
            }

            return initialized;
        }
    }

    private static void MarkUnavailable(Exception e)
    {
        lock (Gate)
        {
            if (unavailable)
            {
                return;
            }

            unavailable = true;
        }

        Log.ErrorFormat("Right-to-left text cannot be reordered: the ICU library is not usable ({0}). Texts are shown in logical order.", e.Message);
    }

    // The marks only steer the paragraph direction; they are never drawn.
    private static string RemoveDirectionalFormatting(string visual)
    {
        var first = visual.AsSpan().IndexOfAny(DirectionalFormatting);
        if (first < 0)
        {
            return visual;
        }

        return string.Create(visual.Length - Count(visual, first), visual, static (span, source) =>
        {
            var written = 0;
            foreach (var c in source)
            {
                if (!IsDirectionalFormatting(c))
                {
                    span[written++] = c;
                }
            }
        });
    }

    private static readonly System.Buffers.SearchValues<char> DirectionalFormatting =
        System.Buffers.SearchValues.Create("\u200E\u200F\u202A\u202B\u202C\u202D\u202E");

    private static bool IsDirectionalFormatting(char c) => c is '\u200E' or '\u200F' or >= '\u202A' and <= '\u202E';

    private static int Count(string text, int from)
    {
        var count = 0;
        for (var i = from; i < text.Length; i++)
        {
            if (IsDirectionalFormatting(text[i]))
            {
                count++;
            }
        }

        return count;
    }
}
