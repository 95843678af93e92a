/*
 * Builds image bytes without files or an image library. Png lays out raw RGBA rows, compresses
 * them and wraps the result in chunks, while PngHeaderOnly stops after the header. Both share
 * Header for the size fields and Chunk for the framing, which in turn relies on Crc32. Chunk order
 * matters: the header comes first and the end marker last.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Loom.Testing;

/// <summary>Small image files made in memory: a real PNG of any size and colour, a PNG header that claims any size, a tiny JPEG.</summary>
public static class TestImages
{
    /// <summary>An 8 x 6 baseline JPEG.</summary>
    public static readonly byte[] Jpeg = Convert.FromBase64String("/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAAGAAgDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwDI+Fv7K+jfueYe38J/wooor57Nc6zH6y/3zO/gHiHNf7Ep/wC0SP/Z");

    /// <param name="title">Written as the picture's "Title" text, before the pixels, when given.</param>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 40, byte b = 40, string? title = null)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Filter type 0 in front of each row means that its bytes are stored unchanged.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                raw.Write([r, g, b, 255]);
            }
        }

        var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so packed is complete only
        // after this block.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Writing left the position at the end, and CopyTo would copy nothing from there.
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(output, "IHDR", Header(width, height));
        if (title is not null)
        {
            // A text chunk holds the keyword, a zero byte and Latin-1 text; characters outside
            // Latin-1 turn into question marks.
            Chunk(output, "tEXt", [.. "Title\0"u8, .. Encoding.Latin1.GetBytes(title)]);
        }

        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>A PNG signature and header naming the size, then junk where the pixels would be.</summary>
    public static byte[] PngHeaderOnly(int width, int height)
    {
        var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(output, "IHDR", Header(width, height));
        // No pixels are allocated, so even a huge claimed size costs under a hundred bytes and a
        // size check can be tested cheaply.
        output.Write(new byte[64]);
        return output.ToArray();
    }

    private static byte[] Header(int width, int height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel and colour type 6, RGBA, matching the four bytes written per
        // pixel. The last three bytes stay 0: standard compression, standard filtering, no
        // interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        return ihdr;
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var head = new byte[4];
        // The length counts the data alone, while the checksum covers type and data. For the
        // 13-byte header that means a length of 13 and a checksum over 17 bytes.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        output.Write(head);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(head, Crc32(typed));
        output.Write(head);
    }

    /// <summary>
    /// The standard CRC-32 that PNG uses, computed bit by bit from the lowest bit up. It starts
    /// with all bits set and is inverted at the end; readers that verify checksums would reject the
    /// chunk without either step.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
