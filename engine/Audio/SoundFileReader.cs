/*
 * Works out a sound file's channels, sample rate and sample count from its header bytes. Read
 * picks the WAV or the Ogg path; both match markers through Tag, and either return a SoundFileInfo
 * or throw a SoundFileException with the reason. The WAV path walks the chunks from front to back,
 * while the Ogg path reads the first page and then searches backwards from the end. Nothing is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Loom;

/// <summary>Reads the headers of WAV (RIFF) and Ogg Vorbis files.</summary>
internal static class SoundFileReader
{
    public static SoundFileInfo Read(ReadOnlySpan<byte> bytes, SoundFileKind kind) =>
        kind == SoundFileKind.Wav ? ReadWav(bytes) : ReadOgg(bytes);

    public static SoundFileInfo ReadWav(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE"))
        {
            throw new SoundFileException("no RIFF/WAVE header");
        }

        int channels = 0, frequency = 0, blockAlign = 0, bits = 0, format = -1;
        // -1 means no data chunk was seen, so a chunk of 0 bytes still counts as found and gives 0
        // samples.
        long dataBytes = -1;
        string? note = null;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            var body = pos + 8;
            var available = b.Length - body;
            if (Tag(b, pos, "fmt "))
            {
                if (size < 16 || available < 16)
                {
                    throw new SoundFileException("the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                // The rate is unsigned in the file; the clamp keeps the cast from turning a huge
                // one negative.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 4)..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                if (format == 0xFFFE)
                {
                    // Extensible: the real encoding is the first two bytes of the sub-format.
                    if (size < 40 || available < 26)
                    {
                        throw new SoundFileException("the extensible format chunk is too short");
                    }

                    format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
                }
            }
            else if (Tag(b, pos, "data"))
            {
                dataBytes = size;
                if (size > available)
                {
                    // Cut off (or a streaming header with an unknown size): play what is there.
                    dataBytes = available;
                    if (size != uint.MaxValue)
                    {
                        note = $"the sound data is cut short ({available} of {size} bytes)";
                    }
                }

                // A data chunk that comes before the format is remembered, and the walk goes on
                // until the format is found.
                if (format >= 0)
                {
                    break;
                }
            }

            // Chunks are padded to an even length.
            var next = body + (long)size + (size & 1);
            // The sum is a long because a size near 4 GB would overflow an int; past this check it
            // fits one. A 5-byte body moves the walk on by 6.
            if (next > b.Length)
            {
                break;
            }

            pos = (int)next;
        }

        if (format < 0)
        {
            throw new SoundFileException("no format chunk");
        }

        if (format != 1 && format != 3)
        {
            throw new SoundFileException($"unsupported encoding {format} (only PCM and float samples)");
        }

        var bitsOk = format == 1 ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!bitsOk)
        {
            throw new SoundFileException($"unsupported sample size of {bits} bits");
        }

        // For 16-bit stereo the block must be 2 * (16 / 8) = 4 bytes. Passing this also makes
        // blockAlign at least 1, which the division below relies on.
        if (channels <= 0 || frequency <= 0 || blockAlign != channels * (bits / 8))
        {
            throw new SoundFileException($"inconsistent format ({channels} channels, {frequency} Hz, block {blockAlign})");
        }

        if (dataBytes < 0)
        {
            throw new SoundFileException("no data chunk");
        }

        // Samples are counted per channel: 10 bytes in 4-byte blocks give 2, and the partial block
        // is dropped.
        return new SoundFileInfo(SoundFileKind.Wav, channels, frequency, dataBytes / blockAlign, note);
    }

    public static SoundFileInfo ReadOgg(ReadOnlySpan<byte> b)
    {
        const int pageHeader = 27;
        if (b.Length < pageHeader || !Tag(b, 0, "OggS"))
        {
            throw new SoundFileException("no Ogg page header");
        }

        var serial = BinaryPrimitives.ReadUInt32LittleEndian(b[14..]);
        var segments = b[26];
        // The segment table, one byte per segment, sits between the fixed header and the packet:
        // with 1 segment the packet starts at 28 and the file needs 44 bytes.
        var packet = pageHeader + segments;
        // The identification header: type 1, "vorbis", version, channels, rate.
        if (b.Length < packet + 16 || b[packet] != 1 || !Tag(b, packet + 1, "vorbis"))
        {
            throw new SoundFileException("not an Ogg Vorbis stream");
        }

        var channels = b[packet + 11];
        var frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b[(packet + 12)..]));
        if (channels == 0 || frequency <= 0)
        {
            throw new SoundFileException($"inconsistent format ({channels} channels, {frequency} Hz)");
        }

        // The length is the granule position of the stream's last page that ends a packet.
        for (var i = b.Length - pageHeader; i > 0; i--)
        {
            // Starting one page header before the end keeps the reads at i + 14 and i + 6 in
            // range. Pages with another serial belong to a different stream in the same file, so
            // their positions would give a wrong length.
            if (b[i] != (byte)'O' || !Tag(b, i, "OggS") || BinaryPrimitives.ReadUInt32LittleEndian(b[(i + 14)..]) != serial)
            {
                continue;
            }

            var granule = BinaryPrimitives.ReadInt64LittleEndian(b[(i + 6)..]);
            // A negative position marks a page on which no packet ends, so the search goes on to
            // an earlier one.
            if (granule >= 0)
            {
                return new SoundFileInfo(SoundFileKind.Ogg, channels, frequency, granule, null);
            }
        }

        throw new SoundFileException("no audio pages");
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        // Too few bytes left counts as a mismatch, so callers can test near the end without
        // checking first.
        if (at < 0 || at + tag.Length > b.Length)
        {
            return false;
        }

        for (var i = 0; i < tag.Length; i++)
        {
            if (b[at + i] != (byte)tag[i])
            {
                return false;
            }
        }

        return true;
    }
}
