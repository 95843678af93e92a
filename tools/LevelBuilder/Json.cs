using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LevelBuilder;

/// <summary>Small helpers that build the engine's scene and template files.</summary>
internal static class J
{
    public static JsonArray V(double x, double y, double z) => new(R(x), R(y), R(z));

    public static JsonNode R(double v) => JsonValue.Create(Math.Round(v, 3))!;

    public static JsonObject Ref(string id) => new() { ["ref"] = id };

    public static JsonObject Asset(string path) => new() { ["asset"] = path };

    public static JsonObject Mat(string name) => Asset("Materials/" + name);

    public static JsonObject Comp(string type, JsonObject? fields = null, string? id = null, bool? enabled = null)
    {
        var c = new JsonObject { ["type"] = type };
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
        int? layer = null, string? collider = null, bool shadows = true, IEnumerable<JsonObject>? children = null, string? id = null, bool? active = null,
        bool receiveShadows = true)
    {
        var renderer = new JsonObject { ["Material"] = Mat(material), ["ShadowCastingMode"] = shadows ? "On" : "Off" };
        if (!receiveShadows)
        {
            renderer["ReceiveShadows"] = false;
        }

        var comps = new List<JsonObject>
        {
            Comp("Loom.MeshFilter", new JsonObject { ["Primitive"] = primitive }),
            Comp("Loom.MeshRenderer", renderer),
        };
        if (collider is not null)
        {
            comps.Add(Comp(collider));
        }

        return Obj(name, pos, rot, scale, layer, id, active, comps, children);
    }

    public static JsonArray Arr(params JsonNode?[] items) => new(items);

    public static JsonArray Curve(params (double T, double V)[] keys) =>
        new(keys.Select(k => (JsonNode)new JsonArray(R(k.T), R(k.V))).ToArray());

    public static JsonArray States(params string[] states) => new(states.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray());

    public static void Write(string path, JsonNode node)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var text = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        File.WriteAllText(path, text.Replace("\r\n", "\n") + "\n", new UTF8Encoding(false));
    }

    public static string F(double v) => v.ToString(CultureInfo.InvariantCulture);
}
