using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Loom;

/// <summary>
/// What the video player shows: a still image or a sequence of frames spread evenly over a duration, described by
/// "{path}.video.json": {"frames": ["Textures/Splash/0", "Textures/Splash/1"], "duration": 2.5}. The frames are
/// texture paths in content/, or pictures carried inside the file as "data:image/png;base64,..." (or image/jpeg), so a
/// clip downloaded as one file plays on its own. A missing or damaged description gives an empty clip of length 0 and
/// one log line.
/// </summary>
public sealed class VideoClip
{
    public const string Extension = ".video.json";

    /// <summary>Description files larger than this are refused before they are read.</summary>
    public const long MaxFileBytes = 64L << 20;

    private static readonly string[] InlinePrefixes = ["data:image/png;base64,", "data:image/jpeg;base64,"];

    // The carried pictures stay encoded until their frame is first shown: decoding every frame at once would stall
    // the frame that starts the clip.
    private readonly byte[]?[] _inline;
    private readonly Texture2D?[] _decoded;

    private VideoClip(string name, IReadOnlyList<string> frames, float length, byte[]?[]? inline = null)
    {
        Name = name;
        Frames = frames;
        Length = length;
        _inline = inline ?? new byte[]?[frames.Count];
        _decoded = new Texture2D?[frames.Count];
    }

    public string Name { get; }

    /// <summary>
    /// Texture paths, shown one after another; one entry is a still. A frame carried inside the file is named
    /// "{clip name}#{index}" here and drawn from <see cref="FrameTexture"/>.
    /// </summary>
    public IReadOnlyList<string> Frames { get; }

    /// <summary>True when the frame is a picture carried inside the file rather than a texture path.</summary>
    public bool IsInlineFrame(int index) => index >= 0 && index < _inline.Length && _inline[index] is not null;

    /// <summary>
    /// The picture of a frame carried inside the file, decoded on first use (a damaged one gives a magenta stand-in
    /// and one log line); null for a frame that is a texture path.
    /// </summary>
    public Texture2D? FrameTexture(int index)
    {
        if (!IsInlineFrame(index))
        {
            return null;
        }

        if (_decoded[index] is { } done)
        {
            return done;
        }

        var texture = Texture2D.Decode(_inline[index]!, Frames[index], Texture2D.MaxFileWidth, Texture2D.MaxFileHeight, out var error);
        if (texture is null)
        {
            EngineLog.Error($"Video: frame {index} of the clip \"{Name}\" cannot be shown ({error}); drawing a magenta stand-in.");
            texture = Texture2D.MakePlaceholder(Frames[index]);
        }

        _decoded[index] = texture;
        return texture;
    }

    public int FrameCount => Frames.Count;

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate => Length > 0f ? FrameCount / Length : 0f;

    internal bool IsPlaceholder { get; private init; }

    /// <summary>Why a clip read from a file is empty: the file is missing, damaged or of a kind the player cannot decode.</summary>
    internal string? Problem { get; private init; }

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader<VideoClip>(Load);

    /// <summary>Reads a clip from content/; never null.</summary>
    internal static VideoClip Load(string path)
    {
        string full;
        try
        {
            full = Resources.FullPath(path.EndsWith(Extension, StringComparison.Ordinal) ? path : path + Extension);
        }
        catch (ContentMissingException e)
        {
            EngineLog.Error($"Video: the clip \"{path}\" could not be looked up ({e.Message}); using an empty clip.");
            return Placeholder(path);
        }

        return FromFile(path, full);
    }

    /// <summary>Reads a description file anywhere on disk (a player's address).</summary>
    internal static VideoClip FromFile(string name, string full)
    {
        var shown = Blueprint.Display(full);
        if (!File.Exists(full))
        {
            return Unplayable(name, $"Video: the clip file \"{shown}\" is missing; using an empty clip.");
        }

        try
        {
            if (new FileInfo(full).Length > MaxFileBytes)
            {
                throw new FormatException($"the file is larger than {MaxFileBytes >> 20} MB");
            }

            if (EncodedVideoKind(full) is { } kind)
            {
                return Unplayable(name, $"Video: the clip file \"{shown}\" is {kind} video, which this player cannot decode (it plays frame sequences); using an empty clip.");
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("duration", out var d) || !d.TryGetSingle(out var length) ||
                !float.IsFinite(length) || length < 0f)
            {
                throw new FormatException("\"duration\" must be a number of seconds, 0 or more");
            }

            var frames = new List<string>();
            var inline = new List<byte[]?>();
            if (root.TryGetProperty("frames", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException("\"frames\" must be a list of texture paths");
                }

                foreach (var f in list.EnumerateArray())
                {
                    if (f.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(f.GetString()))
                    {
                        throw new FormatException("\"frames\" must be a list of texture paths");
                    }

                    var frame = f.GetString()!;
                    var picture = InlinePicture(frame, frames.Count);
                    frames.Add(picture is null ? frame : name + "#" + frames.Count);
                    inline.Add(picture);
                }
            }

            return new VideoClip(name, frames, length, inline.ToArray());
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            return Unplayable(name, $"Video: the clip file \"{shown}\" is damaged ({e.Message}); using an empty clip.");
        }
    }

    internal static VideoClip Placeholder(string name) => new(name, [], 0f) { IsPlaceholder = true };

    private static VideoClip Unplayable(string name, string problem)
    {
        EngineLog.Error(problem);
        return new VideoClip(name, [], 0f) { IsPlaceholder = true, Problem = problem };
    }

    /// <summary>"an MP4" or "a WebM" when the file is one of those containers (by its first bytes), else null.</summary>
    private static string? EncodedVideoKind(string full)
    {
        Span<byte> head = stackalloc byte[12];
        int read;
        using (var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        head = head[..read];
        if (head.Length >= 8 && head[4..8].SequenceEqual("ftyp"u8))
        {
            return "an MP4";
        }

        return head.StartsWith((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]) ? "a WebM" : null;
    }

    // The picture's bytes when the frame carries one; its header is checked now, so a damaged file is damaged at once.
    private static byte[]? InlinePicture(string frame, int index)
    {
        var prefix = Array.Find(InlinePrefixes, p => frame.StartsWith(p, StringComparison.OrdinalIgnoreCase));
        if (prefix is null)
        {
            if (frame.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
            {
                throw new FormatException($"frame {index} carries something other than a base64 PNG or JPEG picture");
            }

            return null;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(frame[prefix.Length..]);
        }
        catch (FormatException)
        {
            throw new FormatException($"frame {index} is not valid base64");
        }

        if (ImageHeader.Read(bytes) is null)
        {
            throw new FormatException($"frame {index} is neither a PNG nor a JPEG picture");
        }

        return bytes;
    }
}
