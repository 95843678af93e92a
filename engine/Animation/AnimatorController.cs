/*
 * Turns a controller's JSON into arrays linked by index, so that playback follows numbers instead
 * of looking up names. RegisterLoader hands Load to Resources, and Load runs Read through
 * AssetJson.Load, which falls back to Placeholder on failure. Read takes the parameters before the
 * layers, and ReadLayer the states before the transitions, because the later parts name the
 * earlier ones and are resolved at once. A mistake found on the way throws FormatException, so a
 * half-read controller is never returned.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Loom;

/// <summary>
/// Choice matches a file's "type" against these names, case-sensitively, so renaming a member
/// breaks the files that use it.
/// </summary>
internal enum AnimatorParameterKind
{
    Float,
    Int,
    Bool,
    /// <summary>
    /// Kept in the same Bool value as a Bool parameter, but cleared when a transition with a
    /// condition on it fires.
    /// </summary>
    Trigger,
}

internal enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>
    /// Strict, as is Less: a value equal to the threshold does not satisfy it.
    /// </summary>
    Greater,
    Less,
    /// <summary>
    /// Compared exactly as floats, with no tolerance.
    /// </summary>
    Equals,
}

/// <summary>
/// Parameter is an index into the controller's Parameters. Threshold matters only to the numeric
/// modes and is 0 when the file gives none.
/// </summary>
internal readonly record struct AnimatorConditionDef(int Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// What an <see cref="Animator"/> runs: parameters, and layers of states joined by transitions on those parameters,
/// read from "{path}.controller.json" in content/. A missing or damaged file gives an empty controller (the animator
/// animates nothing) and one log line naming the file.
/// </summary>
public sealed class AnimatorController
{
    public const string Extension = ".controller.json";

    private AnimatorController(string resourcePath, AnimatorParameterDef[] parameters, AnimatorLayerDef[] layers)
    {
        ResourcePath = resourcePath;
        Parameters = parameters;
        Layers = layers;
        // Read has already refused duplicate names, so no entry overwrites another here.
        for (var i = 0; i < parameters.Length; i++)
        {
            ParameterIndex[parameters[i].Name] = i;
        }
    }

    /// <summary>The resource path it was loaded from.</summary>
    public string ResourcePath { get; }

    /// <summary>True for the empty stand-in of a missing or damaged file.</summary>
    public bool IsPlaceholder { get; private init; }

    public int LayerCount => Layers.Length;

    internal AnimatorParameterDef[] Parameters { get; }

    /// <summary>
    /// Ordinal, so names are case-sensitive, in line with the == comparisons used while reading.
    /// </summary>
    internal Dictionary<string, int> ParameterIndex { get; } = new(StringComparer.Ordinal);

    internal AnimatorLayerDef[] Layers { get; }

    public override string ToString() => $"AnimatorController '{ResourcePath}'";

#pragma warning disable CA2255
    /// <summary>
    /// The runtime calls this before other code of the module runs, so the loader is registered
    /// without an explicit call.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader<AnimatorController>(Load);

    /// <summary>Reads a controller from content/; never null.</summary>
    internal static AnimatorController Load(string path) => AssetJson.Load(path, Extension, "controller", Read, Placeholder);

    /// <summary>
    /// With no parameters and no layers, the loops in AnimatorPlayback have nothing to step or
    /// blend.
    /// </summary>
    internal static AnimatorController Placeholder(string path) => new(path, [], []) { IsPlaceholder = true };

    private static AnimatorController Read(string path, JsonElement root)
    {
        // Checked first because TryGetProperty throws on a non-object, with a message that would
        // not say where the problem is.
        AssetJson.ExpectObject(root, "the file");
        var parameters = new List<AnimatorParameterDef>();
        foreach (var (node, at) in AssetJson.Items(root, "parameters"))
        {
            var p = new AnimatorParameterDef
            {
                Name = AssetJson.Text(node, "name", at)!,
                Kind = AssetJson.Choice(node, "type", at, AnimatorParameterKind.Float),
            };
            // Conditions and blends find a parameter by its first match, so a second one of the
            // same name could not be reached.
            if (parameters.Any(x => x.Name == p.Name))
            {
                throw new FormatException($"{at}: the parameter \"{p.Name}\" is declared twice");
            }

            // Without a "default" the value stays 0 or false. An explicit null counts as present
            // and is refused by the readers below.
            if (node.TryGetProperty("default", out _))
            {
                switch (p.Kind)
                {
                    case AnimatorParameterKind.Float:
                        p.DefaultFloat = AssetJson.Number(node, "default", at, 0f);
                        break;
                    case AnimatorParameterKind.Int:
                        var n = AssetJson.Number(node, "default", at, 0f);
                        // The bound keeps the cast within the range of int. For example, 3.0 gives
                        // 3, while 2.5 and 2e9 are refused.
                        p.DefaultInt = n == MathF.Floor(n) && MathF.Abs(n) < 1e9f ? (int)n : throw new FormatException($"{at}: \"default\" must be a whole number");
                        break;
                    // Bool and Trigger both land here, so a trigger may start out set.
                    default:
                        p.DefaultBool = AssetJson.Flag(node, "default", at, false);
                        break;
                }
            }

            parameters.Add(p);
        }

        var layers = new List<AnimatorLayerDef>();
        // File order is blend order: playback lays each layer over the ones before it.
        foreach (var (node, at) in AssetJson.Items(root, "layers"))
        {
            layers.Add(ReadLayer(node, at, parameters));
        }

        return new AnimatorController(path, parameters.ToArray(), layers.ToArray());
    }

    private static AnimatorLayerDef ReadLayer(JsonElement node, string at, List<AnimatorParameterDef> parameters)
    {
        // An unnamed layer is called by its position, such as "layers[0]". A weight out of range
        // is clamped rather than refused, so 1.5 becomes 1.
        var layer = new AnimatorLayerDef
        {
            Name = AssetJson.Text(node, "name", at, required: false) ?? at,
            Weight = Math.Clamp(AssetJson.Number(node, "weight", at, 1f), 0f, 1f),
        };
        var states = new List<AnimatorStateDef>();
        foreach (var (s, sat) in AssetJson.Items(node, "states"))
        {
            var state = ReadState(s, $"{at}.{sat}", parameters);
            if (states.Any(x => x.Name == state.Name))
            {
                throw new FormatException($"{at}.{sat}: the state \"{state.Name}\" is declared twice");
            }

            states.Add(state);
        }

        // Playback indexes States with the current state every frame, and the fallback default
        // below is index 0, so at least one state must exist.
        if (states.Count == 0)
        {
            throw new FormatException($"{at} has no states");
        }

        layer.States = states.ToArray();
        var defaultName = AssetJson.Text(node, "defaultState", at, required: false);
        layer.DefaultState = defaultName is null ? 0 : StateIndex(states, defaultName, $"{at}: \"defaultState\"");

        // Order matters: playback fires the first transition that is ready, trying those from any
        // state before those of the current state.
        var transitions = new List<AnimatorTransitionDef>();
        foreach (var (t, tat) in AssetJson.Items(node, "transitions"))
        {
            var where = $"{at}.{tat}";
            var from = AssetJson.Text(t, "from", where)!;
            // A "from" of "*" becomes -1, which playback tests as From < 0. A missing exitTime
            // stays null instead of becoming 0, so that the check below can tell the two apart.
            var transition = new AnimatorTransitionDef
            {
                From = from == "*" ? -1 : StateIndex(states, from, $"{where}: \"from\""),
                To = StateIndex(states, AssetJson.Text(t, "to", where)!, $"{where}: \"to\""),
                Duration = AssetJson.Number(t, "duration", where, 0f, min: 0f),
                ExitTime = t.TryGetProperty("exitTime", out _) ? AssetJson.Number(t, "exitTime", where, 0f, min: 0f) : null,
            };
            var conditions = new List<AnimatorConditionDef>();
            foreach (var (c, cat) in AssetJson.Items(t, "conditions"))
            {
                conditions.Add(ReadCondition(c, $"{where}.{cat}", parameters));
            }

            transition.Conditions = conditions.ToArray();
            if (transition.ExitTime is null && conditions.Count == 0)
            {
                // It would fire every frame.
                throw new FormatException($"{where} has neither conditions nor an exit time");
            }

            transitions.Add(transition);
        }

        layer.Transitions = transitions.ToArray();
        return layer;
    }

    private static AnimatorStateDef ReadState(JsonElement node, string at, List<AnimatorParameterDef> parameters)
    {
        // A speed of 0 is allowed and holds the state at its time; a negative one is refused, so a
        // state does not play backwards.
        var state = new AnimatorStateDef
        {
            Name = AssetJson.Text(node, "name", at)!,
            Speed = AssetJson.Number(node, "speed", at, 1f, min: 0f),
        };
        var clip = AssetJson.Text(node, "clip", at, required: false);
        var hasBlend = node.TryGetProperty("blend", out var blend);
        // True when both are given or both are missing, so exactly one gets through.
        if ((clip is null) == !hasBlend)
        {
            throw new FormatException($"{at} needs either a \"clip\" or a \"blend\"");
        }

        if (clip is not null)
        {
            state.Clips = [LoadClip(clip)];
            return state;
        }

        var bat = $"{at}.blend";
        AssetJson.ExpectObject(blend, bat);
        var parameter = AssetJson.Text(blend, "parameter", bat)!;
        // Must be a Float parameter, because BoundState.BlendWeight reads only the Float value.
        state.BlendParameter = ParameterOf(parameters, parameter, $"{bat}: \"parameter\"", AnimatorParameterKind.Float);
        // The kind is tested before the length because GetArrayLength throws on anything but an
        // array. Playback mixes Clips[0] and Clips[1], hence exactly two.
        if (!blend.TryGetProperty("clips", out var clips) || clips.ValueKind != JsonValueKind.Array || clips.GetArrayLength() != 2 ||
            clips.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(c.GetString())))
        {
            throw new FormatException($"{bat}: \"clips\" must be a list of two clip paths");
        }

        state.Clips = clips.EnumerateArray().Select(c => LoadClip(c.GetString()!)).ToArray();
        // When left out, the thresholds keep the state's defaults of 0 and 1.
        if (blend.TryGetProperty("thresholds", out var thresholds))
        {
            if (thresholds.ValueKind != JsonValueKind.Array || thresholds.GetArrayLength() != 2 ||
                thresholds.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            {
                throw new FormatException($"{bat}: \"thresholds\" must be a list of two numbers");
            }

            state.ThresholdFrom = thresholds[0].GetSingle();
            state.ThresholdTo = thresholds[1].GetSingle();
            // BlendWeight divides by their difference. With thresholds 2 and 6, a parameter of 3
            // gives (3 - 2) / (6 - 2) = 0.25 of the second clip. A descending pair works too.
            if (state.ThresholdFrom == state.ThresholdTo)
            {
                throw new FormatException($"{bat}: the two thresholds must differ");
            }
        }

        return state;
    }

    /// <summary>
    /// Gives a clip in every branch, so one missing clip file does not by itself fail the whole
    /// controller.
    /// </summary>
    private static AnimationClip LoadClip(string path)
    {
        // The suffixed name serves only to find the file; the clip is still loaded under the path
        // as written.
        var file = path.EndsWith(AnimationClip.Extension, StringComparison.Ordinal) ? path : path + AnimationClip.Extension;
        string full;
        try
        {
            full = Resources.FullPath(file);
        }
        catch (ContentMissingException)
        {
            return Resources.Load<AnimationClip>(path) ?? AnimationClip.Placeholder(path);
        }

        // The text is built now because ReferringFile is this controller only while it is being
        // read; AssetJson.Load puts the previous one back afterwards.
        if (!File.Exists(full))
        {
            // Reported when an animator binds it, naming the object as well.
            var namedBy = Resources.ReferringFile is { } referrer ? $" (named by {Blueprint.Display(referrer)})" : string.Empty;
            return AnimationClip.Missing(path, $"\"{Blueprint.Display(full)}\"{namedBy}");
        }

        return Resources.Load<AnimationClip>(path) ?? AnimationClip.Placeholder(path);
    }

    private static AnimatorConditionDef ReadCondition(JsonElement node, string at, List<AnimatorParameterDef> parameters)
    {
        var name = AssetJson.Text(node, "parameter", at)!;
        var mode = AssetJson.Choice(node, "mode", at, AnimatorConditionMode.If);
        // Any kind is accepted here, since whether it suits the mode is decided just below.
        var index = ParameterOf(parameters, name, $"{at}: \"parameter\"", null);
        var kind = parameters[index].Kind;
        var numeric = kind is AnimatorParameterKind.Float or AnimatorParameterKind.Int;
        // If takes a Bool or a Trigger, IfNot only a Bool, and the comparisons only a Float or an
        // Int. Greater on a Bool is therefore refused at load instead of comparing an unrelated
        // number in play.
        var fits = mode switch
        {
            AnimatorConditionMode.If => !numeric,
            AnimatorConditionMode.IfNot => kind == AnimatorParameterKind.Bool,
            _ => numeric,
        };
        if (!fits)
        {
            throw new FormatException($"{at}: the mode {mode} does not apply to the {kind} parameter \"{name}\"");
        }

        return new AnimatorConditionDef(index, mode, AssetJson.Number(node, "threshold", at, 0f));
    }

    /// <summary>
    /// The index is the state's position in the file, which stays valid because States is filled
    /// from the same list in the same order.
    /// </summary>
    private static int StateIndex(List<AnimatorStateDef> states, string name, string at)
    {
        var i = states.FindIndex(s => s.Name == name);
        return i >= 0 ? i : throw new FormatException($"{at} names no state of the layer (\"{name}\")");
    }

    /// <summary>
    /// Returns the position in the declared list, which is also the index into the controller's
    /// Parameters. A null kind accepts any.
    /// </summary>
    private static int ParameterOf(List<AnimatorParameterDef> parameters, string name, string at, AnimatorParameterKind? kind)
    {
        var i = parameters.FindIndex(p => p.Name == name);
        if (i < 0)
        {
            throw new FormatException($"{at} names no declared parameter (\"{name}\")");
        }

        if (kind is { } k && parameters[i].Kind != k)
        {
            throw new FormatException($"{at}: \"{name}\" is a {parameters[i].Kind} parameter, not a {k}");
        }

        return i;
    }
}
