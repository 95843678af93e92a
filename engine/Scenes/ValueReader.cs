using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Loom;

/// <summary>Reads authored JSON values into field types.</summary>
public static class ValueReader
{
    /// <summary>
    /// The id is always text: a JSON number such as 12 arrives as "12". Read returns the result
    /// without checking it against the wanted type.
    /// </summary>
    public delegate object? RefResolver(string id, Type wanted);

    // Assets named by the field being read that came back as stand-ins; the scene reader reports them with its file's name.
    [ThreadStatic]
    private static List<string>? _missing;

    /// <summary>
    /// A depth count rather than a flag, because one reader may start collecting while another on
    /// the same thread still is.
    /// </summary>
    [ThreadStatic]
    private static int _collecting;

    internal static bool IsCollectingMissingAssets => _collecting > 0;

    /// <summary>Starts collecting stand-in assets; returns where this reader's entries begin.</summary>
    internal static int BeginCollectingMissingAssets()
    {
        _collecting++;
        _missing ??= new List<string>();
        // Nested readers share the list and are told apart by this mark. If the outer one has
        // noted two paths, the inner mark is 2, and ending the inner one removes only entries from
        // index 2 on.
        return _missing.Count;
    }

    /// <summary>Stops collecting and hands back (then forgets) the entries collected since <paramref name="mark"/>.</summary>
    internal static string[] EndCollectingMissingAssets(int mark)
    {
        // Each End must match a Begin on the same thread, inner before outer, or the marks no
        // longer point at the right entries.
        _collecting--;
        var list = _missing!;
        if (list.Count <= mark)
        {
            return [];
        }

        var found = list.GetRange(mark, list.Count - mark).ToArray();
        list.RemoveRange(mark, list.Count - mark);
        return found;
    }

    public static object? Read(JsonElement value, Type type, RefResolver? resolveRef)
    {
        // Has to come before the general null test, which would reject null for a nullable type
        // because that is itself a value type.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return value.ValueKind == JsonValueKind.Null ? null : Read(value, underlying, resolveRef);
        }

        // Tested ahead of the field's type, so an object holding a "ref" property is taken as a
        // reference whatever the field is.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var refId))
        {
            if (resolveRef is null)
            {
                throw new FormatException("references to objects are not allowed here");
            }

            var id = refId.ValueKind == JsonValueKind.String ? refId.GetString()! : refId.GetRawText();
            return resolveRef(id, type);
        }

        // An "asset" property that is not a string is not treated as an asset and falls through to
        // the cases below.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var assetPath) && assetPath.ValueKind == JsonValueKind.String)
        {
            var path = assetPath.GetString()!;
            var asset = Resources.Load(path, type) ?? throw new FormatException($"no {type.Name} asset at \"{path}\"");
            if (asset is UI.Sprite { IsPlaceholder: true })
            {
                _missing?.Add(path);
            }

            return asset;
        }

        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types, strings and lists included, but a plain value
            // type cannot hold it.
            if (type.IsValueType)
            {
                throw new FormatException($"null is not a {type.Name}");
            }

            return null;
        }

        if (type == typeof(string))
        {
            // Nothing is converted to text: a number in a string field is an error.
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Wrong(value, "a string");
        }

        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(value, "true or false"),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(value, type);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (value.ValueKind != JsonValueKind.Number)
            {
                throw Wrong(value, "a number");
            }

            try
            {
                if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
                {
                    // A decimal also passes through a double, so it keeps only about 15
                    // significant digits.
                    return Convert.ChangeType(value.GetDouble(), type, CultureInfo.InvariantCulture);
                }

                // Whole-number fields take whole numbers only: 2.5 for a count is an authoring mistake, not a 2.
                if (value.TryGetInt64(out var whole))
                {
                    return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
                }

                // Reached by values above the signed 64-bit range, such as 9223372036854775808,
                // which fits only an unsigned 64-bit field.
                if (value.TryGetUInt64(out var big))
                {
                    return Convert.ChangeType(big, type, CultureInfo.InvariantCulture);
                }

                throw new FormatException($"expected a whole number for a {type.Name}, got {value.GetRawText()}");
            }
            catch (Exception e) when (e is OverflowException or InvalidCastException)
            {
                // For example, 300 in a byte field overflows in ChangeType and is reported as "300
                // does not fit a Byte".
                throw new FormatException($"{value.GetRawText()} does not fit a {type.Name}");
            }
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(value, 2, 2);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(value, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(value, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = Floats(value, 3, 4);
            // Three numbers are taken as Euler angles; four are the quaternion's own parts,
            // normalised so that authored rounding does not leave it off unit length.
            return f.Length == 3 ? Mathx.Euler(f[0], f[1], f[2]) : Mathx.NormalizeSafe(new Quaternion(f[0], f[1], f[2], f[3]));
        }

        if (type == typeof(Color))
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(value.GetString(), out var c) ? c : throw new FormatException($"\"{value.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            }

            var f = Floats(value, 3, 4);
            // Alpha defaults to 1, fully opaque, when only three numbers are given.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        if (type == typeof(LayerMask))
        {
            if (value.ValueKind == JsonValueKind.Number)
            {
                // A single number is the whole mask, not a layer index: 3 selects layers 0 and 1.
                return new LayerMask(value.GetInt32());
            }

            if (value.ValueKind == JsonValueKind.Array)
            {
                var mask = 0;
                foreach (var l in value.EnumerateArray())
                {
                    if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out var layer) || layer is < 0 or > 31)
                    {
                        throw new FormatException($"{l.GetRawText()} is not a layer number from 0 to 31");
                    }

                    // Each listed layer sets one bit, so [0, 3] gives 1 | 8 = 9. Repeats change
                    // nothing and an empty list gives 0.
                    mask |= 1 << layer;
                }

                return new LayerMask(mask);
            }

            throw Wrong(value, "a mask number or a list of layers");
        }

        if (type == typeof(Curve))
        {
            return ReadCurve(value);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Wrong(value, "a list");
            }

            var array = Array.CreateInstance(elementType, value.GetArrayLength());
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // Elements go through Read with the same resolver, so lists may hold references,
                // assets or further lists.
                array.SetValue(Read(item, elementType, resolveRef), i++);
            }

            return array;
        }

        // Matches List<> itself only; a field declared as a list interface does not get here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Wrong(value, "a list");
            }

            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in value.EnumerateArray())
            {
                list.Add(Read(item, elementType, resolveRef));
            }

            return list;
        }

        // References and assets were handled above, so anything left is the wrong form. Stopping
        // here keeps the nested case from constructing an engine object directly.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new FormatException($"a {type.Name} is set with {{\"ref\": id}} or {{\"asset\": path}}");
        }

        if (value.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface)
        {
            return ReadNested(value, type, resolveRef);
        }

        throw new FormatException($"{value.GetRawText()} cannot be read as {type.Name}");
    }

    /// <summary>Fills an existing object's authored members from a JSON object (configuration assets use it).</summary>
    public static void Populate(object target, JsonElement fields, RefResolver? resolveRef)
    {
        // Uses the object's runtime type, so members of a derived class can be set. Members the
        // JSON does not name keep their present values.
        var type = target.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            var member = MemberMap.Find(type, prop.Name) ?? throw new FormatException($"{type.Name} has no field \"{prop.Name}\"");
            object? v;
            try
            {
                v = Read(prop.Value, member.Type, resolveRef);
                member.Set(target, v);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                // Each nesting level adds its own field name, so a deep error reads like: field
                // "a": field "b": expected a string. Members set before the failure stay set.
                throw new FormatException($"field \"{prop.Name}\": {e.Message}");
            }
        }
    }

    private static object ReadNested(JsonElement value, Type type, RefResolver? resolveRef)
    {
        // Allows a non-public parameterless constructor; whatever defaults it sets remain for
        // fields the JSON leaves out.
        var instance = Activator.CreateInstance(type, nonPublic: true) ?? throw new FormatException($"cannot create {type.Name}");
        Populate(instance, value, resolveRef);
        return instance;
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            // The number is used as the underlying value, without a check that a member has it.
            return Enum.ToObject(type, value.GetInt64());
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            // Enum.TryParse separates combined names with commas, so "A|B" is rewritten as "A,B"
            // first. Names must match in case.
            if (Enum.TryParse(type, text.Replace('|', ','), ignoreCase: false, out var result))
            {
                return result!;
            }

            throw new FormatException($"\"{text}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }

        throw Wrong(value, $"a {type.Name} name");
    }

    /// <summary>
    /// Takes either a bare list of keys or an object with "keys" and optional "preWrap" and
    /// "postWrap"; a bare list leaves the wrap modes as the new curve has them.
    /// </summary>
    private static Curve ReadCurve(JsonElement value)
    {
        JsonElement keys;
        var curve = new Curve();
        if (value.ValueKind == JsonValueKind.Array)
        {
            keys = value;
        }
        else if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("keys", out keys))
        {
            if (value.TryGetProperty("preWrap", out var pre))
            {
                curve.PreWrap = (CurveWrap)ReadEnum(pre, typeof(CurveWrap));
            }

            if (value.TryGetProperty("postWrap", out var post))
            {
                curve.PostWrap = (CurveWrap)ReadEnum(post, typeof(CurveWrap));
            }
        }
        else
        {
            throw Wrong(value, "a curve (a list of [time, value, inTangent, outTangent] keys)");
        }

        if (keys.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(keys, "a list of curve keys");
        }

        foreach (var k in keys.EnumerateArray())
        {
            var f = Floats(k, 2, 4);
            // Missing tangents are filled in: [0, 1] gets 0 for both, [0, 1, 2] uses 2 for both,
            // and [0, 1, 2, 3] has 2 in and 3 out.
            curve.AddKey(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : (f.Length > 2 ? f[2] : 0f)));
        }

        return curve;
    }

    /// <summary>
    /// Returns as many numbers as were given, between min and max, so callers that allow a range
    /// must look at the length.
    /// </summary>
    private static float[] Floats(JsonElement value, int min, int max)
    {
        if (value.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            var list = new List<float>();
            // Values come out in x, y, z, w order whatever their order in the file.
            foreach (var n in names)
            {
                if (value.TryGetProperty(n, out var c) && c.ValueKind == JsonValueKind.Number)
                {
                    list.Add(c.GetSingle());
                }
            }

            if (list.Count >= min && list.Count <= max)
            {
                return list.ToArray();
            }
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            var len = value.GetArrayLength();
            if (len >= min && len <= max)
            {
                var result = new float[len];
                var i = 0;
                foreach (var c in value.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Number)
                    {
                        throw new FormatException($"{value.GetRawText()} holds a value that is not a number");
                    }

                    result[i++] = c.GetSingle();
                }

                return result;
            }
        }

        // Reached for a wrong count as well as a wrong kind of value; the wording depends on
        // whether the count is fixed.
        throw new FormatException(min == max
            ? $"expected {min} numbers, got {value.GetRawText()}"
            : $"expected {min} to {max} numbers, got {value.GetRawText()}");
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write throw inside a conditional or
    /// switch expression.
    /// </summary>
    private static FormatException Wrong(JsonElement value, string expected) => new($"expected {expected}, got {value.GetRawText()}");
}
