/*
 * Compares SignedDistance.Write with a slow, direct calculation of the same field. Fixture
 * supplies a coverage bitmap, Cell works out the size of its output cell, Write runs the real code
 * into a larger marked buffer, and Reference computes the expected bytes. AssertField then
 * compares the two, allowing for their different row lengths. Further tests cover state left over
 * between calls, empty and one-pixel glyphs, and targets that are too small.
 */
using Loom.UI;

namespace Loom.Tests.UI.TextEngine;

/// <summary>
/// The glyph distance field against a brute-force one: every bitmap sample's distance to the nearest sample of the
/// other kind found by trying them all, averaged per cell the same way.
/// </summary>
public sealed class SignedDistanceTests
{
    /// <summary>
    /// Fills the target before the call, so a byte that changes outside the cell gives away a stray
    /// write.
    /// </summary>
    private const byte Untouched = 0xAB;

    [Theory]
    [InlineData("empty", 1, 4)]
    [InlineData("dot", 1, 4)]
    [InlineData("dot", 3, 6)]
    [InlineData("box", 1, 3)]
    [InlineData("ring", 1, 4)]
    [InlineData("ring", 3, 6)]
    [InlineData("threshold", 1, 2)]
    [InlineData("stripes", 1, 3)]
    [InlineData("checks", 1, 3)]
    [InlineData("slab", 1, 4)] // most of the inside farther from the edge than the field reaches
    [InlineData("slab", 3, 6)]
    [InlineData("noise-1", 1, 4)]
    [InlineData("noise-2", 1, 6)]
    [InlineData("noise-3", 2, 5)] // a bitmap that is not a whole number of cells
    [InlineData("noise-4", 3, 6)]
    public void The_field_matches_brute_force_distances(string fixture, int supersample, int spread)
    {
        var (w, h, coverage) = Fixture(fixture);
        var (cellW, cellH) = Cell(w, h, supersample, spread);
        var actual = Write(coverage, w, h, supersample, spread, cellW, cellH);
        AssertField(Reference(coverage, w, h, supersample, spread, cellW, cellH), actual, cellW, cellH, fixture);
    }

    [Fact]
    public void A_smaller_glyph_after_a_larger_one_sees_nothing_of_it()
    {
        var (bw, bh, big) = Fixture("slab");
        var (bigW, bigH) = Cell(bw, bh, 3, 6);
        // The result is dropped; the call is there to leave a large glyph's data behind in
        // whatever the writer keeps between calls.
        Write(big, bw, bh, 3, 6, bigW, bigH);

        // Both are smaller than the slab, whose cell is 26 x 22 against 14 x 13 and 14 x 14, so
        // stale samples would show up as differences.
        foreach (var name in new[] { "empty", "ring" })
        {
            var (w, h, coverage) = Fixture(name);
            var (cellW, cellH) = Cell(w, h, 3, 6);
            AssertField(Reference(coverage, w, h, 3, 6, cellW, cellH), Write(coverage, w, h, 3, 6, cellW, cellH), cellW, cellH, name);
        }
    }

    [Fact]
    public void An_empty_glyph_is_all_outside_and_a_dot_peaks_where_it_sits()
    {
        var (w, h, empty) = Fixture("empty");
        var (cellW, cellH) = Cell(w, h, 1, 4);
        var field = Write(empty, w, h, 1, 4, cellW, cellH);
        // The filter skips the marker bytes to the right of and below the cell. An empty glyph has
        // no inside sample to measure to, so each pixel is infinitely far outside and clamps to 0.
        Assert.All(field.Where((_, i) => i % (cellW + 3) < cellW && i / (cellW + 3) < cellH), b => Assert.Equal(0, b));

        // The glyph's top-left sits a spread in from the cell's.
        var dot = Write([255], 1, 1, 1, 4, 9, 9);
        var stride = 9 + 3;
        // Walks the 81 cell pixels by number and turns each into an index in the longer rows of
        // the target.
        var peak = Enumerable.Range(0, 81).MaxBy(i => dot[i / 9 * stride + i % 9]);
        Assert.Equal((4, 4), (peak % 9, peak / 9));
        // The nearest outside sample is 1 away, so the signed distance is 0.5 and the value 0.5 +
        // 0.5 / 8 = 0.5625, about 143. A direct neighbour gets 0.4375, about 112.
        Assert.True(dot[4 * stride + 4] > 128, $"the dot's own pixel is {dot[4 * stride + 4]}");
    }

    /// <summary>
    /// Both targets hold 96 bytes, more than the 81 pixels of a 9 x 9 cell, so a check on the total
    /// alone would accept them. In the second, the last row would end at byte 8 * 12 + 9 = 105.
    /// </summary>
    [Theory]
    [InlineData(8, 12, 9)] // rows shorter than the cell
    [InlineData(12, 8, 9)] // one row too few
    public unsafe void A_target_too_small_for_the_cell_is_refused(int stride, int rows, int cellH)
    {
        var target = new byte[stride * rows];
        fixed (byte* c = new byte[] { 255 })
        {
            // C# does not let a lambda capture a fixed local, so the pointer is copied first.
            // Assert.Throws runs the lambda at once, while the array is still pinned.
            var pointer = c;
            Assert.Throws<ArgumentException>(() => SignedDistance.Write(pointer, 1, 1, 1, 4, target, stride, 9, cellH));
        }
    }

    /// <summary>
    /// Rounds up to whole cells, then adds the spread on both sides: 23 x 17 samples at supersample
    /// 2 and spread 5 give 12 + 10 = 22 by 9 + 10 = 19.
    /// </summary>
    private static (int W, int H) Cell(int w, int h, int supersample, int spread) =>
        ((w + supersample - 1) / supersample + 2 * spread, (h + supersample - 1) / supersample + 2 * spread);

    /// <summary>The field written into an atlas-like target whose rows are longer than the cell, the rest left marked.</summary>
    private static unsafe byte[] Write(byte[] coverage, int w, int h, int supersample, int spread, int cellW, int cellH)
    {
        // Three spare bytes per row and one spare row catch writes past the right and bottom
        // edges. The callers rely on this same cellW + 3 when they read the result.
        var stride = cellW + 3;
        var target = Enumerable.Repeat(Untouched, stride * (cellH + 1)).ToArray();
        fixed (byte* c = coverage)
        {
            SignedDistance.Write(c, w, h, supersample, spread, target, stride, cellW, cellH);
        }

        for (var i = 0; i < target.Length; i++)
        {
            if (i % stride >= cellW || i / stride >= cellH)
            {
                Assert.True(target[i] == Untouched, $"wrote outside the cell at {i % stride},{i / stride}");
            }
        }

        return target;
    }

    private static void AssertField(byte[] expected, byte[] actual, int cellW, int cellH, string fixture)
    {
        var stride = cellW + 3;
        for (var y = 0; y < cellH; y++)
        {
            for (var x = 0; x < cellW; x++)
            {
                var e = expected[y * cellW + x];
                var a = actual[y * stride + x];
                // A difference of one is allowed, since the two calculations may round a value
                // near a half differently.
                Assert.True(Math.Abs(e - a) <= 1, $"{fixture}: cell pixel {x},{y} is {a}, brute force gives {e}");
            }
        }
    }

    /// <summary>
    /// Each sample's distance to the nearest sample of the other kind by trying every one (none: infinitely far),
    /// signed positive inside with the outline half a sample out, averaged per cell and mapped over the spread.
    /// </summary>
    private static byte[] Reference(byte[] coverage, int w, int h, int supersample, int spread, int cellW, int cellH)
    {
        var gw = cellW * supersample;
        var gh = cellH * supersample;
        var pad = spread * supersample;
        // Coordinates are in the padded grid, so the margin is taken off before indexing. The
        // range tests come first and keep the index within the bitmap; samples in the margin count
        // as outside.
        bool Inside(int x, int y) => x >= pad && y >= pad && x - pad < w && y - pad < h && coverage[(y - pad) * w + x - pad] >= 128;

        var kinds = new bool[gw * gh];
        for (var i = 0; i < kinds.Length; i++)
        {
            kinds[i] = Inside(i % gw, i / gw);
        }

        var signed = new double[gw * gh];
        for (var i = 0; i < signed.Length; i++)
        {
            // Stays infinite only when there is no sample of the other kind. The margin always
            // holds outside samples, so this can happen only to the outside ones of a glyph with
            // nothing inside.
            var best = double.PositiveInfinity;
            // Compares each sample with each other one, about 26 million pairs for the slab at
            // supersample 3 (78 x 66 samples), so larger fixtures soon become slow.
            for (var j = 0; j < signed.Length; j++)
            {
                if (kinds[j] != kinds[i])
                {
                    double dx = i % gw - j % gw, dy = i / gw - j / gw;
                    best = Math.Min(best, dx * dx + dy * dy);
                }
            }

            var d = Math.Sqrt(best);
            // The outline runs midway between two neighbouring samples of different kinds, so a
            // distance of 1 becomes +0.5 on the inside and -0.5 on the outside.
            signed[i] = kinds[i] ? d - 0.5 : 0.5 - d;
        }

        var field = new byte[cellW * cellH];
        for (var cy = 0; cy < cellH; cy++)
        {
            for (var cx = 0; cx < cellW; cx++)
            {
                var sum = 0.0;
                for (var sy = 0; sy < supersample; sy++)
                {
                    for (var sx = 0; sx < supersample; sx++)
                    {
                        sum += signed[(cy * supersample + sy) * gw + cx * supersample + sx];
                    }
                }

                // The outline maps to 0.5, and a distance of pad samples either way reaches 0 or
                // 1. Anything farther, such as the middle of the slab, is clamped on the next
                // line.
                var value = 0.5 + sum / (supersample * supersample) / (2.0 * pad);
                field[cy * cellW + cx] = (byte)Math.Clamp(Math.Round(value * 255), 0, 255);
            }
        }

        return field;
    }

    /// <summary>Coverage bitmaps: '#' full, '+' just inside (128), '-' just outside (127), '.' empty.</summary>
    private static (int W, int H, byte[] Coverage) Fixture(string name)
    {
        if (name.StartsWith("noise-", StringComparison.Ordinal))
        {
            // The number in the name is the seed, so a given fixture yields the same bitmap each
            // time it is asked for, and a failure can be repeated.
            var random = new Random(int.Parse(name[6..]));
            var noise = new byte[23 * 17];
            for (var i = 0; i < noise.Length; i++)
            {
                noise[i] = (byte)random.Next(256);
            }

            // Neither 23 nor 17 divides by 2 or 3, so the supersampled noise cases end in a partly
            // filled cell.
            return (23, 17, noise);
        }

        // Rows must be equally long, because the width is taken from the first one. The threshold
        // pattern alternates 127 and 128, the two values on either side of the inside test.
        string[] rows = name switch
        {
            "empty" => [".....", ".....", "....."],
            "dot" => ["#"],
            "box" => ["######", "######", "######", "######", "######"],
            "ring" => [".####.", "##..##", "#....#", "#....#", "##..##", ".####."],
            "threshold" => ["-+-", "+-+", "-+-"],
            "stripes" => ["#.#.#.#", "#.#.#.#", ".......", "#######"],
            "checks" => ["#.#.#", ".#.#.", "#.#.#", ".#.#."],
            "slab" => Enumerable.Repeat(new string('#', 40), 30).ToArray(),
            _ => throw new ArgumentException("no fixture " + name, nameof(name)),
        };

        var coverage = rows.SelectMany(r => r.Select(c => c switch { '#' => (byte)255, '+' => (byte)128, '-' => (byte)127, _ => (byte)0 })).ToArray();
        return (rows[0].Length, rows.Length, coverage);
    }
}
