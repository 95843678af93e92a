using System.Globalization;
using System.Text.Json;

namespace Vantrel.Norva;

/// <summary>Turns JSON values into the layer's text and plain forms.</summary>
public static class JsonText
{
    /// <summary>
    /// The text form of a value: texts unchanged, numbers in their ordinary invariant form, booleans as True and False,
    /// null as the empty text, objects and arrays as their JSON text.
    /// </summary>
    public static string ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.Number => value.TryGetInt64(out var whole)
            ? whole.ToString(CultureInfo.InvariantCulture)
            : value.GetDouble().ToString("R", CultureInfo.InvariantCulture),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null or JsonValueKind.Undefined => string.Empty,
        _ => value.GetRawText(),
    };

    /// <summary>The members of a JSON object as key and text form; none when the text is not a JSON object.</summary>
    public static Dictionary<string, string>? ReadTable(string text, out string? error)
    {
        error = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the root is not an object";
                return null;
            }

            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                table[member.Name] = ValueText(member.Value);
            }

            return table;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A JSON value as a plain object: text, whole or real number, boolean, null, list or dictionary.</summary>
    public static object? Plain(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.TryGetInt64(out var whole) ? whole : value.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => PlainObject(value),
        JsonValueKind.Array => value.EnumerateArray().Select(Plain).ToList(),
        _ => null,
    };

    public static Dictionary<string, object?> PlainObject(JsonElement value)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var member in value.EnumerateObject())
        {
            result[member.Name] = Plain(member.Value);
        }

        return result;
    }

    /// <summary>A JSON object text as plain values; none when the text is not a JSON object.</summary>
    public static Dictionary<string, object?>? ReadObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object ? PlainObject(document.RootElement) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The text form of a plain value, as <see cref="ValueText"/> gives it for JSON.</summary>
    public static string PlainText(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        bool flag => flag ? "True" : "False",
        double real => real.ToString("R", CultureInfo.InvariantCulture),
        IFormattable number and not System.Collections.IEnumerable => number.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(value),
    };

    /// <summary>The member names of a JSON object text, for log lines that must not carry the values.</summary>
    public static string KeysOf(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return "(empty)";
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                ? "{" + string.Join(", ", document.RootElement.EnumerateObject().Select(m => m.Name)) + "}"
                : "(" + document.RootElement.ValueKind.ToString().ToLowerInvariant() + ")";
        }
        catch (JsonException)
        {
            return "(not JSON)";
        }
    }
}
