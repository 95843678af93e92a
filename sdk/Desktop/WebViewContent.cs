using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// What the cross-promotion web views are given to show: a content JSON whose "$asset_path_0$" names the campaign's
/// downloaded picture. The desktop has no web engine for the host page, so it draws that picture itself.
/// </summary>
internal static class WebViewContent
{
    public const string AssetMember = "$asset_path_0$";

    /// <summary>Campaign pictures larger than this are refused before they are read.</summary>
    public const long MaxPictureBytes = 16L << 20;

    public const int MaxPictureSide = 4096;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture the content JSON names; null with the reason when it cannot be shown.</summary>
    public static WebViewPicture? Read(string? contentJson, out string? error)
    {
        var path = AssetPath(contentJson, out error);
        if (path is null)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"the file {path} is not there";
                return null;
            }

            if (info.Length > MaxPictureBytes)
            {
                error = $"the file {path} is larger than {MaxPictureBytes >> 20} MB";
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the file {path} cannot be read ({e.Message})";
            return null;
        }

        var texture = Texture2D.Decode(bytes, Path.GetFileName(path), MaxPictureSide, MaxPictureSide, out var decodeError);
        if (texture is null)
        {
            error = $"the file {path} cannot be read as a picture ({decodeError})";
            return null;
        }

        error = null;
        return new WebViewPicture(texture, path, PngTitle(bytes));
    }

    private static string? AssetPath(string? contentJson, out string? error)
    {
        if (string.IsNullOrWhiteSpace(contentJson))
        {
            error = "the content JSON is empty";
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(contentJson, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty(AssetMember, out var member) || member.ValueKind != JsonValueKind.String)
            {
                error = $"the content JSON has no text member \"{AssetMember}\"";
                return null;
            }

            return LocalPath(member.GetString()!, out error);
        }
        catch (JsonException e)
        {
            error = $"the content JSON cannot be read ({e.Message})";
            return null;
        }
    }

    // A web view loads local files by full path or as file:// addresses; anything else is no downloaded file.
    private static string? LocalPath(string value, out string? error)
    {
        error = null;
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            return uri.LocalPath;
        }

        if (value.Length > 0 && Path.IsPathFullyQualified(value))
        {
            return Path.GetFullPath(value);
        }

        error = $"\"{value}\" is not the full path of a downloaded file";
        return null;
    }

    /// <summary>The "Title" text of a PNG picture, the promoted game's name as the campaign's pictures carry it.</summary>
    internal static string? PngTitle(ReadOnlySpan<byte> png)
    {
        if (!png.StartsWith(PngSignature))
        {
            return null;
        }

        var at = PngSignature.Length;
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12L + length > png.Length)
            {
                return null;
            }

            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (type.SequenceEqual("IEND"u8))
            {
                return null;
            }

            if (type.SequenceEqual("tEXt"u8))
            {
                var zero = data.IndexOf((byte)0);
                if (zero > 0 && data[..zero].SequenceEqual("Title"u8))
                {
                    var title = Encoding.Latin1.GetString(data[(zero + 1)..]).Trim();
                    return title.Length > 0 ? title : null;
                }
            }

            at += 12 + length;
        }

        return null;
    }
}
