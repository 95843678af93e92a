using System.Text.Json;

namespace Loom;

/// <summary>Small readers for the animation files: each failure names where in the file it is.</summary>
internal static class AssetJson
{
    /// <summary>
    /// Strict parsing would refuse comments and trailing commas; here both are accepted.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads "{path}{extension}" from content/ with <paramref name="read"/>. A missing or damaged file gives the
    /// stand-in and one log line naming it and the file that named it; while it is read, it is the file that names
    /// the assets it refers to.
    /// </summary>
    public static T Load<T>(string path, string extension, string kind, Func<string, JsonElement, T> read, Func<string, T> placeholder)
    {
        string full;
        try
        {
            // The extension is added only when absent, so "hero" and "hero.controller.json" lead
            // to the same file.
            full = Resources.FullPath(path.EndsWith(extension, StringComparison.Ordinal) ? path : path + extension);
        }
        catch (ContentMissingException e)
        {
            EngineLog.Error($"Animation: the {kind} \"{path}\" could not be looked up ({e.Message}); it will not animate.");
            return placeholder(path);
        }

        var shown = Blueprint.Display(full);
        // Must be read before SetReferringFile below, or the file would be reported as named by
        // itself.
        var namedBy = Resources.ReferringFile is { } referrer ? $" (named by {Blueprint.Display(referrer)})" : string.Empty;
        if (!File.Exists(full))
        {
            EngineLog.Error($"Animation: the {kind} file \"{shown}\"{namedBy} is missing; it will not animate.");
            return placeholder(path);
        }

        // Keeps the previous referrer for the finally block, so that nested loads, such as a
        // controller loading its clips, each restore the one outside them.
        var referring = Resources.SetReferringFile(full);
        try
        {
            // The document is disposed on return, so the reader must copy out what it needs and
            // keep no JsonElement.
            using var doc = JsonDocument.Parse(File.ReadAllText(full), Options);
            return read(path, doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Animation: the {kind} file \"{shown}\"{namedBy} is damaged ({e.Message}); it will not animate.");
            return placeholder(path);
        }
        finally
        {
            Resources.SetReferringFile(referring);
        }
    }

    public static void ExpectObject(JsonElement node, string at)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{at} must be a JSON object");
        }
    }

    /// <summary>The entries of an optional list, each an object, with where it is ("states[2]").</summary>
    public static IEnumerable<(JsonElement Node, string At)> Items(JsonElement owner, string name)
    {
        // As an iterator, this runs only while the caller enumerates, so a bad entry throws in the
        // caller's loop after earlier ones were handled. An absent list yields nothing, but an
        // explicit null is refused.
        if (!owner.TryGetProperty(name, out var list))
        {
            yield break;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"\"{name}\" must be a list");
        }

        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = $"{name}[{i++}]";
            ExpectObject(item, at);
            yield return (item, at);
        }
    }

    /// <summary>
    /// An explicit null counts as absent. Blank text is refused only when the property is required,
    /// and the text is returned untrimmed.
    /// </summary>
    public static string? Text(JsonElement node, string name, string at, bool required = true)
    {
        if (!node.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return required ? throw new FormatException($"{at} has no \"{name}\"") : null;
        }

        if (value.ValueKind != JsonValueKind.String || (required && string.IsNullOrWhiteSpace(value.GetString())))
        {
            throw new FormatException($"{at}: \"{name}\" must be {(required ? "non-empty " : string.Empty)}text");
        }

        return value.GetString();
    }

    /// <summary>
    /// The fallback is for an absent property only and is not checked against min; unlike in Text,
    /// an explicit null is an error.
    /// </summary>
    public static float Number(JsonElement node, string name, string at, float fallback, float min = float.NegativeInfinity)
    {
        if (!node.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        // The kind comes first because TryGetSingle throws on anything but a number. A value too
        // large for a float, such as 1e99, is refused as well.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f) || f < min)
        {
            throw new FormatException($"{at}: \"{name}\" must be a number{(float.IsFinite(min) ? $" of {min} or more" : string.Empty)}");
        }

        return f;
    }

    /// <summary>
    /// Takes only the JSON literals, so the text "true" or the number 1 is an error.
    /// </summary>
    public static bool Flag(JsonElement node, string name, string at, bool fallback)
    {
        if (!node.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{at}: \"{name}\" must be true or false"),
        };
    }

    public static T Choice<T>(JsonElement node, string name, string at, T fallback) where T : struct, Enum
    {
        var text = Text(node, name, at, required: false);
        if (text is null)
        {
            return fallback;
        }

        // IsDefined is needed because TryParse also accepts numbers as text, so "99" would
        // otherwise pass as a value with no member.
        return Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value)
            ? value
            : throw new FormatException($"{at}: \"{name}\" must be one of {string.Join(", ", Enum.GetNames<T>())}, not \"{text}\"");
    }
}
