using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Loom;

/// <summary>
/// What the video player shows: a still image or a sequence of frames spread evenly over a duration, described by
/// "{path}.video.json": {"frames": ["Textures/Splash/0", "Textures/Splash/1"], "duration": 2.5}. The frames are
/// texture paths in content/. A missing or damaged description gives an empty clip of length 0 and one log line.
/// </summary>
public sealed class VideoClip
{
    public const string Extension = ".video.json";

    private VideoClip(string name, IReadOnlyList<string> frames, float length)
    {
        Name = name;
        Frames = frames;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Texture paths, shown one after another; one entry is a still.</summary>
    public IReadOnlyList<string> Frames { get; }

    public int FrameCount => Frames.Count;

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate => Length > 0f ? FrameCount / Length : 0f;

    internal bool IsPlaceholder { get; private init; }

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
            EngineLog.Error($"Video: the clip file \"{shown}\" is missing; using an empty clip.");
            return Placeholder(name);
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("duration", out var d) || !d.TryGetSingle(out var length) ||
                !float.IsFinite(length) || length < 0f)
            {
                throw new FormatException("\"duration\" must be a number of seconds, 0 or more");
            }

            var frames = new List<string>();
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

                    frames.Add(f.GetString()!);
                }
            }

            return new VideoClip(name, frames, length);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Video: the clip file \"{shown}\" is damaged ({e.Message}); using an empty clip.");
            return Placeholder(name);
        }
    }

    internal static VideoClip Placeholder(string name) => new(name, [], 0f) { IsPlaceholder = true };
}
