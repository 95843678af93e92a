/*
 * Keeps sheet names and guids as two arrays matched by position and finds the preferred sheet's
 * guid through them.
 */
namespace Kestrane.Config
{
    /// <summary>Authoring cache of a spreadsheet source.</summary>
    [Serializable]
    public class GoogleSheetsCache
    {
        public string[]? sheetsNames;
        public string[]? sheetsGuids;
        public string? preferredSheet;

        public string PreferredSheetGuid
        {
            get
            {
                if (sheetsNames is null || sheetsGuids is null)
                {
                    return string.Empty;
                }

                var index = Array.IndexOf(sheetsNames, preferredSheet);
                // Names [A, B] with guids [1] and B preferred give index 1, past the guids, so the
                // result is empty.
                return index >= 0 && index < sheetsGuids.Length ? sheetsGuids[index] ?? string.Empty : string.Empty;
            }
        }
    }
}
