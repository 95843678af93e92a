using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Loom;

internal enum ClipEventArgument
{
    None,
    String,
    Float,
    Int,
}

/// <summary>
/// Keyframed curves on properties of an object and its children, and events at points of its time, read from
/// "{path}.anim.json" in content/. A missing or damaged file gives an empty clip of length 0 (it animates nothing) and
/// one log line naming the file and, when known, the file that named it.
/// </summary>
public sealed class AnimationClip
{
    public const string Extension = ".anim.json";

    private AnimationClip(string resourcePath, string name, float length, bool loop, ClipCurve[] curves, ClipEvent[] events)
    {
        ResourcePath = resourcePath;
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves;
        Events = events;
    }

    /// <summary>The name a legacy player plays it by: the authored "name", else the file's name.</summary>
    public string Name { get; }

    /// <summary>The resource path it was loaded from.</summary>
    public string ResourcePath { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Starts over at its end; otherwise it holds its last frame.</summary>
    public bool Loop { get; }

    /// <summary>True for the empty stand-in of a missing or damaged file.</summary>
    public bool IsPlaceholder { get; private init; }

    internal ClipCurve[] Curves { get; }

    /// <summary>Sorted by time.</summary>
    internal ClipEvent[] Events { get; }

    /// <summary>This clip's binding and event problems, reported once however many players meet them.</summary>
    internal OnceLog Reported { get; } = new();

    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.###} s)";

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader<AnimationClip>(Load);

    /// <summary>Reads a clip from content/; never null.</summary>
    internal static AnimationClip Load(string path) => AssetJson.Load(path, Extension, "clip", Read, Placeholder);

    internal static AnimationClip Placeholder(string path) => new(path, DefaultName(path), 0f, false, [], []) { IsPlaceholder = true };

    /// <summary>
    /// The stand-in for a clip a controller names whose file is absent: reported by each animator that binds it, so
    /// the line names the object that stands still.
    /// </summary>
    internal static AnimationClip Missing(string path, string file) => new(path, DefaultName(path), 0f, false, [], []) { IsPlaceholder = true, MissingFile = file };

    /// <summary>Where the absent file was looked for and who named it; null when the clip was read (or reported) already.</summary>
    internal string? MissingFile { get; private init; }

    private static string DefaultName(string path) => System.IO.Path.GetFileName(path.EndsWith(Extension, StringComparison.Ordinal) ? path[..^Extension.Length] : path);

    private static AnimationClip Read(string path, JsonElement root)
    {
        AssetJson.ExpectObject(root, "the file");
        var curves = new List<ClipCurve>();
        var end = 0f;
        foreach (var (node, at) in AssetJson.Items(root, "curves"))
        {
            var curvePath = AssetJson.Text(node, "path", at, required: false) ?? string.Empty;
            var type = AssetJson.Text(node, "type", at)!;
            var property = AssetJson.Text(node, "property", at)!;
            if (!node.TryGetProperty("keys", out var keys))
            {
                throw new FormatException($"{at} has no \"keys\"");
            }

            Curve curve;
            try
            {
                curve = (Curve)ValueReader.Read(keys, typeof(Curve), null)!;
            }
            catch (FormatException e)
            {
                throw new FormatException($"{at}: {e.Message}");
            }

            if (curve.Length == 0)
            {
                throw new FormatException($"{at} has no keys");
            }

            end = MathF.Max(end, curve.Keys[^1].Time);
            curves.Add(new ClipCurve(curvePath.Trim('/'), type, property, curve));
        }

        var events = new List<ClipEvent>();
        foreach (var (node, at) in AssetJson.Items(root, "events"))
        {
            var ev = new ClipEvent
            {
                Time = AssetJson.Number(node, "time", at, 0f, min: 0f),
                Function = AssetJson.Text(node, "function", at)!,
            };
            if (AssetJson.Text(node, "string", at, required: false) is { } s)
            {
                ev.StringParameter = s;
                ev.Argument = ClipEventArgument.String;
            }
            else if (node.TryGetProperty("float", out _))
            {
                ev.FloatParameter = AssetJson.Number(node, "float", at, 0f);
                ev.Argument = ClipEventArgument.Float;
            }
            else if (node.TryGetProperty("int", out var i))
            {
                ev.IntParameter = i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var n) ? n : throw new FormatException($"{at}: \"int\" must be a whole number");
                ev.Argument = ClipEventArgument.Int;
            }

            end = MathF.Max(end, ev.Time);
            events.Add(ev);
        }

        var length = AssetJson.Number(root, "length", "the file", end, min: 0f);
        foreach (var ev in events)
        {
            if (ev.Time > length)
            {
                throw new FormatException($"the event \"{ev.Function}\" at {ev.Time} s lies past the clip's length of {length} s");
            }
        }

        var name = AssetJson.Text(root, "name", "the file", required: false) ?? DefaultName(path);
        var loop = AssetJson.Flag(root, "loop", "the file", false);
        return new AnimationClip(path, name, length, loop, curves.ToArray(), events.OrderBy(e => e.Time).ToArray());
    }
}
