/*
 * Builds the bytes of small WAV and Ogg files, so that audio tests need no sound files on disk.
 * Wav assembles chunks through Chunk and puts the RIFF header in front, and Ogg assembles pages
 * through Page. The optional parameters bend one detail at a time, such as chunk order, a missing
 * chunk, a size field or the codec name, to give a reader unusual or broken input. Only the fields
 * that describe the sound are filled in: the samples are zeros, and the Ogg audio packets hold no
 * real Vorbis data.
 */
using System.Buffers.Binary;
using System.Text;
using Loom;

namespace Loom.Tests.Audio;

/// <summary>Tiny sound files built in memory.</summary>
internal static class SoundBytes
{
    /// <summary>A RIFF/WAVE file with a format chunk and <paramref name="frames"/> frames of silence.</summary>
    public static byte[] Wav(int channels = 1, int rate = 22050, int bits = 16, int frames = 2205, int format = 1,
        bool extensible = false, int? dataSizeField = null, int? blockAlign = null, bool oddChunkFirst = false,
        bool dataBeforeFormat = false, bool withFormat = true, bool withData = true)
    {
        // Bytes per frame over all channels: 1 × 16 / 8 = 2 by default. Passing blockAlign changes
        // the field in the header and the byte rate and data size with it.
        var align = blockAlign ?? channels * bits / 8;
        var fmt = new MemoryStream();
        var w = new BinaryWriter(fmt);
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * align);
        w.Write((ushort)align);
        w.Write((ushort)bits);
        // The extensible form moves the real format code into a 22-byte extension: 2 bytes of
        // valid bits, 4 of channel mask, and a 16-byte identifier that begins with the code. The
        // remaining 14 bytes of that identifier are left at zero.
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0u);
            w.Write((ushort)format);
            w.Write(new byte[14]);
        }

        var chunks = new List<byte[]>();
        if (oddChunkFirst)
        {
            // An odd-sized chunk is followed by one pad byte.
            chunks.Add(Chunk("LIST", [1, 2, 3]));
        }

        // At least one byte per frame is written, so a block align of 0 still gives a data chunk
        // with content. dataSizeField changes only the size written in the chunk header, not the
        // number of bytes that follow.
        var data = Chunk("data", new byte[frames * Math.Max(align, 1)], dataSizeField);
        var format_ = Chunk("fmt ", fmt.ToArray());
        if (dataBeforeFormat)
        {
            if (withData) chunks.Add(data);
            if (withFormat) chunks.Add(format_);
        }
        else
        {
            if (withFormat) chunks.Add(format_);
            if (withData) chunks.Add(data);
        }

        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out its own 8-byte header. With the defaults the chunks take 24 +
        // 4418 = 4442 bytes, the field holds 4446 and the file is 4454 bytes long.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
        "WAVE"u8.CopyTo(file.AsSpan(8));
        body.CopyTo(file, 12);
        return file;
    }

    private static byte[] Chunk(string id, byte[] body, int? sizeField = null)
    {
        var pad = body.Length % 2;
        var c = new byte[8 + body.Length + pad];
        Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        // The size field counts the body without its pad byte: a body of 3 bytes gives a chunk of
        // 12 bytes with size 3.
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), sizeField ?? body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    /// <summary>An Ogg stream: a first page with the Vorbis identification header, then a page ending at <paramref name="samples"/>.</summary>
    public static byte[] Ogg(int channels = 1, int rate = 44100, long samples = 88200, string codec = "vorbis", bool lastPageOpen = false)
    {
        var id = new MemoryStream();
        var w = new BinaryWriter(id);
        // The identification header is packet type 1, the codec name, a version, the channel count
        // and the rate, then 14 bytes for bit rates, block sizes and framing, left at zero. With
        // "vorbis" that is 30 bytes. A name of another length would shift the fields after it.
        w.Write((byte)1);
        w.Write(Encoding.ASCII.GetBytes(codec));
        w.Write(0u);
        w.Write((byte)channels);
        w.Write(rate);
        w.Write(new byte[14]);
        var first = Page(0, id.ToArray(), serial: 7);
        // The granule position of an audio page is the number of samples up to its end, so the
        // length is samples / rate: 88200 / 44100 = 2 s by default. The shared serial marks the
        // pages as one stream.
        var audio = Page(samples, new byte[40], serial: 7);
        var pages = new List<byte[]> { first, audio };
        if (lastPageOpen)
        {
            // A page on which no packet ends carries granule -1; the length comes from the page before.
            pages.Add(Page(-1, new byte[10], serial: 7));
        }

        return pages.SelectMany(p => p).ToArray();
    }

    /// <summary>
    /// Builds a page with a 27-byte header, one segment entry and the packet. The page number and
    /// checksum stay at zero, so the result suits only a reader that does not check them.
    /// </summary>
    private static byte[] Page(long granule, byte[] packet, uint serial)
    {
        var p = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(p);
        BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(14), serial);
        p[26] = 1;
        // One entry can describe a packet of at most 254 bytes, since 255 means the packet goes on
        // in the next segment. The packets made here have 40 bytes or fewer with the default codec
        // name.
        p[27] = (byte)packet.Length;
        packet.CopyTo(p, 28);
        return p;
    }
}
