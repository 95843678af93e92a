using System.Text.Json;
using Loom;

namespace Kestrane.CrossPromo;

/// <summary>
/// Tells whether a downloaded campaign content file is a picture (PNG, JPEG, GIF) or a video (an MP4 or WebM file, or
/// the engine's clip description: a JSON object with a "duration" in seconds), by its bytes, whatever the server
/// called it.
/// </summary>
internal static class CampaignFileKind
{
    /// <summary>
    /// A clip carries its frames as pictures inside the file, so a short square video is already hundreds of KB: the
    /// engine's player takes descriptions up to its own limit, and so does this check.
    /// </summary>
    private const long MaxClipDescriptionBytes = VideoClip.MaxFileBytes;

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

    /// <summary>
    /// A JSON object with a "duration" of 0 seconds or more. The carried frames are stepped over, not read into a tree:
    /// this runs on the main thread as each file arrives.
    /// </summary>
    private static bool IsClipDescription(FileStream file)
    {
        var bytes = new byte[file.Length];
        file.Position = 0;
        file.ReadExactly(bytes);
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            text = text[3..];
        }

        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            var found = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isDuration = reader.ValueTextEquals("duration"u8);
                reader.Read();
                if (isDuration)
                {
                    found = reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var seconds) && double.IsFinite(seconds) && seconds >= 0;
                }
                else
                {
                    reader.Skip();
                }
            }

            // The whole text must be one object, or it is no description the player would read.
            return found && reader.TokenType == JsonTokenType.EndObject && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
