using System.Globalization;
using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo.Trov;

/// <summary>
/// Reads the campaign service's answers. The answer's own members are read leniently; each campaign element must have
/// every member it is made from, as a text (and the banner's images as an object of texts). An element that does not
/// is skipped with one line naming it; the others are delivered.
/// </summary>
internal static class TrovAnswerReader
{
    /// <returns>None when the body holds no record; <paramref name="elementCount"/> is the length of its queue, readable or not.</returns>
    /// <exception cref="InvalidJsonFormatException">The body is no JSON object, or a member of the answer itself has the wrong kind.</exception>
    public static BannersResponse? ReadBanners(string? text, bool bigBanner, out int elementCount) =>
        Read<BannersResponse, BannersResponseQueueElement>(text, "Banner", out elementCount, element =>
            element.PropertyTrees.TryGetValue("bannerURL", out var images)
                ? ElementTextProblem(images, bigBanner ? "big" : "small", "bannerURL.")
                : element.Properties.TryGetValue("bannerURL", out var flat) && !IsNull(flat)
                    ? "member \"bannerURL\" is not an object"
                    : "member \"bannerURL\" is missing");

    /// <returns>None when the body holds no record; <paramref name="elementCount"/> is the length of its queue, readable or not.</returns>
    /// <exception cref="InvalidJsonFormatException">The body is no JSON object, or a member of the answer itself has the wrong kind.</exception>
    public static EmbeddedSquareResponse? ReadVideos(string? text, out int elementCount) =>
        Read<EmbeddedSquareResponse, EmbeddedSquareResponseQueueElement>(text, "EmbeddedSquare", out elementCount,
            element => ElementTextProblem(element, "videoURL", string.Empty));

    private static TResponse? Read<TResponse, TElement>(string? text, string unit, out int elementCount, Func<PropertyTree, string?> fileProblem)
        where TResponse : ResponseBase<TElement>, new()
        where TElement : ResponseQueueElementBase
    {
        elementCount = 0;
        if (ParseObject(text) is not { } tree)
        {
            return null;
        }

        var response = new TResponse
        {
            appId = AnswerText(tree, "app"),
            campaignId = AnswerText(tree, "campaign"),
            contentType = AnswerText(tree, "type"),
        };
        if (QueueElements(tree) is not { } elements)
        {
            return response;
        }

        elementCount = elements.Count;
        response.queue = new List<TElement>(elements.Count);
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var problem = element is null ? "it is not an object" : CommonProblem(element) ?? fileProblem(element);
            if (problem is null && ReadElement<TElement>(element!, out problem) is { } read)
            {
                response.queue.Add(read);
                continue;
            }

            Skipped(unit, i, element, problem!);
        }

        return response;
    }

    private static PropertyTree? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var start = text.AsSpan().Trim();
        if (start.SequenceEqual("null"))
        {
            return null;
        }

        if (start[0] != '{')
        {
            throw new InvalidJsonFormatException("The answer is not a JSON object.");
        }

        return Json.GetPropertyTreeFromJson(text);
    }

    // The answer's own members: any plain value reads as its text; an object or a list there is a malformed answer.
    private static string? AnswerText(PropertyTree tree, string key)
    {
        if (tree.PropertyTrees.ContainsKey(key))
        {
            throw new InvalidJsonFormatException($"The answer's member \"{key}\" is not a text.");
        }

        return tree.Properties.TryGetValue(key, out var value) && !IsNull(value) ? value.Value : null;
    }

    private static List<PropertyTree?>? QueueElements(PropertyTree tree)
    {
        if (tree.Properties.TryGetValue("queue", out var plain))
        {
            return IsNull(plain) ? null : throw new InvalidJsonFormatException("The answer's member \"queue\" is not a list.");
        }

        if (!tree.PropertyTrees.TryGetValue("queue", out var queue))
        {
            return null;
        }

        if (!queue.HasSequentialLayout && (queue.Properties.Count > 0 || queue.PropertyTrees.Count > 0))
        {
            throw new InvalidJsonFormatException("The answer's member \"queue\" is not a list.");
        }

        var count = queue.Properties.Count + queue.PropertyTrees.Count;
        var elements = new List<PropertyTree?>(count);
        for (var i = 0; i < count; i++)
        {
            elements.Add(queue.PropertyTrees.GetValueOrDefault(i.ToString(CultureInfo.InvariantCulture)));
        }

        return elements;
    }

    private static string? CommonProblem(PropertyTree element) =>
        ElementTextProblem(element, "app", string.Empty) ??
        ElementTextProblem(element, "targetURL", string.Empty) ??
        ElementTextProblem(element, "title", string.Empty, mayBeEmpty: true) ??
        ElementTextProblem(element, "type", string.Empty, mayBeEmpty: true);

    private static string? ElementTextProblem(PropertyTree tree, string key, string path, bool mayBeEmpty = false)
    {
        if (tree.PropertyTrees.ContainsKey(key))
        {
            return $"member \"{path}{key}\" is not a text";
        }

        if (!tree.Properties.TryGetValue(key, out var value) || IsNull(value))
        {
            return $"member \"{path}{key}\" is missing";
        }

        if (value is JsonProperty { ObjectType: not JsonObjectType.String })
        {
            return $"member \"{path}{key}\" is not a text";
        }

        return !mayBeEmpty && string.IsNullOrWhiteSpace(value.Value) ? $"member \"{path}{key}\" is empty" : null;
    }

    private static T? ReadElement<T>(PropertyTree element, out string? problem) where T : class
    {
        try
        {
            problem = null;
            return Json.DeserializeFromPropertyTree<T>(element);
        }
        catch (Exception e) when (e is InvalidJsonFormatException or FormatException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static bool IsNull(SmartProperty<string> value) => value is JsonProperty { ObjectType: JsonObjectType.Null } || value.Value is null;

    private static void Skipped(string unit, int index, PropertyTree? element, string problem)
    {
        var app = element is not null && element.Properties.TryGetValue("app", out var value) && value.Value is { Length: > 0 and <= 200 } text ? text : null;
        Log.WarningFormat("[trov] Skipped element {0} of the {1} answer{2}: {3}.", index, unit, app is null ? string.Empty : $" (app `{app}`)", problem);
    }
}
