/*
 * Turns XML property list text into plain .NET values: a dictionary, list, long, double, bool or
 * string. Read checks for a plist root and hands its first child to Value, which calls itself for
 * nested dictionaries and arrays. A malformed document or number anywhere fails the whole read, so
 * callers get either a complete tree or null.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Vantrel.Norva;

/// <summary>
/// Reads an XML property list: dictionaries, arrays, texts, whole and real numbers, booleans, dates and data (both kept
/// as their text). The document type is ignored and never fetched.
/// </summary>
public static class PropertyListReader
{
    /// <summary>The root value; none, with the reason, when the text is not a property list.</summary>
    public static object? Read(string text, out string? error)
    {
        error = null;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var document = XDocument.Load(reader);
            var root = document.Root;
            if (root is null || root.Name.LocalName != "plist")
            {
                error = "the root element is not a plist";
                return null;
            }

            var first = root.Elements().FirstOrDefault();
            // An empty plist gives null with error still null, so a null result alone doesn't
            // prove that a reason was set.
            return first is null ? null : Value(first);
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }

    private static object? Value(XElement element)
    {
        switch (element.Name.LocalName)
        {
            case "dict":
                var dictionary = new Dictionary<string, object?>(StringComparer.Ordinal);
                // Holds the key awaiting its value. A value with no key before it is skipped, of
                // two keys in a row the later one wins, and a repeated key overwrites the earlier
                // entry.
                string? key = null;
                foreach (var child in element.Elements())
                {
                    if (child.Name.LocalName == "key")
                    {
                        key = child.Value;
                    }
                    else if (key is not null)
                    {
                        dictionary[key] = Value(child);
                        key = null;
                    }
                }

                return dictionary;
            case "array":
                return element.Elements().Select(Value).ToList();
            case "integer":
                // " 42 " becomes 42L; text that isn't a number throws and ends up as the error of
                // Read.
                return long.Parse(element.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            case "real":
                return double.Parse(element.Value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
            case "true":
                return true;
            case "false":
                return false;
            default:
                return element.Value;
        }
    }
}
