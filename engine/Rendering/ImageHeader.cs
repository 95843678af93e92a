namespace Loom;

/// <summary>The kind and size of a PNG or JPEG image, read from its first bytes.</summary>
internal static class ImageHeader
{
    /// <summary>"W x H" when the file's header names a size beyond the limit; null otherwise (also when it is no PNG or JPEG).</summary>
    public static string? TooLarge(string file, int maxWidth, int maxHeight) =>
        ReadFile(file, out _) is { } h && (h.Width > maxWidth || h.Height > maxHeight) ? $"{h.Width} x {h.Height}" : null;

    /// <summary>The header of an image file, from its first bytes only; null for other files, with the read error if any.</summary>
    public static (ImageKind Kind, int Width, int Height)? ReadFile(string file, out string? error)
    {
        // A JPEG's size can follow up to 64 KB of metadata segments; this covers them several times over.
        const int HeaderBytes = 256 * 1024;
        try
        {
            using var stream = File.OpenRead(file);
            var head = new byte[(int)Math.Min(stream.Length, HeaderBytes)];
            stream.ReadExactly(head);
            error = null;
            return Read(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public static (ImageKind Kind, int Width, int Height)? Read(ReadOnlySpan<byte> b)
    {
        // PNG: the signature, then the IHDR chunk with the big-endian width and height.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' &&
            b[12] == (byte)'I' && b[13] == (byte)'H' && b[14] == (byte)'D' && b[15] == (byte)'R')
        {
            var w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            var h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return (ImageKind.Png, w < 0 ? int.MaxValue : w, h < 0 ? int.MaxValue : h);
        }

        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8)
        {
            return null;
        }

        // JPEG: walk the marker segments to the first start-of-frame, which holds the height, then the width.
        var i = 2;
        while (i + 9 <= b.Length)
        {
            if (b[i] != 0xFF)
            {
                return null;
            }

            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            var length = (b[i + 2] << 8) | b[i + 3];
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                var h = (b[i + 5] << 8) | b[i + 6];
                var w = (b[i + 7] << 8) | b[i + 8];
                return (ImageKind.Jpeg, w, h);
            }

            if (length < 2)
            {
                return null;
            }

            i += 2 + length;
        }

        return null;
    }
}
