/*
 * Parses a font's big-endian tables in place: nothing is unpacked, and each lookup walks the raw
 * bytes from positions found once at load. TryRead is the way in; it turns a collection into a
 * single-face file, then runs the constructor, which locates the tables, checks them and picks one
 * character map and the kerning subtables. After that a caller maps a codepoint to a glyph index
 * with GlyphIndex and passes that index to AdvanceWidth and Kerning. Results are in font units,
 * which Font scales by size / UnitsPerEm. No field changes after construction, and remembering
 * results is left to Font.
 */
using System.Buffers.Binary;

namespace Loom.UI;

/// <summary>
/// The tables of a TrueType or OpenType font that layout needs: units per em, the horizontal metrics, the character
/// map and pair kerning (the legacy kern table and the OpenType kern feature). Read once from the file's bytes; the
/// first face of a collection is used, as the rasteriser does. Glyph outlines are left to the rasteriser.
/// </summary>
internal sealed class FontFile
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _numGlyphs;
    /// <summary>
    /// Absolute position in _data of the chosen subtable, not of the cmap table itself; _cmapFormat
    /// (4 or 12) says which search may read it.
    /// </summary>
    private readonly int _cmap;
    private readonly int _cmapFormat;
    /// <summary>
    /// Position of the legacy kern table, or -1. It is consulted only when _pairSubtables is empty.
    /// </summary>
    private readonly int _kern;
    /// <summary>
    /// Absolute positions of pair subtables in the order Kerning must visit them, with the
    /// FirstOfLookup bit mixed into some entries. Mask that bit off before using an entry as a
    /// position.
    /// </summary>
    private readonly int[] _pairSubtables;

    /// <summary>
    /// Throws InvalidDataException with a readable reason, or a range exception when a read runs
    /// off the array; TryRead turns both into an error text. The order matters, since U16 and the
    /// other readers need _data set first.
    /// </summary>
    private FontFile(byte[] data, int face)
    {
        _data = data;
        // Scans the 16-byte directory records that follow the 12-byte header. A table whose stated
        // extent runs past the end of the data counts as absent (-1), just like one that is not
        // listed, so the caller has a single case to test.
        int Table(string tag)
        {
            var count = U16(face + 4);
            for (var i = 0; i < count; i++)
            {
                var rec = face + 12 + 16 * i;
                if (_data[rec] == tag[0] && _data[rec + 1] == tag[1] && _data[rec + 2] == tag[2] && _data[rec + 3] == tag[3])
                {
                    var offset = (int)U32(rec + 8);
                    var length = (int)U32(rec + 12);
                    return offset > 0 && offset + length <= _data.Length ? offset : -1;
                }
            }

            return -1;
        }

        var head = Table("head");
        var hhea = Table("hhea");
        var maxp = Table("maxp");
        _hmtx = Table("hmtx");
        var cmap = Table("cmap");
        if (head < 0 || hhea < 0 || maxp < 0 || _hmtx < 0 || cmap < 0)
        {
            throw new InvalidDataException("a table the font needs (head, hhea, maxp, hmtx or cmap) is missing");
        }

        // Font divides by this value for every metric, so the range check below also rules out a
        // zero divisor.
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm is < 16 or > 16384)
        {
            throw new InvalidDataException($"units per em {UnitsPerEm} is out of range");
        }

        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        // Each full metric takes 4 bytes: an advance and a left side bearing. Requiring at least
        // one, and all of them inside the data, is what lets AdvanceWidth clamp its index and read
        // without a check of its own.
        if (_numberOfHMetrics == 0 || _hmtx + 4 * _numberOfHMetrics > _data.Length)
        {
            throw new InvalidDataException("the horizontal metrics are damaged");
        }

        (_cmap, _cmapFormat) = PickCharacterMap(cmap);
        if (_cmap < 0)
        {
            throw new InvalidDataException("no Unicode character map (format 4 or 12)");
        }

        // Kerning is optional: a missing kern or GPOS table gives -1 here or an empty list below,
        // and the font still loads.
        _kern = Table("kern");
        _pairSubtables = PairKerningSubtables(Table("GPOS"));
    }

    /// <summary>Reads a font file's bytes; null with a reason when they are not a usable font.</summary>
    public static FontFile? TryRead(byte[] data, out string? error)
    {
        error = null;
        try
        {
            // Twelve bytes is the size of the fixed header before the table directory, so the tag
            // can be read below.
            if (data.Length < 12)
            {
                error = "the file is too short to be a font";
                return null;
            }

            var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (tag == 0x74746366) // 'ttcf': a collection
            {
                // The word at byte 12 of a collection is the position of its first face. From here
                // on data is the rebuilt single-face file, which is why the constructor is always
                // given face 0.
                data = FirstFace(data, (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
            }
            else if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, 'OTTO', 'true'
            {
                error = "the file is not a TrueType or OpenType font";
                return null;
            }

            return new FontFile(data, 0);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            error = e is InvalidDataException ? e.Message : "the font's tables are damaged";
            return null;
        }
    }

    /// <summary>
    /// One face of a collection as a font file of its own: the rasteriser reads only plain font files, so the face's
    /// tables are copied out behind a table directory of their own.
    /// </summary>
    private static byte[] FirstFace(byte[] collection, int face)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(collection.AsSpan(face + 4));
        var header = 12 + 16 * count;
        // First pass: adds up the tables' lengths, each rounded up to a multiple of 4 to keep
        // tables aligned. A 10-byte table takes (10 + 3) & ~3 = 12 bytes. The copying loop must
        // round the same way or the tables would not fit the array.
        var size = header;
        for (var i = 0; i < count; i++)
        {
            size += (int)((BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(face + 12 + 16 * i + 12)) + 3) & ~3u);
        }

        var result = new byte[size];
        // The directory is copied whole, so tags, checksums and lengths stay as they were; only
        // the offsets are rewritten below.
        collection.AsSpan(face, header).CopyTo(result);
        var at = header;
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + 16 * i;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(face + rec + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(face + rec + 12));
            // Table offsets in a collection count from the start of the whole file, not from the
            // face, so face is added to find the record but not the table.
            collection.AsSpan(offset, length).CopyTo(result.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec + 8), (uint)at);
            at += (length + 3) & ~3;
        }

        return result;
    }

    /// <summary>
    /// The bytes the rasteriser must be given: for a collection this is the rebuilt face, not the
    /// file on disk. It is the live array that every lookup here reads, so it must not be modified.
    /// </summary>
    public byte[] Data => _data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }

    /// <summary>Negative below the baseline, as stored.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>
    /// Says only that kerning data was found, not that any pair has a value. Font.Kerning uses it
    /// to skip the lookup and its cache entirely.
    /// </summary>
    public bool HasKerning => _kern >= 0 || _pairSubtables.Length > 0;

    /// <summary>
    /// Glyphs beyond the last full metric share its advance, as in monospaced fonts. With 3
    /// metrics, glyph 7 is clamped to i = 2 and read at _hmtx + 8.
    /// </summary>
    public int AdvanceWidth(int glyph)
    {
        var i = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + 4 * i);
    }

    /// <summary>The glyph for a codepoint, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        // Font.GetGlyph passes negative codepoints on to here, and answering 0 makes them missing
        // glyphs.
        if (codepoint < 0)
        {
            return 0;
        }

        var g = _cmapFormat == 4 ? Format4(codepoint) : Format12(codepoint);
        // A damaged map may name a glyph the font does not contain; treating it as missing keeps
        // such an index away from the metrics and kerning.
        return g < _numGlyphs ? g : 0;
    }

    /// <summary>
    /// Ranks each subtable by platform, encoding and format, and keeps the best. The comparison is
    /// strict, so the first of equally ranked maps wins, and rank -1 can never beat the starting
    /// value; if nothing fits, the offset stays -1 and the constructor rejects the font.
    /// </summary>
    private (int Offset, int Format) PickCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap + 4 + 8 * i);
            var encoding = U16(cmap + 6 + 8 * i);
            // Subtable offsets count from the start of the cmap table, hence the added cmap.
            var sub = cmap + (int)U32(cmap + 8 + 8 * i);
            if (sub + 2 > _data.Length)
            {
                continue;
            }

            var format = U16(sub);
            // Full-range maps first, then the Basic Multilingual Plane ones.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (0, _, 12) => 2,
                (3, 1, 4) or (0, 3, 4) => 1,
                (0, _, 4) => 0,
                _ => -1,
            };
            if (rank > bestRank)
            {
                (best, bestFormat, bestRank) = (sub, format, rank);
            }
        }

        return (best, bestFormat);
    }

    private int Format4(int c)
    {
        // Format 4 stores 16-bit character codes, so anything above the Basic Multilingual Plane
        // cannot be in it.
        if (c > 0xFFFF)
        {
            return 0;
        }

        // The header holds twice the segment count, which is also the byte length of each of the
        // four parallel arrays. The extra 2 after the end codes skips a padding word.
        var segX2 = U16(_cmap + 6);
        var ends = _cmap + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        // Binary search over segments sorted by end code. With segX2 = 8 there are 4 segments, so
        // hi starts at 3.
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var end = U16(ends + 2 * mid);
            if (end < c)
            {
                lo = mid + 1;
                continue;
            }

            var start = U16(starts + 2 * mid);
            if (start > c)
            {
                hi = mid - 1;
                continue;
            }

            var delta = U16(deltas + 2 * mid);
            var range = U16(ranges + 2 * mid);
            if (range == 0)
            {
                // The delta is added modulo 65536, which lets an unsigned read act as a negative
                // shift: c = 0x41 with delta 0xFFE3 gives 0x10024, masked to glyph 0x24.
                return (c + delta) & 0xFFFF;
            }

            // The range offset is relative to the place where it is itself stored, so the address
            // starts from that entry and then steps 2 bytes for each character past the segment's
            // start.
            var at = ranges + 2 * mid + range + 2 * (c - start);
            var g = U16(at);
            // A stored 0 means no glyph and must be returned before the delta is added, or it
            // would turn into some unrelated glyph.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }

        return 0;
    }

    /// <summary>
    /// Binary search over sorted 12-byte groups of first code, last code and first glyph. A group
    /// starting at 0x1F600 with glyph 500 maps 0x1F603 to 503.
    /// </summary>
    private int Format12(int c)
    {
        var groups = (int)U32(_cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var g = _cmap + 16 + 12 * mid;
            var start = U32(g);
            var end = U32(g + 4);
            if (c < start)
            {
                hi = mid - 1;
            }
            else if (c > end)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(g + 8) + (uint)c - start);
            }
        }

        return 0;
    }

    // ---- Kerning ----

    /// <summary>The horizontal adjustment between two glyphs, in font units (negative pulls them together).</summary>
    public int Kerning(int left, int right)
    {
        // Glyph 0 stands for a missing character, so it takes no part in kerning.
        if (left == 0 || right == 0)
        {
            return 0;
        }

        // GPOS kerning replaces the legacy table and is never added to it; a font carrying both
        // would otherwise be kerned twice.
        if (_pairSubtables.Length == 0)
        {
            return LegacyKerning(left, right);
        }

        // Each lookup applies its first subtable that matches; the lookups add up.
        var total = 0;
        var matched = false;
        // Suppose one lookup has subtables A and B and the next has C. If A matches with -30, B is
        // skipped; C carries the flag, so matched is reset, and its 5 brings the total to -25.
        foreach (var tagged in _pairSubtables)
        {
            if ((tagged & FirstOfLookup) != 0)
            {
                matched = false;
            }

            if (!matched && PairValue(tagged & ~FirstOfLookup, left, right, out var value))
            {
                total += value;
                matched = true;
            }
        }

        return total;
    }

    /// <summary>
    /// Returns the value from the first suitable subtable that lists the pair; unlike the GPOS
    /// path, nothing is summed. 0 means no table or no such pair.
    /// </summary>
    private int LegacyKerning(int left, int right)
    {
        if (_kern < 0)
        {
            return 0;
        }

        var tables = U16(_kern + 2);
        var at = _kern + 4;
        for (var t = 0; t < tables; t++)
        {
            var length = U16(at + 2);
            var coverage = U16(at + 4);
            // Format 0, horizontal, not cross-stream.
            if ((coverage & 0xFF00) == 0 && (coverage & 0x07) == 0x01)
            {
                var pairs = U16(at + 6);
                // Pairs are sorted by left glyph and then right, so both are joined into one
                // number that can be compared at once: left 5 and right 9 give 0x00050009. It must
                // stay unsigned, because a left index of 0x8000 or more would otherwise turn
                // negative and break the order.
                var key = ((uint)left << 16) | (uint)right;
                int lo = 0, hi = pairs - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) >> 1;
                    var p = at + 14 + 6 * mid;
                    var k = U32(p);
                    if (k < key)
                    {
                        lo = mid + 1;
                    }
                    else if (k > key)
                    {
                        hi = mid - 1;
                    }
                    else
                    {
                        return S16(p + 4);
                    }
                }
            }

            at += length;
        }

        return 0;
    }

    /// <summary>
    /// The pair-adjustment subtables of the lookups the "kern" feature names, in lookup order; the first subtable of
    /// each lookup carries <see cref="FirstOfLookup"/>, since only the first matching subtable of a lookup counts.
    /// </summary>
    private int[] PairKerningSubtables(int gpos)
    {
        if (gpos < 0)
        {
            return [];
        }

        var features = gpos + U16(gpos + 6);
        var lookups = gpos + U16(gpos + 8);
        // Several kern features, say one for each script, may name the same lookup. The set keeps
        // it from being counted more than once, and its sorting gives the lookup order that
        // Kerning relies on.
        var wanted = new SortedSet<int>();
        var featureCount = U16(features);
        for (var i = 0; i < featureCount; i++)
        {
            var rec = features + 2 + 6 * i;
            if (_data[rec] != 'k' || _data[rec + 1] != 'e' || _data[rec + 2] != 'r' || _data[rec + 3] != 'n')
            {
                continue;
            }

            var feature = features + U16(rec + 4);
            var n = U16(feature + 2);
            for (var j = 0; j < n; j++)
            {
                wanted.Add(U16(feature + 4 + 2 * j));
            }
        }

        var result = new List<int>();
        var lookupCount = U16(lookups);
        foreach (var index in wanted)
        {
            if (index >= lookupCount)
            {
                continue;
            }

            var lookup = lookups + U16(lookups + 2 + 2 * index);
            var type = U16(lookup);
            var subCount = U16(lookup + 4);
            var first = true;
            for (var s = 0; s < subCount; s++)
            {
                var sub = lookup + U16(lookup + 6 + 2 * s);
                var subType = type;
                if (type == 9) // extension: the real subtable is further on
                {
                    subType = U16(sub + 2);
                    // The extension's offset counts from the extension subtable itself, so it is
                    // added to sub and not to lookup.
                    sub += (int)U32(sub + 4);
                }

                // Only pair adjustment (type 2) in format 1 or 2 is kept, which is why PairValue
                // can treat everything other than format 1 as format 2.
                if (subType != 2 || U16(sub) is not (1 or 2))
                {
                    continue;
                }

                // The flag goes on the first subtable kept, not on the one at s = 0: if that one
                // were skipped, the lookup would have no mark and would run into the one before
                // it.
                result.Add(first ? sub | FirstOfLookup : sub);
                first = false;
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// A bit above any position in a font smaller than 1 GiB, so an entry can hold both the
    /// position and the mark.
    /// </summary>
    private const int FirstOfLookup = 1 << 30;

    /// <summary>
    /// Returns whether the subtable applies to the pair, which is not the same as a non-zero value:
    /// a match worth 0 still returns true and stops the rest of its lookup.
    /// </summary>
    private bool PairValue(int sub, int left, int right, out int value)
    {
        value = 0;
        var coverage = CoverageIndex(sub + U16(sub + 2), left);
        if (coverage < 0)
        {
            return false;
        }

        var format = U16(sub);
        var vf1 = U16(sub + 4);
        var vf2 = U16(sub + 6);
        // Each bit set in a value format stands for one 16-bit field, so the record size is twice
        // the number of bits. A format of 0x5 means two fields, or 4 bytes.
        var size1 = 2 * System.Numerics.BitOperations.PopCount((uint)vf1);
        var size2 = 2 * System.Numerics.BitOperations.PopCount((uint)vf2);
        int record;
        if (format == 1)
        {
            var sets = U16(sub + 8);
            if (coverage >= sets)
            {
                return false;
            }

            var set = sub + U16(sub + 10 + 2 * coverage);
            var count = U16(set);
            // A pair record is the second glyph's index (2 bytes) followed by the value records of
            // both glyphs. Records are sorted by that index, which the search depends on.
            var stride = 2 + size1 + size2;
            int lo = 0, hi = count - 1;
            record = -1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var p = set + 2 + stride * mid;
                var second = U16(p);
                if (second < right)
                {
                    lo = mid + 1;
                }
                else if (second > right)
                {
                    hi = mid - 1;
                }
                else
                {
                    record = p + 2;
                    break;
                }
            }

            if (record < 0)
            {
                return false;
            }
        }
        else
        {
            // Format 2 groups glyphs into classes and stores a full matrix, one row for each left
            // class. With 5 right classes and 2-byte records, left class 2 and right class 3 give
            // (2 * 5 + 3) * 2 = 26 bytes past the matrix's start.
            var class1 = ClassOf(sub + U16(sub + 8), left);
            var class2 = ClassOf(sub + U16(sub + 10), right);
            var class1Count = U16(sub + 12);
            var class2Count = U16(sub + 14);
            if (class1 >= class1Count || class2 >= class2Count)
            {
                return false;
            }

            record = sub + 16 + (class1 * class2Count + class2) * (size1 + size2);
        }

        // Only the left glyph's horizontal advance (bit 0x4) is used as kerning. Fields are stored
        // in bit order, so the placement fields present (bits 0x1 and 0x2) come first and are
        // skipped: for format 0x5 the advance lies 2 bytes into the record.
        if ((vf1 & 0x4) != 0)
        {
            value = S16(record + 2 * System.Numerics.BitOperations.PopCount((uint)(vf1 & 0x3)));
        }

        return true;
    }

    /// <summary>
    /// Gives the glyph's position in the coverage order, which format 1 pair subtables use to
    /// choose a pair set, or -1 when it is not covered. Both layouts are sorted by glyph.
    /// </summary>
    private int CoverageIndex(int coverage, int glyph)
    {
        var format = U16(coverage);
        var count = U16(coverage + 2);
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (format == 1)
            {
                var g = U16(coverage + 4 + 2 * mid);
                if (g == glyph)
                {
                    return mid;
                }

                if (g < glyph)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            else
            {
                var r = coverage + 4 + 6 * mid;
                var start = U16(r);
                var end = U16(r + 2);
                if (glyph < start)
                {
                    hi = mid - 1;
                }
                else if (glyph > end)
                {
                    lo = mid + 1;
                }
                else
                {
                    // Each range stores the coverage index of its first glyph. For a range from 40
                    // to 50 with index 7, glyph 43 gives 7 + 43 - 40 = 10.
                    return U16(r + 4) + glyph - start;
                }
            }
        }

        return -1;
    }

    /// <summary>
    /// A glyph that is not listed belongs to class 0, a real class with its own row and column in
    /// the matrix, so 0 is not a failure here.
    /// </summary>
    private int ClassOf(int classDef, int glyph)
    {
        var format = U16(classDef);
        if (format == 1)
        {
            var start = U16(classDef + 2);
            var count = U16(classDef + 4);
            // Format 1 lists classes for one consecutive run of glyphs: with start 10 and count 3
            // it covers glyphs 10 to 12.
            return glyph >= start && glyph < start + count ? U16(classDef + 6 + 2 * (glyph - start)) : 0;
        }

        var ranges = U16(classDef + 2);
        int lo = 0, hi = ranges - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var r = classDef + 4 + 6 * mid;
            if (glyph < U16(r))
            {
                hi = mid - 1;
            }
            else if (glyph > U16(r + 2))
            {
                lo = mid + 1;
            }
            else
            {
                return U16(r + 4);
            }
        }

        return 0;
    }

    /// <summary>
    /// Font files are big-endian whatever the machine. An index outside the array throws, and
    /// TryRead depends on that to detect damaged tables.
    /// </summary>
    private int U16(int at) => (_data[at] << 8) | _data[at + 1];
    /// <summary>
    /// The cast to short restores the sign: bytes FF CE read as -50, where U16 would give 65486.
    /// Use it for descenders, line gaps and kerning values.
    /// </summary>
    private int S16(int at) => (short)((_data[at] << 8) | _data[at + 1]);
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
