/*
 * Fills one rich-text colour pattern with a fixed colour name and the caller's message; the result
 * is only returned, so the caller has to log it.
 */
namespace GameCore.Utils
{
    public static class ColorLog
    {
        /// <summary>
        /// Slot 0 takes the colour name and slot 1 the message.
        /// </summary>
        public const string ColorPattern = "<color={0}>{1}</color>";
        public const string RedText = "red";
        public const string YellowText = "yellow";
        public const string GreenText = "green";
        public const string BlueText = "blue";

        public static string RedMessage(string message) => string.Format(ColorPattern, RedText, message);
        public static string YellowMessage(string message) => string.Format(ColorPattern, YellowText, message);
        public static string GreenMessage(string message) => string.Format(ColorPattern, GreenText, message);
        public static string BlueMessage(string message) => string.Format(ColorPattern, BlueText, message);
    }
}
