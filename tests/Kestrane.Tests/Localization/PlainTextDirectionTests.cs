/*
 * Lays text out with a TextGenerator and reads the glyphs back to compare the drawn order with the
 * expected one. The reorderer is static: it is there while the service runs and null after
 * Core.Deinitialize, so the service is started before any text is laid out.
 */
using System.Numerics;
using Loom.UI;

namespace Kestrane.Tests.Localization;

/// <summary>Plain interface text, once the localization service runs, is reordered by the same algorithm as the labels.</summary>
public sealed class PlainTextDirectionTests : IDisposable
{
    private readonly LocalizationFixture runs = new();

    public void Dispose() => runs.Dispose();

    /// <summary>
    /// Sorting by X gives the order on screen from left to right, whatever order the glyphs were
    /// produced in. Spaces are dropped, so expected strings have none.
    /// </summary>
    private static string Drawn(string text, bool displayOrder = false)
    {
        var layout = new TextGenerator().Populate(new TextSettings { Text = text, FontSize = 24f, Size = new Vector2(600, 100), DisplayOrder = displayOrder });
        return string.Concat(layout.Glyphs.ToArray().OrderBy(g => g.Position.X).Select(g => char.ConvertFromUtf32(g.Codepoint)).Where(c => c != " "));
    }

    [Fact]
    public void A_right_to_left_line_is_reordered_with_its_brackets_mirrored_and_a_label_in_display_order_is_left_alone()
    {
        if (Font.System("Hebrew") is null)
        {
            return; // no installed font covers Hebrew
        }

        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English"])));
        Assert.NotNull(TextDirection.Reorderer);

        // The line runs from the right, so its last character is drawn leftmost: the closing
        // bracket comes first and is mirrored into "(". In the next case "12" and "cd" trade
        // places but keep their inner order.
        Assert.Equal("(דג)בא", Drawn("אב (גד)"));
        Assert.Equal("cd12בא", Drawn("אב 12 cd"));
        // Already in display order, so reordering it again would spoil it; the flag has to prevent
        // that.
        var display = runs.Service.ApplyBiDi("אב (גד)");
        Assert.Equal(display.Replace(" ", string.Empty), Drawn(display, displayOrder: true));

        global::Core.Deinitialize();
        Assert.Null(TextDirection.Reorderer);
    }
}
