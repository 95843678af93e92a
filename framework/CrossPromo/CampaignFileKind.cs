using System.Text;
using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo;

/// <summary>
/// Tells whether a downloaded campaign content file is a picture (PNG, JPEG, GIF) or a video (an MP4 or WebM file, or
/// the engine's clip description: a JSON object with a "duration" in seconds), by its bytes, whatever the server
/// called it.
/// </summary>
internal static class CampaignFileKind
{
    /// <summary>Clip descriptions are small; a bigger JSON text is no clip.</summary>
    private const int MaxClipDescriptionBytes = 256 * 1024;

    public static bool IsPictureOrVideo(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> head = stackalloc byte[12];
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            head = head[..read];
            if (IsPicture(head) || IsVideoFile(head))
            {
                return true;
            }

            return file.Length <= MaxClipDescriptionBytes && IsClipDescription(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsPicture(ReadOnlySpan<byte> head) =>
        head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) ||
        head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ||
        head.StartsWith("GIF87a"u8) || head.StartsWith("GIF89a"u8);

    private static bool IsVideoFile(ReadOnlySpan<byte> head) =>
        (head.Length >= 8 && head[4..8].SequenceEqual("ftyp"u8)) ||
        head.StartsWith((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]);

    private static bool IsClipDescription(FileStream file)
    {
        file.Position = 0;
        string text;
        using (var reader = new StreamReader(file, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true))
        {
            text = reader.ReadToEnd();
        }

        var trimmed = text.AsSpan().TrimStart();
        if (trimmed.IsEmpty || trimmed[0] != '{')
        {
            return false;
        }

        try
        {
            var tree = Json.GetPropertyTreeFromJson(text);
            return tree.Properties.TryGetValue("duration", out var duration) && duration is JsonProperty { ObjectType: JsonObjectType.Number } &&
                   double.TryParse(duration.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) &&
                   double.IsFinite(seconds) && seconds >= 0;
        }
        catch (Exception e) when (e is InvalidJsonFormatException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }
}
