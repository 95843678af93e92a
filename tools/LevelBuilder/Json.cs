using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loom;

namespace LevelBuilder;

/// <summary>Small helpers that build the engine's scene and template files.</summary>
internal static class J
{
    public static JsonArray V(double x, double y, double z) => new(R(x), R(y), R(z));

    public static JsonNode R(double v) => JsonValue.Create(Math.Round(v, 3))!;

    public static JsonObject Ref(string id) => new() { ["ref"] = id };

    public static JsonObject Asset(string path) => new() { ["asset"] = path };

    public static JsonObject Mat(string name) => Asset("Materials/" + name);

    /// <summary>
    /// A component of type <typeparamref name="T"/>. Its field names are checked against the type as the scene reader
    /// finds them, so a name that no longer matches stops the build of the content instead of a scene failing to load.
    /// </summary>
    public static JsonObject Comp<T>(JsonObject? fields = null, string? id = null, bool? enabled = null) where T : Component =>
        Comp(typeof(T), fields, id, enabled);

    public static JsonObject Comp(Type type, JsonObject? fields = null, string? id = null, bool? enabled = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component a scene can add", nameof(type));
        }

        if (fields is not null)
        {
            CheckFields(type, fields);
        }

        var c = new JsonObject { ["type"] = type.FullName };
        if (id is not null)
        {
            c["id"] = id;
        }

        if (enabled is not null)
        {
            c["enabled"] = enabled.Value;
        }

        if (fields is not null)
        {
            c["fields"] = fields;
        }

        return c;
    }

    public static JsonObject Obj(string name, JsonArray? pos = null, JsonArray? rot = null, JsonArray? scale = null, int? layer = null,
        string? id = null, bool? active = null, IEnumerable<JsonObject>? comps = null, IEnumerable<JsonObject>? children = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (id is not null)
        {
            o["id"] = id;
        }

        if (layer is not null)
        {
            o["layer"] = layer.Value;
        }

        if (active is not null)
        {
            o["active"] = active.Value;
        }

        if (pos is not null)
        {
            o["position"] = pos;
        }

        if (rot is not null)
        {
            o["rotation"] = rot;
        }

        if (scale is not null)
        {
            o["scale"] = scale;
        }

        var cl = comps?.ToList();
        if (cl is { Count: > 0 })
        {
            o["components"] = new JsonArray(cl.Select(c => (JsonNode)c).ToArray());
        }

        var ch = children?.ToList();
        if (ch is { Count: > 0 })
        {
            o["children"] = new JsonArray(ch.Select(c => (JsonNode)c).ToArray());
        }

        return o;
    }

    /// <summary>A drawn primitive, optionally with a matching collider.</summary>
    public static JsonObject Shape(string name, string primitive, string material, JsonArray pos, JsonArray? rot, JsonArray scale,
        int? layer = null, Type? collider = null, bool shadows = true, IEnumerable<JsonObject>? children = null, string? id = null, bool? active = null,
        bool receiveShadows = true)
    {
        var renderer = new JsonObject { ["Material"] = Mat(material), ["ShadowCastingMode"] = shadows ? "On" : "Off" };
        if (!receiveShadows)
        {
            renderer["ReceiveShadows"] = false;
        }

        var comps = new List<JsonObject>
        {
            Comp<MeshFilter>(new JsonObject { [nameof(MeshFilter.Primitive)] = primitive }),
            Comp<MeshRenderer>(renderer),
        };
        if (collider is not null)
        {
            comps.Add(Comp(collider));
        }

        return Obj(name, pos, rot, scale, layer, id, active, comps, children);
    }

    /// <summary>The fields of a nested value or a configuration asset of type <typeparamref name="T"/>, checked as a component's are.</summary>
    public static JsonObject Fields<T>(JsonObject fields)
    {
        CheckFields(typeof(T), fields);
        return fields;
    }

    /// <summary>A configuration asset of type <typeparamref name="T"/>.</summary>
    public static JsonObject DataAsset<T>(JsonObject fields) where T : Loom.DataAsset =>
        new() { ["type"] = typeof(T).FullName, ["fields"] = Fields<T>(fields) };

    // The reader's rule: public and [SerializeField] fields down the class chain, then public settable properties, by
    // name in any case (the scenes spell a few PascalCase members in lower case).
    private static void CheckFields(Type type, JsonObject fields)
    {
        foreach (var (name, _) in fields)
        {
            if (!IsAuthored(type, name))
            {
                throw new InvalidOperationException($"{type.FullName} has no authored field or property \"{name}\"");
            }
        }
    }

    private static bool IsAuthored(Type type, string name)
    {
        const StringComparison comparison = StringComparison.OrdinalIgnoreCase;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            if (t.GetFields(declared).Any(f => string.Equals(f.Name, name, comparison) && !f.IsInitOnly && !f.IsLiteral &&
                    !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsDefined(typeof(NonSerializedFieldAttribute)) &&
                    !f.IsDefined(typeof(NonSerializedAttribute)) && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))))
            {
                return true;
            }
        }

        return type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Any(p => string.Equals(p.Name, name, comparison) && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0);
    }

    /// <summary>
    /// A scene event with one call: the public method <paramref name="method"/> of the <typeparamref name="T"/> with the
    /// id, with the text argument when one is given. The method is looked up as the event finds it when it is raised.
    /// </summary>
    public static JsonObject Calls<T>(string targetId, string method, string? argument = null) where T : EngineObject
    {
        var parameters = argument is null ? 0 : 1;
        if (!typeof(T).GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Any(m => m.Name == method && !m.ContainsGenericParameters && m.GetParameters().Length == parameters))
        {
            throw new InvalidOperationException($"{typeof(T).FullName} has no public method \"{method}\" with {parameters} parameter(s)");
        }

        var call = new JsonObject { [nameof(SceneEventCall.target)] = Ref(targetId), [nameof(SceneEventCall.method)] = method };
        if (argument is not null)
        {
            call[nameof(SceneEventCall.argument)] = argument;
        }

        return new JsonObject { [nameof(SceneEvent.calls)] = new JsonArray(call) };
    }

    /// <summary>
    /// A member's name with a lower-case first letter: the scene files spell a few PascalCase members of the engine so
    /// (the reader matches names in any case), and the content keeps its spelling while the name stays checked.
    /// </summary>
    public static string Camel(string memberName) => char.ToLowerInvariant(memberName[0]) + memberName[1..];

    public static JsonArray Arr(params JsonNode?[] items) => new(items);

    public static JsonArray Curve(params (double T, double V)[] keys) =>
        new(keys.Select(k => (JsonNode)new JsonArray(R(k.T), R(k.V))).ToArray());

    public static JsonArray States(params GameState[] states) => new(states.Select(s => (JsonNode)JsonValue.Create(s.ToString())!).ToArray());

    public static void Write(string path, JsonNode node)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var text = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        File.WriteAllText(path, text.Replace("\r\n", "\n") + "\n", new UTF8Encoding(false));
    }

    public static string F(double v) => v.ToString(CultureInfo.InvariantCulture);
}
