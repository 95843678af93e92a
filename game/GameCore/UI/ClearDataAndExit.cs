using Loom;

namespace GameCore.UI
{
    /// <summary>The clear-all-data button: empties the player's stored values and quits, for a fresh first launch.</summary>
    public sealed class ClearDataAndExit : Component
    {
        public void Clicked()
        {
            // The quit saves would write the values still held in memory back; the store is sealed against them.
            if (!Prefs.DeleteAllAndSeal())
            {
                EngineLog.Error("ClearDataAndExit: the emptied preference store could not be written; the stored values may come back at the next launch.");
            }

            EngineApp.Quit();
        }
    }
}
