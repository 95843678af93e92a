/*
 * Beat kinds for IBeatElement; the numbers differ from the names' digits, so B8 is 3.
 */
namespace Levels.Elements
{
    public enum BeatSignalType
    {
        B1 = 0,
        B2 = 1,
        B4 = 2,
        B8 = 3,
    }
}
