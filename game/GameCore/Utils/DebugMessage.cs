/*
 * Keeps one static text buffer that Add extends and Flush logs; Flush leaves the text in place, so
 * without a Clear the next entry repeats it.
 */
using Loom;

namespace GameCore.Utils
{
    /// <summary>Accumulates lines and writes them to the engine log in one entry.</summary>
    public static class DebugMessage
    {
        private static string msg = string.Empty;
        private static int counter;

        internal static string Text => msg;

        public static void Clear()
        {
            msg = string.Empty;
            // Only Flush raises the number, so two Clears in a row give the same id.
            Add("Msg id : " + counter);
        }

        public static void Add(string log) => msg = msg + log + Environment.NewLine;

        public static void Flush()
        {
            EngineLog.Info(msg);
            counter++;
        }

        internal static void ResetForTests()
        {
            msg = string.Empty;
            counter = 0;
        }
    }
}
