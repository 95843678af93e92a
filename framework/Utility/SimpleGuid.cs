/*
 * Makes identifiers from a fixed alphabet, either drawn at random or as the successor of a
 * previous one. Counting works like an odometer: the rightmost digit that can rise does so, and
 * those after it return to the first character. The caller keeps the last identifier and passes it
 * back in, as no state is held here.
 */
namespace Kestrane.Utility;

/// <summary>Short identifiers over a 62-character alphabet: random, or counting up like base-62 numbers.</summary>
public static class SimpleGuid
{
    /// <summary>
    /// The order defines the counting and follows character codes, so identifiers of equal length
    /// sort ordinally in the order they were counted.
    /// </summary>
    public const string Chars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    public static string NewGuid(int length)
    {
        var random = new Random(Environment.TickCount ^ (int)DateTime.Now.Ticks);
        var result = new char[length];
        for (var i = 0; i < length; i++)
        {
            result[i] = Chars[random.Next(Chars.Length)];
        }

        return new string(result);
    }

    public static string FirstGuid(int length) => new(Chars[0], length);

    public static string NextGuid(string? previousGuid) => NextGuid(previousGuid, 0);

    /// <summary>The successor; when every digit is the last one, the length grows unless it has reached <paramref name="maxLength"/>.</summary>
    public static string NextGuid(string? previousGuid, int maxLength)
    {
        if (string.IsNullOrEmpty(previousGuid))
        {
            return FirstGuid(1);
        }

        var digits = previousGuid.ToCharArray();
        for (var i = digits.Length - 1; i >= 0; i--)
        {
            // A digit at its maximum is passed over, carrying to the left: in "0az" the "z" is
            // skipped, "a" becomes "b", and the result is "0b0".
            if (digits[i] == Chars[^1])
            {
                continue;
            }

            var position = Chars.IndexOf(digits[i]);
            if (position < 0)
            {
                throw new ArgumentException($"'{previousGuid}' holds a character outside the identifier alphabet.", nameof(previousGuid));
            }

            // In range, since the last character was skipped above.
            digits[i] = Chars[position + 1];
            for (var j = i + 1; j < digits.Length; j++)
            {
                digits[j] = Chars[0];
            }

            return new string(digits);
        }

        // Reached when each digit is "z" or the text is at its limit: "zz" throws for a maxLength
        // of 2, but gives "000" for 3 or for 0, which means no limit.
        if (maxLength >= 1 && digits.Length >= maxLength)
        {
            throw new InvalidOperationException("Unable to create next guid within provided length.");
        }

        return FirstGuid(digits.Length + 1);
    }

    /// <summary>
    /// A shorter identifier restarts the count at the full length: "zz" with length 4 gives "0000",
    /// while "000z" gives "0010".
    /// </summary>
    public static string NextGuidOfLength(string? previousGuid, int length) =>
        string.IsNullOrEmpty(previousGuid) || previousGuid.Length < length ? FirstGuid(length) : NextGuid(previousGuid, length);
}
