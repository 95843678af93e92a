using System.Globalization;
using System.Reflection;

namespace Vantrel.Norva;

/// <summary>
/// Converts remote and stored texts into typed values, always with the invariant culture so a player's number format
/// never changes what the maker wrote. Booleans are true or false in any letter case, whole numbers 32-bit decimal,
/// real numbers finite; an enumeration takes a defined member's name or number. No conversion allocates.
/// </summary>
public static class TextValue
{
    private delegate bool Parser<T>(string text, out T value);

    public static bool TryParse<T>(string text, out T value) => Cache<T>.Parse(text, out value);

    /// <summary>Whether <typeparamref name="T"/> has a conversion at all.</summary>
    public static bool Supports<T>() => Cache<T>.Supported;

    private static class Cache<T>
    {
        public static readonly Parser<T> Parse = Create(out Supported);
        public static readonly bool Supported;

        private static Parser<T> Create(out bool supported)
        {
            supported = true;
            var type = typeof(T);
            if (type == typeof(string))
            {
                return (Parser<T>)(object)new Parser<string>(ParseText);
            }

            if (type == typeof(bool))
            {
                return (Parser<T>)(object)new Parser<bool>(ParseBool);
            }

            if (type == typeof(int))
            {
                return (Parser<T>)(object)new Parser<int>(ParseInt);
            }

            if (type == typeof(float))
            {
                return (Parser<T>)(object)new Parser<float>(ParseFloat);
            }

            if (type == typeof(double))
            {
                return (Parser<T>)(object)new Parser<double>(ParseDouble);
            }

            if (type.IsEnum)
            {
                var method = typeof(TextValue).GetMethod(nameof(ParseEnum), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
                return method.CreateDelegate<Parser<T>>();
            }

            supported = false;
            return Unsupported;
        }

        private static bool Unsupported(string text, out T value)
        {
            value = default!;
            return false;
        }
    }

    private static bool ParseText(string text, out string value)
    {
        value = text;
        return text is not null;
    }

    private static bool ParseBool(string text, out bool value) => bool.TryParse(text, out value);

    private static bool ParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool ParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool ParseDouble(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool ParseEnum<TEnum>(string text, out TEnum value) where TEnum : struct, Enum
    {
        var trimmed = text.AsSpan().Trim();
        // A list of names would combine members into a value nobody wrote.
        if (trimmed.Contains(',') || !Enum.TryParse(trimmed, ignoreCase: false, out value) || !Enum.IsDefined(value))
        {
            value = default;
            return false;
        }

        return true;
    }
}
